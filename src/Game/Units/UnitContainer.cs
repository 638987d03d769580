using Buildings;
using Engine;
using Player;
using Units.Allies;
using Units.Enemies;

namespace Units;

/// <summary>
/// The scene's registry of everything that can be chosen as a target, kept in lists by kind so that
/// each target choice walks only the list it needs. The fall of the wave's last enemy wins the battle.
/// </summary>
public class UnitContainer : Behaviour
{
    public static UnitContainer? Instance { get; private set; }

    public static event Action? BattleWon;

    /// <summary>
    /// Tells whether a target is part of a wall. Walls supply it; until they do, nothing counts as a
    /// wall part and the wall list stays empty.
    /// </summary>
    public static Func<ITarget, bool> IsFencePart { get; set; } = static _ => false;

    private readonly List<ITarget> _enemyTargets = new();
    private readonly List<ITarget> _buildings = new();
    private readonly List<ITarget> _fences = new();
    private readonly List<ITarget> _allies = new();
    private readonly List<IAllyTarget> _enemyUnits = new();
    private readonly List<IAllyTarget> _enemyGroundUnits = new();

    /// <summary>Everything enemies may attack: allies, buildings, the king.</summary>
    public List<ITarget> EnemyTargetUnitsCollection => _enemyTargets;
    public List<ITarget> Buildings => _buildings;
    public List<ITarget> Fences => _fences;
    public List<ITarget> Allies => _allies;
    /// <summary>All living enemies.</summary>
    public List<IAllyTarget> EnemyUnitsCollection => _enemyUnits;
    /// <summary>The living enemies that walk (all but the flyers).</summary>
    public List<IAllyTarget> EnemyUnitsGroundCollection => _enemyGroundUnits;
    public ITarget? Player { get; set; }

    // Bumped by every change made through the methods below, so positions read for one list stay
    // shared only while it is unchanged.
    private int _version;
    private readonly TargetPositions _enemyTargetsAt = new(), _buildingsAt = new(), _fencesAt = new(), _alliesAt = new(), _enemyUnitsAt = new(), _enemyGroundAt = new();
    private static readonly TargetPositions Scratch = new();

    /// <summary>
    /// The positions of <paramref name="list"/>'s entries by index: shared by the choices of one pass
    /// of due timers when it is one of the current registry's lists, read afresh otherwise.
    /// </summary>
    internal static ReadOnlySpan<System.Numerics.Vector3> PositionsOf<T>(List<T> list) where T : class, ITarget
    {
        var c = Instance;
        TargetPositions? kept = c is null ? null
            : ReferenceEquals(list, c._enemyTargets) ? c._enemyTargetsAt
            : ReferenceEquals(list, c._buildings) ? c._buildingsAt
            : ReferenceEquals(list, c._fences) ? c._fencesAt
            : ReferenceEquals(list, c._allies) ? c._alliesAt
            : ReferenceEquals(list, c._enemyUnits) ? c._enemyUnitsAt
            : ReferenceEquals(list, c._enemyGroundUnits) ? c._enemyGroundAt
            : null;
        return kept is not null ? kept.Of(list, c!._version, share: true) : Scratch.Of(list, 0, share: false);
    }

    protected override void OnCreated() => Instance = this;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void AddEnemyTarget(IEnemyTarget target)
    {
        // A target that registers twice (a pooled ally coming back) is listed once.
        if (_enemyTargets.Contains(target)) return;
        _version++;
        _enemyTargets.Add(target);
        switch (target)
        {
            case DestroyController building:
                _buildings.Add(target);
                if (building.IsFence || IsFencePart(target)) _fences.Add(target);
                break;
            case PlayerHealthManager:
                Player = target;
                break;
            case Ally:
                _allies.Add(target);
                break;
            default:
                if (IsFencePart(target)) _fences.Add(target);
                break;
        }
    }

    public void RemoveEnemyTarget(IEnemyTarget target)
    {
        _version++;
        _enemyTargets.Remove(target);
        _buildings.Remove(target);
        _allies.Remove(target);
        _fences.Remove(target);
    }

    public void AddEnemy(IAllyTarget enemy)
    {
        if (_enemyUnits.Contains(enemy)) return;
        _version++;
        _enemyUnits.Add(enemy);
        if (enemy is not Enemy { Flies: true }) _enemyGroundUnits.Add(enemy);
    }

    public void RemoveEnemy(IAllyTarget enemy, bool canWin)
    {
        _version++;
        var wasListed = _enemyUnits.Remove(enemy);
        _enemyGroundUnits.Remove(enemy);
        // Only the removal of a listed enemy can end the battle, so a second removal never wins twice.
        if (wasListed && _enemyUnits.Count == 0 && canWin) BattleWon?.Invoke();
    }

    internal static void RaiseBattleWon() => BattleWon?.Invoke();
}
