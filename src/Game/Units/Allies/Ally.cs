using System.Numerics;
using Buildings;
using Buildings.Types;
using Engine;
using Engine.Navigation;
using Engine.Resources;
using Engine.UI;
using Night;
using R3;
using Units.Enemies;

namespace Units.Allies;

/// <summary>
/// An allied fighter recruited by a barrack. By day it wanders around its home point; at night it hunts
/// the nearest enemy it can reach and wanders again when there is none. Its health and damage are its
/// stat definitions (<see cref="Unit.upgrades"/>: health first, then damage) at its barrack's level, and
/// its body and weapon follow that level.
/// </summary>
public class Ally : Unit, IEnemyTarget
{
    public const int HealthStat = 0, DamageStat = 1;
    public const string AttackRangeName = "Attack Range", SpeedName = "Speed";

    /// <summary>The wander distance around home is picked between these.</summary>
    public float minRadius = 0.5f, maxRadius = 3f;
    /// <summary>Body and weapon models: exactly one of each is shown.</summary>
    public SceneObject[] bodies = [];
    public SceneObject[] weapons = [];
    /// <summary>The figure's stand-in in a crowd, which shows the body and weapon shown here.</summary>
    public Game.Prefabs.FigureStandIn? standIn;
    /// <summary>Sprite names of the unit card's picture, card background and type badge.</summary>
    public string icon = "", cardBack = "", typeIcon = "";

    /// <summary>Holds the wander step while the ally wanders.</summary>
    public CompositeDisposable RandomMovementDisposable => _randomMovementDisposable;
    [DoNotCopy] private CompositeDisposable _randomMovementDisposable = new();

    [DoNotCopy] private Vector3 _myHome;
    [DoNotCopy] private Barrack? _barrack;
    [DoNotCopy] private Barrack? _statsSource;
    [DoNotCopy] private bool _wandering, _moving, _dayListening, _hasHome;
    [DoNotCopy] private Action? _updateStats, _resetHp, _randomMovement;

    /// <summary>The barrack that recruited it.</summary>
    public Barrack? Barrack => _barrack;

    /// <summary>Its home point, from the ally points.</summary>
    public Vector3 Home => _myHome;

    public bool IsWandering => _wandering;

    public Sprite? Icon => SpriteNamed(icon);
    public Sprite? CardBack => SpriteNamed(cardBack);
    public Sprite? TypeIcon => SpriteNamed(typeIcon);

    /// <summary>The level its stats and looks are read at: its barrack's, 1 without one.</summary>
    public int Level => _barrack is { } b ? b.Levels.level : 1;

    private int MinLevel => _barrack?.MinLevel ?? 1;

    protected override void OnCreated()
    {
        base.OnCreated();
        _randomMovementDisposable = new CompositeDisposable();
        _randomMovementDisposable.AddTo(this);
    }

    /// <summary>Joins a barrack: its stats follow the barrack's upgrades from now on.</summary>
    public void InitBarrack(Barrack barrack)
    {
        _barrack = barrack;
        ListenToUpgrades(barrack);
    }

    public override void Initialization()
    {
        UpdateStats();
        base.Initialization();
        // A unit back from the pool still carries the health it died with.
        ResetHp();
        AddToContainer();
        // Only a recruit has a home to wander around; a unit placed on its own stands where it is put.
        _hasHome = _barrack is not null;
        _myHome = _hasHome ? AlliesPoint.GetMyPoint(this) : Transform.Position;
        RandomMovement();
        ListenToDays(true);
    }

    public virtual void AddToContainer() => UnitContainer.Instance?.AddEnemyTarget(this);

    /// <summary>The registry list it hunts in: the walking enemies unless the kind reaches flyers too.</summary>
    public virtual List<IAllyTarget>? Targets => UnitContainer.Instance?.EnemyUnitsGroundCollection;

    // Bought elite soldiers strike twice as hard until the night is over.
    protected override float HitDamage => Rewards.NightBoost.AllyDamage(Damage);

