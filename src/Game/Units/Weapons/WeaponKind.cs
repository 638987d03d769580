namespace Weapons;

/// <summary>The kinds of projectile, one pool each.</summary>
public enum WeaponKind
{
    None,
    Arrow,
    Axe,
    Bomb,
    Energy,
    FireBall,
    Boulder,
}
