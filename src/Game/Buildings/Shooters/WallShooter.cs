using System.Numerics;
using Engine;
using Night;
using Units;
using Units.Enemies;
using WinLose;

namespace Buildings;

/// <summary>
/// What the tower and the wall archer share: at night they shoot at the nearest living enemy, ground
/// or flying, when it is in range, with the damage of the wall they stand on (its second stat), and
/// they stop when the night ends, is lost, or their wall falls. A wall that fell keeps its shooters
/// quiet until the next night, even once repaired.
/// </summary>
public abstract class WallShooter : Behaviour, IAttackReach
{
    /// <summary>The greatest straight-line distance at which it fires.</summary>
    public float shootDistance = 14f;
    /// <summary>Where arrows leave.</summary>
    public Transform? shootStartPos;
    /// <summary>The health of the building it stands on.</summary>
    public DestroyController? hp;
    /// <summary>Shots per second.</summary>
    public float attackSpeed = 1f;

    [DoNotCopy] protected bool _isFight;
    [DoNotCopy] protected float _attackTimer;
    [DoNotCopy] protected float _damage;
    [DoNotCopy] protected IUpgradeable? _upgradeable;
    [DoNotCopy] private IUpgradeable? _statsSubscribed;
    [DoNotCopy] private DestroyController? _hpSubscribed;
    [DoNotCopy] private bool _subscribed, _warned;
    [DoNotCopy] private Action? _updateDamage, _fightStart, _fightEnd;

    /// <summary>Every living enemy, flying ones included.</summary>
    public static List<IAllyTarget>? Targets => UnitContainer.Instance?.EnemyUnitsCollection;

    public bool IsFighting => _isFight;
    public float Damage => _damage;
    public float AttackRange => shootDistance;
    public float AttackTimer => _attackTimer;

    /// <summary>Seconds between two attempts.</summary>
    public float Period => attackSpeed > 0f ? 1f / attackSpeed : float.PositiveInfinity;

    protected Vector3 StartPos => shootStartPos is { } s ? s.Position : Transform.Position;

    protected override void OnCreated()
    {
        _updateDamage = UpdateDamage;
        _fightStart = FightStart;
        _fightEnd = FightEnd;
    }

    protected override void OnEnabled()
    {
        _upgradeable = GetComponentInParent<IUpgradeable>();
        _statsSubscribed = _upgradeable;
        if (_upgradeable is not null) _upgradeable.StatsUpdated += _updateDamage;
        UpdateDamage();
        _attackTimer = Period;
        NightController.NightStarted += _fightStart;
        NightController.NightEnded += _fightEnd;
        WinLoseManager.GameLost += _fightEnd;
        _hpSubscribed = hp;
        if (hp is not null) hp.OnDead += _fightEnd;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        // A shooter taken away with its fallen building hears no fall; back with the repaired one, it
        // would shoot on through a night it was meant to sit out.
        _isFight = false;
        if (!_subscribed) return;
        _subscribed = false;
        if (_statsSubscribed is not null) _statsSubscribed.StatsUpdated -= _updateDamage;
        _statsSubscribed = null;
        NightController.NightStarted -= _fightStart;
        NightController.NightEnded -= _fightEnd;
        WinLoseManager.GameLost -= _fightEnd;
        if (_hpSubscribed is not null) _hpSubscribed.OnDead -= _fightEnd;
        _hpSubscribed = null;
    }

    protected override void OnDestroyed() => _isFight = false;

    /// <summary>The building publishes at least hit points and damage.</summary>
    public bool HasDamageSource => _upgradeable?.StatsInfo.StatsValues is { Count: > StatsInfo.Damage };

    public void UpdateDamage()
    {
        if (_upgradeable?.StatsInfo.StatsValues is { Count: > StatsInfo.Damage } values) _damage = values[StatsInfo.Damage];
    }

    public void FightStart()
    {
        // A building without a damage stat gives its shooter nothing to shoot with: it says so once and stays idle.
        if (!HasDamageSource)
        {
            if (!_warned) Log.Warning($"{SceneObject.Name}: the building under it publishes no damage; it does not shoot.", this);
            _warned = true;
            return;
        }
        UpdateDamage();
        // Counted from nightfall, with the speed of now: values set after the shooter was switched on count.
        _attackTimer = Period;
        _isFight = true;
    }

    public virtual void FightEnd()
    {
        _attackTimer = Period;
        _isFight = false;
    }

    protected override void OnUpdate()
    {
        if (!_isFight) return;
        _attackTimer -= Time.DeltaTime;
        if (_attackTimer > 0f) return;
        // The timer stays run out while the building is down, so a repaired one would fire at once.
        if (hp is not null && hp.Hp <= 0f) return;
        _attackTimer = Period;
        GetShootTarget();
    }

    /// <summary>The nearest living enemy (all three axes), the first listed among equals; null when there is none.</summary>
    public IDamagable? GetTarget()
    {
        var list = Targets;
        if (list is null) return null;
        var from = Transform.Position;
        IDamagable? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not IDamagable d || d.IsDead) continue;
            var distance = Vector3.DistanceSquared(from, list[i].Transform.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = d;
            }
        }
        return best;
    }

    /// <summary>Shoots at the nearest enemy if it is within range; a miss of range costs the whole period.</summary>
    public void GetShootTarget()
    {
        var target = GetTarget();
        if (target is null) return;
        if (Vector3.Distance(Transform.Position, target.Transform.Position) > shootDistance) return;
        Shoot(target);
    }

    protected abstract void Shoot(IDamagable target);
}
