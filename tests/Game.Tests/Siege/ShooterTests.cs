/*
 * Checks when a wall's tower shoots, whom it picks and what silences it, and how the wall's archer
 * aims and turns. Tests place dummy enemies through the siege fixture, let simulated time run and
 * read back the recorded shots, hits and rotations. Expected numbers follow from the fixture:
 * level 2 at 5 damage a level gives 10, and two shots a second gives an attempt every 0.5 s within
 * range 10. Waits that should include a shot end 0.05 or 0.1 s after it is due, which leaves room
 * for frame rounding.
 */
using Buildings;
using Engine;
using Night;
using Pools;
using Units;
using Weapons;
using WinLose;

namespace Game.Tests.Siege;

public sealed class ShooterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no wall, tower or enemy carries over;
    /// disposing the fixture removes its log sink and content provider again.
    /// </summary>
    private readonly SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    private List<(float time, IDamagable target)> Shots => _f.Tower.Shots;

    [Fact]
    public void Two_shots_a_second_come_half_a_second_apart_from_half_a_second_after_nightfall_and_hurt_with_the_wall_s_damage()
    {
        var enemy = _f.Enemy(0f, 6f);
        var start = Time.TimeSinceStart;
        _f.StartNight();
        _f.Field.Seconds(2.1f);

        // Attempts fall at 0.5, 1.0, 1.5 and 2.0 s, so 2.1 s holds four.
        Assert.Equal(4, Shots.Count);
        Assert.Equal(0.5f, Shots[0].time - start, 0.02f);
        for (var i = 1; i < Shots.Count; i++) Assert.Equal(0.5f, Shots[i].time - Shots[i - 1].time, 0.02f);
        _f.Field.Seconds(1f);
        // Level 2 at 5 a level.
        Assert.All(enemy.Hits, h => Assert.Equal(10f, h));
        // The check above also passes on an empty list; this one proves that a shot landed.
        Assert.NotEmpty(enemy.Hits);
    }

    [Fact]
    public void An_enemy_out_of_range_costs_a_whole_period_even_if_it_walks_in_meanwhile()
    {
        var enemy = _f.Enemy(0f, 12f);
        _f.StartNight();
        _f.Field.Seconds(0.55f);
        Assert.Empty(Shots);

        // In range a moment after the failed attempt: the tower waits for its next one.
        enemy.Transform.Position = new System.Numerics.Vector3(0f, 0f, 8f);
        // This reaches 0.95 s, just short of the second attempt at 1.0 s; the 0.1 s below carries
        // the clock past it.
        _f.Field.Seconds(0.4f);
        Assert.Empty(Shots);
        _f.Field.Seconds(0.1f);
        Assert.Single(Shots);
    }

    [Fact]
    public void The_nearest_enemy_is_chosen_a_flying_one_included_and_the_first_listed_among_equals()
    {
        // Distances from the tower are 8 for far, 4 for the twins and 5 for the flyer (3 along the
        // ground, 4 up). Measured along the ground alone the flyer would be 3 away and come first,
        // so the order also proves that height counts.
        var far = _f.Enemy(0f, 8f);
        var flyer = _f.Enemy(0f, 3f, y: 4f);
        var twinA = _f.Enemy(4f, 0f);
        var twinB = _f.Enemy(-4f, 0f);
        Assert.Same(twinA, _f.Tower.GetTarget());

        twinA.Die();
        Assert.Same(twinB, _f.Tower.GetTarget());
        twinB.Die();
        Assert.Same(flyer, _f.Tower.GetTarget());
        flyer.Die();
        Assert.Same(far, _f.Tower.GetTarget());
        far.Die();
        Assert.Null(_f.Tower.GetTarget());
    }

    [Fact]
    public void Upgrading_the_wall_raises_its_shooter_s_damage_at_once()
    {
        Assert.Equal(10f, _f.Tower.Damage);
        _f.Wall.Data.Level = 4;
        _f.Wall.UpdateStats();
        Assert.Equal(20f, _f.Tower.Damage);
    }

    /// <summary>
    /// A name added here needs its own case in the switch below; without one no signal is sent, the
    /// tower shoots on and the count of 2 fails.
    /// </summary>
    public static TheoryData<string> StopSignals => new() { "night ended", "night lost", "wall fell" };

    [Theory]
    [MemberData(nameof(StopSignals))]
    public void Each_stop_signal_silences_the_shooter_and_a_repaired_wall_stays_silent_until_the_next_night(string signal)
    {
        _f.Enemy(0f, 6f);
        _f.StartNight();
        _f.Field.Seconds(1.1f);
        Assert.Equal(2, Shots.Count);

        switch (signal)
        {
            case "night ended":
                // The flag changes before the event is raised, so a handler that reads it already
                // sees the new state.
                NightController.IsNight = false;
                NightController.RaiseNightEnded();
                break;
            case "night lost":
                WinLoseManager.RaiseGameLost();
                break;
            case "wall fell":
                _f.Health.TakeDamage(_f.Health.StartHp);
                Assert.True(_f.Health.IsFallen);
                break;
        }
        _f.Field.Seconds(2f);
        Assert.Equal(2, Shots.Count);
        Assert.False(_f.Tower.IsFighting);

        // The night's result panel closes and the wall stands again: still silent.
        WinPanel.RaiseClosed();
        Assert.False(_f.Health.IsFallen);
        _f.Field.Seconds(2f);
        Assert.Equal(2, Shots.Count);

        NightController.IsNight = true;
        NightController.RaiseNightStarted();
        // The first attempt comes a full period after nightfall, so 0.55 s adds exactly one shot
        // to the earlier two.
        _f.Field.Seconds(0.55f);
        Assert.Equal(3, Shots.Count);
    }

    [Fact]
    public void A_shooter_on_a_building_without_a_damage_stat_says_so_once_and_never_shoots()
    {
        var bare = new SceneObject("Shed");
        var tower = SceneObject.CreateChild(bare, "Shooter").AddComponent<CountingTower>();
        tower.attackSpeed = 2f;
        tower.shootDistance = 10f;
        // Two units away, well inside the range of 10, so distance cannot be what keeps the tower
        // silent.
        _f.Enemy(tower.Transform.Position.X, tower.Transform.Position.Z + 2f);
        _f.Field.Host.Step();

        _f.StartNight();
        _f.Field.Seconds(1.5f);
        Assert.Empty(tower.Shots);
        Assert.False(tower.IsFighting);
        Assert.Single(_f.Logs.Messages(LogLevel.Warning), m => m.Contains("publishes no damage"));
    }

    [Fact]
    public void The_wall_archer_s_arrow_hurts_whoever_he_aims_at_when_it_lands_and_nobody_once_his_enemy_died()
    {
        var archer = SceneObject.CreateChild(_f.Health.visual!, "Archer").AddComponent<FenceArcher>();
        _f.Field.Host.Step();
        var first = _f.Enemy(0f, 5f);
        var second = _f.Enemy(3f, 5f);

        archer.ChangeTarget(first);
        archer.AnimAttack();
        // The target changes before a frame has passed since the arrow was loosed, so a hit on the
        // second enemy shows that the victim is settled at landing, not at release.
        archer.ChangeTarget(second);
        _f.Field.Seconds(2f);
        Assert.Empty(first.Hits);
        Assert.Equal([10f], second.Hits);

        archer.AnimAttack();
        // He dies with the second arrow still in the air: his list keeps its one hit, and the
        // arrow must still finish its flight.
        second.Die();
        Assert.Null(archer.Target);
        _f.Field.Seconds(2f);
        Assert.Equal([10f], second.Hits);
        Assert.DoesNotContain(WeaponPool.Elements(WeaponKind.Arrow), w => w.InFlight);
    }
}

