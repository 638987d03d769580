using Engine;
using Engine.Rendering;
using Pools;
using Weapons;

namespace Units.Enemies;

// Melee fighters of the base choice: they differ only by their values and looks.
public class GruntEnemy : Enemy;
public class HeavyAxe : Enemy;
public class PoorEnemy : Enemy;
public class Spearman : Enemy;
public class UngaBunga : Enemy;
public class BossOrc : Enemy;

/// <summary>A siege brute: walks to the nearest building wherever it is and beats on it.</summary>
public class Golem : Enemy
{
    protected override bool GetTarget(out IDamagable? target) => NearestBuilding(out target);
}

/// <summary>A runner with a torch that goes for the nearest building and nothing else.</summary>
public class RushEnemy : Enemy
{
    protected override bool GetTarget(out IDamagable? target) => NearestBuilding(out target);
}

/// <summary>A ram carrier that goes for the nearest building and nothing else.</summary>
public class RusherEnemy : Enemy
{
    protected override bool GetTarget(out IDamagable? target) => NearestBuilding(out target);
}

/// <summary>
/// Throws the axe it holds: the axe in its hand disappears while the thrown one flies, and comes back
/// when that lands (whether or not it found its target).
/// </summary>
public class AxeThrower : Enemy
{
    /// <summary>The axe in its hand.</summary>
    public SceneObject? weapon;

    [DoNotCopy] private Action<IDamagable?>? _axeLanded;

    protected override void Attack(IDamagable target)
    {
        EnemyVoices.Play(attackSound);
        _axeLanded ??= hit =>
        {
            hit?.TakeDamage(Damage);
            if (IsAlive(weapon)) weapon!.SetActive(true);
        };
        if (IsAlive(weapon)) weapon!.SetActive(false);
        WeaponPool.ShootAxe(LaunchPoint, target, _axeLanded);
    }

    public override void Initialization()
    {
        // A thrower that died with its axe in the air comes back from the pool holding one.
        if (IsAlive(weapon)) weapon!.SetActive(true);
        base.Initialization();
    }
}

/// <summary>A bat that spits fireballs at whatever the base choice gives it. It flies, so ground troops cannot reach it.</summary>
public class DarkBat : Enemy
{
    public override bool Flies => true;

    protected override void Attack(IDamagable target)
    {
        EnemyVoices.Play(attackSound);
        ShootAt(WeaponKind.FireBall, target);
    }
}

/// <summary>Flies to the nearest building wherever it is and drops bombs on it; each bomb bursts where its target stands.</summary>
public class Dragon : Enemy
{
    public ParticleEffect? bombFx;

    public override bool Flies => true;

    [DoNotCopy] private Action<IDamagable?>? _bombLanded;
    [DoNotCopy] private IDamagable? _bombTarget;

    protected override bool GetTarget(out IDamagable? target) => NearestBuilding(out target);

    protected override void OnCreated()
    {
        base.OnCreated();
        Detach(bombFx);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        DestroyDetached(bombFx);
    }

    protected override void Attack(IDamagable target)
    {
        EnemyVoices.Play(attackSound);
        _bombTarget = target;
        _bombLanded ??= hit =>
        {
            var at = hit ?? _bombTarget;
            if (bombFx is not null && at is not null)
            {
                bombFx.Transform.Position = at.Transform.Position;
                bombFx.Play();
            }
            hit?.TakeDamage(Damage);
        };
        WeaponPool.ShootBomb(LaunchPoint, target, _bombLanded);
    }
}

/// <summary>
/// A siege engine that hunts only buildings, the nearest wherever it is. It throws its own stone,
/// not one from the pools; a throw made while the last stone is still in the air takes that stone back.
/// </summary>
public class CatapultEnemy : Enemy
{
    /// <summary>Its own stone, thrown again and again; not from the pools.</summary>
    public Weapon? catapultProjectile;
    public ParticleEffect? bombFx;

    [DoNotCopy] private Action<IDamagable?>? _stoneLanded;
    [DoNotCopy] private IDamagable? _stoneTarget;

    protected override bool GetTarget(out IDamagable? target) => NearestBuilding(out target);

    protected override void OnCreated()
    {
        base.OnCreated();
        Detach(catapultProjectile);
        catapultProjectile?.SceneObject.SetActive(false);
        Detach(bombFx);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        DestroyDetached(catapultProjectile);
        DestroyDetached(bombFx);
    }

    protected override void Attack(IDamagable target)
    {
        EnemyVoices.Play(attackSound);
        if (catapultProjectile is null) return;
        _stoneTarget = target;
        _stoneLanded ??= hit =>
        {
            var at = hit ?? _stoneTarget;
            if (bombFx is not null && at is not null)
            {
                bombFx.Transform.Position = at.HitPos;
                bombFx.Play();
            }
            hit?.TakeDamage(Damage);
        };
        catapultProjectile.SetNewPos(LaunchPoint, target, _stoneLanded);
    }
}
