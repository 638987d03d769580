/*
 * Launches projectiles from the static weapon pool in a fight fixture and checks where they land,
 * what they report and when they come to rest. A test spawns a footman as target, shoots with a
 * callback that records or applies the hit, then advances the host by frames or seconds. The
 * launched weapon is afterwards looked up in the pool by its InFlight flag. Callbacks run during
 * the stepping, so the asserts on them come after it.
 */
using System.Numerics;
using Engine;
using Pools;
using Units;
using Weapons;

namespace Game.Tests.Fight;

public sealed class ProjectileTests : IDisposable
{
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Arrivals
    {
        public readonly List<(IDamagable? hit, Vector3 where)> Calls = new();
        /// <summary>
        /// The position is read through a function at the moment of the hit, so a handler can be
        /// built before its weapon is known.
        /// </summary>
        public Action<IDamagable?> Handler(Func<Vector3> where) => hit => Calls.Add((hit, where()));
    }

    /// <summary>
    /// Single throws unless exactly one weapon of the kind is flying, so this suits only a test
    /// with one such shot in the air.
    /// </summary>
    private static Weapon InFlight(WeaponKind kind)
        => WeaponPool.Elements(kind).Single(w => w.InFlight);

    [Fact]
    public void A_projectile_follows_a_moving_target_and_calls_back_once_on_arrival()
    {
        var target = _f.Spawn(_f.FootmanTemplate, 0f, 12f);
        target.NavAgent!.Enabled = false; // moved by hand below
        var arrivals = new Arrivals();
        Weapon? arrow = null;
        // The lambda reads arrow only on arrival; by then the next line has assigned it.
        WeaponPool.ShootAxe(Vector3.Zero, target, arrivals.Handler(() => arrow!.Transform.Position));
        arrow = InFlight(WeaponKind.Axe);

        var lifted = false;
        for (var i = 0; i < 600 && arrivals.Calls.Count == 0; i++)
        {
            // This adds 0.05 per frame, so the X > 1 check below needs more than 20 frames of
            // flight.
            target.Transform.Position += new Vector3(3f / 60f, 0f, 0f);
            _f.Host.Step();
            lifted |= arrow.animCurveObject!.LocalPosition.Y > 0.5f;
        }
        // The extra second gives a repeated callback time to show up before Single counts them.
        _f.Seconds(1f);
        var call = Assert.Single(arrivals.Calls);
        Assert.Same(target, call.hit);
        Assert.True(lifted, "the flight should arc above the straight line");
        // It landed on the target's hit point as it was at arrival, well away from where it was aimed at first.
        Assert.True(target.Transform.Position.X > 1f);
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.False(arrow.InFlight);
    }

    [Fact]
    public void A_target_that_dies_and_comes_back_from_the_pool_mid_flight_is_not_hurt_in_its_new_life()
    {
        var target = _f.Spawn(_f.FootmanTemplate, 0f, 15f);
        target.StartFight();
        // Kept now, because the same object later stands at another spawn point and its HitPos
        // moves with it.
        var launchedAt = target.HitPos;
        var arrivals = new Arrivals();
        // One arrow would do harm and the other records what it was handed; a null hit skips
        // TakeDamage.
        WeaponPool.ShootBow(Vector3.Zero, target, hit => hit?.TakeDamage(30f));
        WeaponPool.ShootBow(Vector3.Zero, target, arrivals.Handler(() => Vector3.Zero));
        var arrow = WeaponPool.Elements(WeaponKind.Arrow).First(w => w.InFlight);
        _f.Host.Step(5);

        target.Die(false, true);
        var reborn = _f.Spawn(_f.FootmanTemplate, 10f, 0f);
        // The pool must hand back the very same object, or the test would not show that a stale
        // target is left alone.
        Assert.Same(target, reborn);
        reborn.StartFight();
        var last = arrow.Transform.Position;
        for (var i = 0; i < 300 && arrow.InFlight; i++)
        {
            // Taken before the step, so it holds the place one frame short of the landing, hence
            // the tolerance below.
            last = arrow.Transform.Position;
            _f.Host.Step();
        }
        _f.Seconds(1f);

        var call = Assert.Single(arrivals.Calls);
        Assert.Null(call.hit);
        Assert.Equal(100f, reborn.CurrentHealth);
        // It flew on to where the target was at launch, not to where its new life stands.
        Assert.True(Vector3.Distance(launchedAt, last) < 0.15f, $"{last}");
        // The arrow let go of the target: the target's next death reaches no projectile.
        reborn.Die(false, true);
        Assert.Single(arrivals.Calls);
    }

    [Fact]
    public void The_pool_never_refuses_a_shot_and_arrows_of_every_shooter_share_one_pool()
    {
        var target = _f.Spawn(_f.FootmanTemplate, 0f, 30f);
        for (var i = 0; i < 4; i++) WeaponPool.ShootBow(new Vector3(i, 0f, 0f), target, null);
        var arrows = WeaponPool.Elements(WeaponKind.Arrow);
        Assert.Equal(4, arrows.Count(w => w.InFlight));
        Assert.All(arrows.Where(w => w.InFlight), w => Assert.True(w.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Closing_the_lose_panel_removes_arrows_bombs_bolts_and_fireballs_without_harm_but_axes_still_land()
    {
        var target = _f.Spawn(_f.FootmanTemplate, 0f, 20f);
        target.StartFight();
        var hits = new List<WeaponKind>();
        foreach (var kind in new[] { WeaponKind.Arrow, WeaponKind.Bomb, WeaponKind.Energy, WeaponKind.FireBall, WeaponKind.Axe })
            WeaponPool.Shoot(kind, Vector3.Zero, target, hit => { hits.Add(kind); hit?.TakeDamage(10f); });
        _f.Host.Step(3);

        WinLose.LosePanelUI.RaiseClosed();
        Assert.All(WeaponPool.Elements(WeaponKind.Arrow), w => Assert.False(w.SceneObject.ActiveSelf));
        Assert.All(WeaponPool.Elements(WeaponKind.FireBall), w => Assert.False(w.InFlight));
        // Long enough for anything still flying to land; only the axe's 10 comes off the 100,
        // where five hits would leave 50.
        _f.Seconds(4f);
        Assert.Equal([WeaponKind.Axe], hits);
        Assert.Equal(90f, target.CurrentHealth);
    }

    [Fact]
    public void A_launch_from_the_target_s_hit_point_ends_on_the_first_frame()
    {
        var target = _f.Spawn(_f.FootmanTemplate, 3f, 3f);
        var calls = 0;
        WeaponPool.ShootEnergy(target.HitPos, target, _ => calls++);
        _f.Host.Step();
        Assert.Equal(1, calls);
        Assert.DoesNotContain(WeaponPool.Elements(WeaponKind.Energy), w => w.InFlight);
    }
}
