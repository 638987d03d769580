using Units.Enemies;

namespace Units.Allies;

/// <summary>
/// An allied fighter. This is the common part every allied kind shares: it registers as a target of
/// the enemies, hunts the nearest walking enemy in range, and takes its health and damage from its
/// stat definitions (<see cref="Unit.upgrades"/>: health first, then damage) at its level.
/// </summary>
public class Ally : Unit, IEnemyTarget
{
    public const int HealthStat = 0, DamageStat = 1;

    /// <summary>The level its stats are read at.</summary>
    public virtual int Level => 1;

    public override void Initialization()
    {
        base.Initialization();
        UpdateStats();
        AddToContainer();
    }

    public override void UpdateStats()
    {
        MaxHealth = StatAt(HealthStat);
        Damage = StatAt(DamageStat);
    }

    private int StatAt(int index) => index < upgrades.Length && upgrades[index] is { } stat ? stat.CalculateFinalValue(Level) : 0;

    public virtual void AddToContainer() => UnitContainer.Instance?.AddEnemyTarget(this);

    /// <summary>The registry list it hunts in.</summary>
    public virtual List<IAllyTarget>? Targets => UnitContainer.Instance?.EnemyUnitsGroundCollection;

    protected override bool GetTarget(out IDamagable? target) => NearestOf(Targets, out target);

    public override void Die(bool anim, bool canWin)
    {
        if (IsDead) return;
        UnitContainer.Instance?.RemoveEnemyTarget(this);
        base.Die(anim, canWin);
    }
}
