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

        Assert.Equal(4, Shots.Count);
        Assert.Equal(0.5f, Shots[0].time - start, 0.02f);
        for (var i = 1; i < Shots.Count; i++) Assert.Equal(0.5f, Shots[i].time - Shots[i - 1].time, 0.02f);
        _f.Field.Seconds(1f);
        // Level 2 at 5 a level.
        Assert.All(enemy.Hits, h => Assert.Equal(10f, h));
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
        _f.Field.Seconds(0.4f);
        Assert.Empty(Shots);
        _f.Field.Seconds(0.1f);
        Assert.Single(Shots);
    }

    [Fact]
    public void The_nearest_enemy_is_chosen_a_flying_one_included_and_the_first_listed_among_equals()
    {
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
        archer.ChangeTarget(second);
        _f.Field.Seconds(2f);
        Assert.Empty(first.Hits);
        Assert.Equal([10f], second.Hits);

        archer.AnimAttack();
        second.Die();
        Assert.Null(archer.Target);
        _f.Field.Seconds(2f);
        Assert.Equal([10f], second.Hits);
        Assert.DoesNotContain(WeaponPool.Elements(WeaponKind.Arrow), w => w.InFlight);
    }
}
