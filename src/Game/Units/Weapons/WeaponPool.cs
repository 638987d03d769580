using System.Numerics;
using Engine;
using Pooling;
using Units;
using Utils;
using Weapons;
using WinLose;

namespace Pools;

/// <summary>
/// The scene's projectiles, one pool per kind, and the one shoot operation of each kind. The king,
/// towers, wall archers and allied archers all draw their arrows from the same pool.
/// </summary>
public class WeaponPool : Behaviour
{
    private const int StartCount = 3;

    public Weapon? arrow, axe, bomb, energy, fireBall, boulder;

    private static PoolMono<Weapon>? _arrows, _bombs, _energies, _fireBalls, _axes, _boulders;
    private static WeaponPool? _instance;
    private static readonly Action KillAll = KillAllBombs;

    protected override void OnCreated()
    {
        _instance = this;
        LosePanelUI.Closed += KillAll;
    }

    protected override void OnFirstFrame() => EnsurePools();

    // The pools live in this scene: left set, they would hand out projectiles of an unloaded scene.
    protected override void OnDestroyed()
    {
        LosePanelUI.Closed -= KillAll;
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        _arrows = _bombs = _energies = _fireBalls = _axes = _boulders = null;
    }

    private void EnsurePools()
    {
        if (_arrows is not null) return;
        _arrows = Make(arrow);
        _bombs = Make(bomb);
        _energies = Make(energy);
        _fireBalls = Make(fireBall);
        _axes = Make(axe);
        _boulders = Make(boulder);
    }

    private PoolMono<Weapon>? Make(Weapon? template)
        => template is null ? null : new PoolMono<Weapon>(template, StartCount, Transform) { AutoExpand = true };

    public static void ShootBow(Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived)
    {
        SoundManager.Instance?.PlaySound(1, 0.9f, 1.1f, true);
        Launch(Pool(WeaponKind.Arrow), startPos, target, arrived);
    }

    public static void ShootBomb(Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived) => Launch(Pool(WeaponKind.Bomb), startPos, target, arrived);
    public static void ShootEnergy(Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived) => Launch(Pool(WeaponKind.Energy), startPos, target, arrived);
    public static void ShootFireBall(Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived) => Launch(Pool(WeaponKind.FireBall), startPos, target, arrived);
    public static void ShootAxe(Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived) => Launch(Pool(WeaponKind.Axe), startPos, target, arrived);
    public static void ShootBoulder(Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived) => Launch(Pool(WeaponKind.Boulder), startPos, target, arrived);

    /// <summary>The shoot operation of <paramref name="kind"/>; <see cref="WeaponKind.None"/> shoots nothing.</summary>
    public static void Shoot(WeaponKind kind, Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived)
    {
        switch (kind)
        {
            case WeaponKind.Arrow: ShootBow(startPos, target, arrived); break;
            case WeaponKind.Axe: ShootAxe(startPos, target, arrived); break;
            case WeaponKind.Bomb: ShootBomb(startPos, target, arrived); break;
            case WeaponKind.Energy: ShootEnergy(startPos, target, arrived); break;
            case WeaponKind.FireBall: ShootFireBall(startPos, target, arrived); break;
            case WeaponKind.Boulder: ShootBoulder(startPos, target, arrived); break;
        }
    }

    /// <summary>
    /// Removes every arrow, bomb, energy bolt and fireball from the scene without calling back, so
    /// none of them hurts anyone. Axes and stones already thrown land as usual.
    /// </summary>
    public static void KillAllBombs()
    {
        StopAll(_arrows);
        StopAll(_bombs);
        StopAll(_energies);
        StopAll(_fireBalls);
    }

    /// <summary>Every projectile of a kind made so far, in flight or parked (the live list).</summary>
    public static IReadOnlyList<Weapon> Elements(WeaponKind kind) => Pool(kind)?.AllElements() ?? (IReadOnlyList<Weapon>)[];

    private static void StopAll(PoolMono<Weapon>? pool)
    {
        if (pool is null) return;
        foreach (var w in pool.AllElements())
            if (!w.IsDestroyed) w.Stop();
    }

    private static PoolMono<Weapon>? Pool(WeaponKind kind)
    {
        _instance?.EnsurePools();
        return kind switch
        {
            WeaponKind.Arrow => _arrows,
            WeaponKind.Axe => _axes,
            WeaponKind.Bomb => _bombs,
            WeaponKind.Energy => _energies,
            WeaponKind.FireBall => _fireBalls,
            WeaponKind.Boulder => _boulders,
            _ => null,
        };
    }

    private static void Launch(PoolMono<Weapon>? pool, Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived)
    {
        // A scene without the projectile (or without a pool) still answers the shooter, with no hit.
        if (pool is null)
        {
            arrived?.Invoke(null);
            return;
        }
        pool.GetFreeElement().SetNewPos(startPos, target, arrived);
    }
}