    public override void UpdateStats()
    {
        var level = Level;
        var names = new List<string>(upgrades.Length + 2);
        var values = new List<float>(upgrades.Length + 2);
        var next = new List<int>(upgrades.Length);
        foreach (var stat in upgrades)
        {
            if (stat is null) continue;
            names.Add(stat.upgradeName);
            var now = stat.CalculateFinalValue(level);
            values.Add(now);
            next.Add(stat.CalculateFinalValue(level + 1) - now);
        }
        names.Add(AttackRangeName);
        names.Add(SpeedName);
        values.Add(attackRange);
        values.Add(speed);
        if (_barrack is not null) _barrack.StatsInfo = new StatsInfo { StatsValues = values, NextStats = next, StatsNames = names };
        MaxHealth = upgrades.Length > HealthStat ? (int)values[HealthStat] : 0;
        Damage = upgrades.Length > DamageStat ? values[DamageStat] : 0f;
        var (body, weapon) = LookAt(level - MinLevel, bodies.Length);
        ShowOnly(bodies, body);
        ShowOnly(weapons, weapon);
        UpdateLooks();
        standIn?.Refresh();
    }

    /// <summary>
    /// The body and weapon shown <paramref name="levelsAboveMinimum"/> levels above the barrack's first:
    /// the body cycles through its <paramref name="bodyCount"/> variants, the weapon steps up once per
    /// full cycle and one.
    /// </summary>
    public static (int body, int weapon) LookAt(int levelsAboveMinimum, int bodyCount)
    {
        var d = Math.Max(0, levelsAboveMinimum);
        var b = Math.Max(1, bodyCount);
        return (d % b, (d + 1) / (b + 1));
    }

    /// <summary>
    /// The weapons a template needs for a barrack from <paramref name="minLevel"/> to
    /// <paramref name="maxLevel"/> with <paramref name="bodyCount"/> bodies.
    /// </summary>
    public static int WeaponsNeeded(int minLevel, int maxLevel, int bodyCount)
        => LookAt(maxLevel - minLevel, bodyCount).weapon + 1;

    /// <summary>The kind's own model rule, run after the body and weapon are chosen.</summary>
    protected virtual void UpdateLooks() { }

    /// <summary>What is wrong with this template's model arrays for a barrack's level range, or null.</summary>
    public virtual string? LookProblem(int minLevel, int maxLevel)
    {
        if (bodies.Length == 0) return $"ally \"{SceneObject.Name}\" has no body model";
        var need = WeaponsNeeded(minLevel, maxLevel, bodies.Length);
        return weapons.Length < need
            ? $"ally \"{SceneObject.Name}\" has {weapons.Length} weapon models; levels {minLevel} to {maxLevel} with {bodies.Length} bodies need {need}"
            : null;
    }

    /// <summary>Says so when a set that follows another has fewer entries than it.</summary>
    protected string? TooFew(int count, string what, int leaders, string leaderName)
        => count < leaders ? $"ally \"{SceneObject.Name}\" has {count} {what} for its {leaders} {leaderName} models" : null;

    /// <summary>Shows entry <paramref name="index"/> of <paramref name="set"/> (the last when too short) and hides the rest.</summary>
    protected static void ShowOnly(SceneObject[] set, int index)
    {
        if (set.Length == 0) return;
        index = Math.Clamp(index, 0, set.Length - 1);
        for (var i = 0; i < set.Length; i++) set[i].SetActive(i == index);
    }

    /// <summary>Index of the shown entry of <paramref name="set"/>, or -1.</summary>
    protected static int Shown(SceneObject[] set)
    {
        for (var i = 0; i < set.Length; i++)
            if (set[i].ActiveSelf) return i;
        return -1;
    }

    protected override bool GetTarget(out IDamagable? target)
    {
        target = null;
        if (GetClosestUnit(Targets, Transform.Position) is not IDamagable c || c.IsDead) return false;
        var at = c.Transform.Position;
        // An enemy off the walkable ground (a flyer high above it) cannot be reached.
        var mask = NavAgent?.AreaMask ?? NavigationWorld.AllAreas;
        if (!NavQuery.FindNearest(at, out var hit, float.PositiveInfinity, mask) || Vector3.Distance(hit.Position, at) >= 1f) return false;
        if (Vector3.Distance(Transform.Position, at) > detectRange) return false;
        target = c;
        if (_wandering)
        {
            StopWandering();
            if (NavAgent is not null) NavAgent.StoppingDistance = Math.Max(0f, attackRange - 0.2f);
        }
        return true;
    }

