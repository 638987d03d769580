namespace Units.Enemies;

/// <summary>
/// An enemy fighter. The common part every enemy kind shares: it registers among the living enemies,
/// hunts the nearest of everything enemies may attack, and takes its health and damage from its own values.
/// The last enemy to fall with <c>canWin</c> wins the battle.
/// </summary>
public class Enemy : Unit, IAllyTarget
{
    public int startHp = 60;
    public int startDamage = 8;

    protected bool _targetIsPlayer;

    public bool TargetIsPlayer => _targetIsPlayer;

    /// <summary>Flyers are left out of the walking enemies that ground troops hunt.</summary>
    public virtual bool Flies => false;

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

    public virtual void AddToContainer() => UnitContainer.Instance?.AddEnemy(this);

    protected override bool GetTarget(out IDamagable? target)
    {
        var found = NearestOf(UnitContainer.Instance?.EnemyTargetUnitsCollection, out target);
        _targetIsPlayer = found && ReferenceEquals(target, UnitContainer.Instance?.Player);
        return found;
    }

    public override void Die(bool anim, bool canWin)
    {
        if (IsDead) return;
        _targetIsPlayer = false;
        UnitContainer.Instance?.RemoveEnemy(this, canWin);
        base.Die(anim, canWin);
    }
}
