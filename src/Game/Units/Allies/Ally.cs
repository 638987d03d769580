using Units.Enemies;
using Weapons;

namespace Units.Allies;

/// <summary>
/// An allied fighter. This is the common part every allied kind shares: it registers as a target of
/// the enemies, hunts the nearest walking enemy in range, and strikes in melee or with its projectile.
/// </summary>
public class Ally : Unit, IEnemyTarget
{
    public int startHp = 100;
    public int startDamage = 10;
    /// <summary>What it shoots; <see cref="WeaponKind.None"/> fights in melee.</summary>
    public WeaponKind projectile;

    public override void Initialization()
    {
        base.Initialization();
        UpdateStats();
        AddToContainer();
    }

    public override void UpdateStats()
    {
        MaxHealth = startHp;
        Damage = startDamage;
    }

    public virtual void AddToContainer() => UnitContainer.Instance?.AddEnemyTarget(this);

    /// <summary>The registry list it hunts in.</summary>
    public virtual List<IAllyTarget>? Targets => UnitContainer.Instance?.EnemyUnitsGroundCollection;

    protected override bool GetTarget(out IDamagable? target) => NearestOf(Targets, out target);

    protected override void Attack(IDamagable target)
    {
        if (projectile == WeaponKind.None) base.Attack(target);
        else ShootAt(projectile, target);
    }

    public override void Die(bool anim, bool canWin)
    {
        if (IsDead) return;
        UnitContainer.Instance?.RemoveEnemyTarget(this);
        base.Die(anim, canWin);
    }
}
