using System.Numerics;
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

/// <summary>
/// An enemy whose throw bursts where it lands (a bomb, a stone): it hunts only buildings, the nearest
/// wherever it is, and its burst plays at the building it hit (or where the building stood, when it
/// fell while the throw was in the air).
/// </summary>
public abstract class BomberEnemy : Enemy
{
    public ParticleEffect? bombFx;

    [DoNotCopy] private Action<IDamagable?>? _landed;
    [DoNotCopy] private IDamagable? _aimedAt;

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

    /// <summary>Where the burst plays on the building it hit.</summary>
    protected abstract Vector3 BurstPoint(IDamagable target);

    /// <summary>Sends the throw; <paramref name="landed"/> runs on arrival with the target, or null when it died on the way.</summary>
    protected abstract void Launch(IDamagable target, Action<IDamagable?> landed);

    protected override void Attack(IDamagable target)
    {
        EnemyVoices.Play(attackSound);
        _aimedAt = target;
        _landed ??= hit =>
        {
            if (bombFx is not null && (hit ?? _aimedAt) is { } at)
            {
                bombFx.Transform.Position = BurstPoint(at);
                bombFx.Play();
            }
            hit?.TakeDamage(Damage);
        };
        Launch(target, _landed);
    }
}

/// <summary>Flies to the nearest building wherever it is and drops bombs on it; each bomb bursts where its target stands.</summary>
public class Dragon : BomberEnemy
{
    public override bool Flies => true;

    protected override Vector3 BurstPoint(IDamagable target) => target.Transform.Position;

    protected override void Launch(IDamagable target, Action<IDamagable?> landed) => WeaponPool.ShootBomb(LaunchPoint, target, landed);
}

/// <summary>
/// A siege engine that hunts only buildings. It throws its own stone, not one from the pools; a throw
/// made while the last stone is still in the air takes that stone back.
/// </summary>
public class CatapultEnemy : BomberEnemy
{
    /// <summary>Its own stone, thrown again and again; not from the pools.</summary>
    public Weapon? catapultProjectile;

    protected override void OnCreated()
    {
        base.OnCreated();
        Detach(catapultProjectile);
        catapultProjectile?.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        DestroyDetached(catapultProjectile);
    }

    protected override Vector3 BurstPoint(IDamagable target) => target.HitPos;

    protected override void Launch(IDamagable target, Action<IDamagable?> landed) => catapultProjectile?.SetNewPos(LaunchPoint, target, landed);
}