    /// <summary>Nothing to fight: back to wandering around home.</summary>
    protected override void NoTarget()
    {
        if (_wandering || !_hasHome) return;
        MyTargetDead();
        RandomMovement();
    }

    /// <summary>The element of <paramref name="units"/> nearest to <paramref name="pos"/>; on equal distances the later one.</summary>
    public static ITarget? GetClosestUnit<T>(List<T>? units, Vector3 pos) where T : class, ITarget
    {
        if (units is null) return null;
        ITarget? best = null;
        var bestDistance = float.PositiveInfinity;
        var at = UnitContainer.PositionsOf(units);
        for (var i = 0; i < at.Length; i++)
        {
            var d = Vector3.DistanceSquared(at[i], pos);
            if (d > bestDistance) continue;
            bestDistance = d;
            best = units[i];
        }
        return best;
    }

    /// <summary>Starts wandering around home, choosing a new spot whenever it has (almost) stopped.</summary>
    public void RandomMovement()
    {
        if (_wandering || IsDead || !_hasHome) return;
        _wandering = true;
        EnableNavMesh();
        if (characterAnim is { } anim)
        {
            anim.SetBool(IdleId, false);
            anim.SetBool(RunId, false);
            anim.SetBool(WalkId, true);
        }
        _moving = false;
        RandomMovementDisposable.Add(GameTime.EveryFrame().Subscribe(this, static (_, a) => a.WanderStep()));
    }

    private void WanderStep()
    {
        if (NavAgent is not { } agent) return;
        if (_moving && agent.Velocity.Length() > 0.05f) return;
        agent.StoppingDistance = 0f;
        var r = RandomNumbers.Range(minRadius, maxRadius);
        var p = RandomNumbers.InsideUnitSphere;
        var spot = _myHome + new Vector3(p.X, 0f, p.Z) * r;
        if (NavQuery.FindNearest(spot, out var hit, float.PositiveInfinity, agent.AreaMask)) spot = hit.Position;
        agent.SetDestination(spot);
        _moving = true;
        ResetRotation();
    }

    public void StopWandering()
    {
        RandomMovementDisposable.Clear();
        _wandering = false;
        _moving = false;
        characterAnim?.SetBool(WalkId, false);
    }

    public override void Die(bool anim, bool canWin)
    {
        if (IsDead) return;
        base.Die(anim, false);
        ListenToDays(false);
        ListenToUpgrades(null);
        UnitContainer.Instance?.RemoveEnemyTarget(this);
        StopWandering();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ListenToDays(false);
        StopWandering();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ListenToDays(false);
        StopWandering();
        ListenToUpgrades(null);
    }

    // One subscription at a time: a pooled ally joins barrack after barrack over a run. The handlers are
    // made here, not on creation: a unit from the pool joins its barrack before it is first activated.
    private void ListenToUpgrades(Barrack? barrack)
    {
        _updateStats ??= UpdateStats;
        if (ReferenceEquals(_statsSource, barrack)) return;
        if (_statsSource is not null) _statsSource.OnUpgrade -= _updateStats;
        _statsSource = barrack;
        if (barrack is not null) barrack.OnUpgrade += _updateStats;
    }

    private void ListenToDays(bool on)
    {
        if (_dayListening == on) return;
        _dayListening = on;
        _resetHp ??= ResetHp;
        _randomMovement ??= RandomMovement;
        if (on) FightSignals.JoinDays(_resetHp, _randomMovement);
        else FightSignals.LeaveDays(_resetHp, _randomMovement);
    }

    private static Sprite? SpriteNamed(string name) => string.IsNullOrEmpty(name) ? null : Assets.Load<Sprite>(name);
}