public sealed class WallArcherTurnTests : IDisposable
{
    private readonly SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Heading in degrees, taken from where the rotation sends the +Z axis: 0 for +Z, 90 for +X,
    /// -90 for -X. Straight back may come out as 180 or -180, so results are compared through
    /// DeltaAngle, which treats the two as equal.
    /// </summary>
    private static float Yaw(System.Numerics.Quaternion q)
    {
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg;
    }

    [Theory]
    // Ahead, to the right, behind (the long way round is never taken), to the left.
    [InlineData(0f, 6f, 0f)]
    [InlineData(6f, 0f, 90f)]
    [InlineData(0f, -6f, 180f)]
    [InlineData(-6f, 0f, -90f)]
    public void He_turns_across_the_ground_to_his_target_within_the_turn_time_and_back_to_rest_when_the_night_ends(float x, float z, float yaw)
    {
        var archer = SceneObject.CreateChild(_f.Health.visual!, "Archer").AddComponent<FenceArcher>();
        _f.Field.Host.Step();
        // Above him, so a turn that followed the aim up and down would tilt him.
        var enemy = _f.Enemy(x, z, y: 3f);

        archer.ChangeTarget(enemy);
        Assert.True(archer.IsTurning);
        _f.Field.Seconds(FenceArcher.TurnSeconds + 0.05f);
        Assert.False(archer.IsTurning);
        Assert.Equal(0f, Mathx.DeltaAngle(yaw, Yaw(archer.Transform.Rotation)), 0.5f);
        // A turn purely about the vertical leaves the up axis at Y = 1; any tilt lowers it.
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, archer.Transform.Rotation);
        Assert.Equal(1f, up.Y, 0.001f);

        archer.FightEnd();
        _f.Field.Seconds(FenceArcher.TurnSeconds + 0.05f);
        // Compared without a tolerance, so the turn back has to end on the rest rotation itself.
        Assert.Equal(System.Numerics.Quaternion.Identity, archer.Transform.LocalRotation);
    }

    [Fact]
    public void A_new_target_in_the_middle_of_a_turn_turns_him_on_from_where_he_is_and_no_tween_is_made()
    {
        var archer = SceneObject.CreateChild(_f.Health.visual!, "Archer").AddComponent<FenceArcher>();
        _f.Field.Host.Step();
        var right = _f.Enemy(6f, 0f);
        var left = _f.Enemy(-6f, 0f);

        archer.ChangeTarget(right);
        Assert.False(Engine.Tweening.Tweens.IsTweening(archer.Transform));
        _f.Field.Seconds(FenceArcher.TurnSeconds / 2f);
        var midway = Yaw(archer.Transform.Rotation);
        // Any angle strictly on the way to 90 will do, so the test does not depend on the easing
        // of the turn.
        Assert.InRange(midway, 1f, 89f);
        archer.ChangeTarget(left);
        _f.Field.Host.Step();
        // No jump back to the start: the next frame is still near where the first turn had got to.
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(midway, Yaw(archer.Transform.Rotation))), 0f, 45f);
        _f.Field.Seconds(FenceArcher.TurnSeconds + 0.05f);
        Assert.Equal(0f, Mathx.DeltaAngle(-90f, Yaw(archer.Transform.Rotation)), 0.5f);
    }
}
