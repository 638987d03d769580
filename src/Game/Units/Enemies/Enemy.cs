using System.Numerics;
using DSystem;
using Engine;
using Engine.Animation;
using Player;
using Progress;
using QuestSystem;

namespace Units.Enemies;

/// <summary>
/// An enemy fighter. It goes for the king when he comes close or has shot at it, otherwise for allies
/// in reach, then buildings in reach, and by default marches on the town hall. Health and damage grow
/// linearly with the night's enemy level. The last enemy of a wave to fall wins the night.
/// </summary>
public class Enemy : Unit, IAllyTarget
{
    /// <summary>The name the town hall's object goes by; enemies with nothing nearer march on it.</summary>
    public const string TownHallName = "Tower";

    protected static readonly int SpawnId = AnimIds.Of("Spawn");

    /// <summary>A wave holding one is announced as a boss night.</summary>
    public bool IsBoss { get; set; }
    /// <summary>Health per enemy level.</summary>
    public int startHp = 60;
    /// <summary>Damage per enemy level.</summary>
    public int startDamage = 8;
    /// <summary>Share of <see cref="Unit.attackRange"/> within which the king is attacked whatever else the enemy was doing (0.2 to 1).</summary>
    public float smallRangePercent = 1f;
    /// <summary>Clip names of its own voice: a cry as it comes out, its blow or throw, its fall.</summary>
    public string spawnSound = "", attackSound = "", deathSound = "";

    protected bool _targetIsPlayer;
    protected int _level = 1;

    /// <summary>The enemy is set on the king: it chases him, ignoring allies, until he relaxes.</summary>
    public virtual bool TargetIsPlayer => _targetIsPlayer;

    /// <summary>The enemy level it was spawned with.</summary>
    public int Level => _level;

    /// <summary>Flyers are left out of the walking enemies that ground troops hunt.</summary>
    public virtual bool Flies => false;

    // The registry's views the target choices read.
    protected static List<ITarget>? Targets => UnitContainer.Instance?.EnemyTargetUnitsCollection;
    protected static List<ITarget>? Buildings => UnitContainer.Instance?.Buildings;
    protected static List<ITarget>? Allies => UnitContainer.Instance?.Allies;
    protected static List<ITarget>? Fences => UnitContainer.Instance?.Fences;
    protected static ITarget? Player => UnitContainer.Instance?.Player;

    public override void Initialization()
    {
        base.Initialization();
        AddToContainer();
        EnableNavMesh();
        UpdateStats();
        StartFight();
        MainInjector.Instance?.RegistryInjection(this, isSystem: false);
        characterAnim?.SetTrigger(SpawnId);
        _targetIsPlayer = false;
        EnemyVoices.Play(spawnSound);
    }

    /// <summary>Health and damage at <paramref name="level"/>: both grow by their per-level value each level.</summary>
    public void SetLevel(int level)
    {
        _level = level;
        MaxHealth = level * startHp;
        Damage = level * startDamage;
    }

    /// <summary>
    /// The stats of the level it has (the spawner sets the night's first), so an enemy brought out
    /// without a level is at level 1 rather than at whatever its last life in the pool had.
    /// </summary>
    public override void UpdateStats() => SetLevel(_level);

    public virtual void AddToContainer() => UnitContainer.Instance?.AddEnemy(this);

    public override void StopFight()
    {
        base.StopFight();
        DisableNavMesh();
        characterAnim?.SetBool(WalkId, false);
    }

    /// <summary>The king stopped shooting for a while: an enemy set on him goes back to its own choice.</summary>
    public void PlayerRelaxed() => _targetIsPlayer = false;

    public override void Die(bool anim, bool canWin)
    {
        if (IsDead) return;
        base.Die(anim, false);
        _targetIsPlayer = false;
        EnemyVoices.Play(deathSound);
        UnitContainer.Instance?.RemoveEnemy(this, canWin);
        QuestController.Instance?.RaiseQuestEvent(QuestIds.KillEnemy, 1, false);
    }

    protected override void Attack(IDamagable target)
    {
        EnemyVoices.Play(attackSound);
        base.Attack(target);
    }

    /// <summary>
    /// The king when he is close; allies in reach unless set on the king; the king when he has
    /// provoked it; buildings in reach; the town hall wherever it is. A wall nearer than the king is
    /// hit first, so an enemy with a wall in its way breaks through it to reach him.
    /// </summary>
    protected override bool GetTarget(out IDamagable? target)
    {
        target = null;
        var targets = Targets;
        if (targets is null || targets.Count == 0) return false;
        var here = Transform.Position;
        var king = Player as IDamagable;
        if (king is { IsDead: true }) king = null;
        var kingDist = king is null ? float.PositiveInfinity : Vector3.Distance(here, king.Transform.Position);

        var close = attackRange * Math.Clamp(smallRangePercent, 0f, 1f);
        if (king is not null && kingDist <= close)
        {
            target = WallBefore(kingDist) ?? king;
            return true;
        }
        if (!_targetIsPlayer && Nearest(Allies, detectRange, out target)) return true;
        if (king is not null && (ReferenceEquals(PlayerShooting.CurrentTarget, this) || _targetIsPlayer))
        {
            target = WallBefore(kingDist);
            if (target is null)
            {
                target = king;
                _targetIsPlayer = true;
            }
            return true;
        }
        if (Nearest(Buildings, detectRange, out target)) return true;
        return TownHall(out target);
    }

    private IDamagable? WallBefore(float kingDist)
        => Nearest(Fences, float.PositiveInfinity, out var wall) && Vector3.Distance(Transform.Position, wall!.Transform.Position) < kingDist ? wall : null;

    /// <summary>The first registered target whose object is the town hall's.</summary>
    protected static bool TownHall(out IDamagable? target)
    {
        target = null;
        if (Targets is not { } targets) return false;
        for (var i = 0; i < targets.Count; i++)
        {
            if (targets[i] is not IDamagable d || d.IsDead || d.Transform.SceneObject.Name != TownHallName) continue;
            target = d;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Takes a part (a burst, a thrown stone) out of the enemy into the world: it plays where the blow
    /// lands, and under the enemy it would be carried along as the enemy moves.
    /// </summary>
    protected static void Detach(Component? part)
    {
        if (part is not null && !part.IsDestroyed) part.Transform.SetParent(null, worldPositionStays: true);
    }

    /// <summary>A detached part goes with the enemy it belongs to.</summary>
    protected static void DestroyDetached(Component? part)
    {
        if (part is not null && !part.IsDestroyed) SceneObject.Destroy(part.SceneObject);
    }

    /// <summary>The nearest building at any distance, for the kinds that hunt nothing else.</summary>
    protected bool NearestBuilding(out IDamagable? target) => Nearest(Buildings, float.PositiveInfinity, out target);

    /// <summary>
    /// The nearest living entry of <paramref name="list"/> within <paramref name="range"/>, by straight
    /// distance; of two at the same distance the one registered first.
    /// </summary>
    protected bool Nearest(List<ITarget>? list, float range, out IDamagable? found)
    {
        found = null;
        if (list is null) return false;
        var here = Transform.Position;
        var best = float.IsPositiveInfinity(range) ? float.PositiveInfinity : range * range;
        var any = false;
        var at = UnitContainer.PositionsOf(list);
        for (var i = 0; i < at.Length; i++)
        {
            var dist = Vector3.DistanceSquared(here, at[i]);
            if (any ? dist >= best : dist > best) continue;
            if (list[i] is not IDamagable d || d.IsDead) continue;
            best = dist;
            found = d;
            any = true;
        }
        return any;
    }
}
