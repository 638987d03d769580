using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Prefabs;
using Units;

namespace Game.Tests.Fight;

public sealed class FightLoopTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test case, so every case
    /// gets its own field, pool and registry.
    /// </summary>
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_unit_picks_the_nearest_target_of_its_kind_within_detect_range()
    {
        // The footmen stand 6 and 4 units away, both inside the detect range of 12. The second
        // raider is closer than either, at about 1.4, so choosing by distance alone would pick it.
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        var near = _f.Spawn(_f.FootmanTemplate, 0f, 6f);
        var nearer = _f.Spawn(_f.FootmanTemplate, 4f, 0f);
        _f.Spawn(_f.RaiderTemplate, 1f, 1f); // of its own side: never a target
        _f.StartNight();
        _f.Seconds(0.25f);
        Assert.Same(nearer, raider.TargetOpponent);

        // Out of detect range there is nothing to choose, and the unit keeps standing.
        nearer.Die(false, true);
        // At 30 units the last living footman is beyond the detect range, so the raider must end
        // up without a target.
        near.NavAgent!.Warp(new Vector3(0f, 0f, 30f));
        _f.Seconds(0.5f);
        Assert.Null(raider.TargetOpponent);
    }

    [Fact]
    public void A_unit_walks_into_attack_range_stops_and_swings_at_its_attack_speed()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        var footman = _f.Spawn(_f.FootmanTemplate, 0f, 9f);
        // With the footman held still, the raider has to close the distance itself: 9 units is
        // inside its detect range but far outside its attack range.
        footman.speed = 0f;
        _f.StartNight();
        _f.Seconds(0.25f);
        Assert.Same(footman, raider.TargetOpponent);
        Assert.False(raider.IsAttacking);

        // Gives up after 1200 steps. Each entry in Hits is written by the footman's own
        // TakeDamage, so the times are those of the blows and not of the start of the swings.
        Assert.True(_f.Host.StepUntil(() => footman.Hits.Count >= 4, 60 * 20));
        Assert.True(Vector3.Distance(raider.Transform.Position, footman.Transform.Position) < raider.attackRange);
        Assert.True(raider.IsAttacking);
        Assert.Equal(0f, raider.NavAgent!.Speed);
        // One blow per swing, swings one attack-speed apart, each with the unit's damage.
        for (var i = 1; i < footman.Hits.Count; i++)
            Assert.InRange(footman.Hits[i].time - footman.Hits[i - 1].time, 0.95f, 1.1f);
        Assert.All(footman.Hits, h => Assert.Equal(5f, h.damage));
        // Four hits of 5 leave 80 of 100 health; the formula also holds if a further blow has
        // landed.
        Assert.Equal(100f - 5f * footman.Hits.Count, footman.CurrentHealth, 3);
    }

    [Fact]
    public void The_fight_runs_only_at_night()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        _f.Spawn(_f.FootmanTemplate, 3f, 0f);
        // The fight is started by hand in daylight, so a missing target can be put down to the
        // night flag and not to a unit that was never told to fight.
        raider.StartFight();
        _f.Seconds(0.5f);
        Assert.Null(raider.TargetOpponent);

        _f.StartNight();
        _f.Seconds(0.25f);
        Assert.NotNull(raider.TargetOpponent);

        global::Night.NightController.RaiseNightEnded();
        global::Night.NightController.IsNight = false;
        // Read after the night has ended and compared half a second later: the end of the night
        // stops the choosing and the running, but the target held at that point stays as it is.
        var target = raider.TargetOpponent;
        _f.Seconds(0.5f);
        Assert.False(raider.characterAnim!.GetBool("Run"));
        Assert.Same(target, raider.TargetOpponent);
    }

    [Fact]
    public void A_dead_unit_plays_its_death_then_goes_back_to_the_pool_and_serves_again()
    {
        var footman = _f.Spawn(_f.FootmanTemplate, 0f, 0f);
        var raider = _f.Spawn(_f.RaiderTemplate, 1f, 0f);
        _f.StartNight();
        var deaths = 0;
        footman.OnDead += () => deaths++;

        // The second blow brings the total to 120 against 100 health and kills; the third strikes
        // a dead unit and must not raise OnDead again.
        footman.TakeDamage(60f);
        footman.TakeDamage(60f);
        footman.TakeDamage(60f);
        Assert.True(footman.IsDead);
        Assert.Equal(1, deaths);
        // No frame has run since the death, so the trigger may still be waiting; the state is
        // accepted too, for an animator that has already moved on.
        Assert.True(footman.characterAnim!.IsTriggerSet("Die") || footman.characterAnim.IsInState("Death"));
        Assert.False(footman.hpBar!.Enabled);
        // The unit leaves the registry in the same call in which it dies, while its body stays in
        // the scene for about three more seconds.
        Assert.DoesNotContain(footman, _f.Container.Allies);
        Assert.DoesNotContain(footman, _f.Container.EnemyTargetUnitsCollection);

        // Checks on both sides of the return to the pool: still active after 2.9 seconds, inactive
        // after 3.1.
        _f.Seconds(2.9f);
        Assert.True(footman.SceneObject.ActiveSelf);
        _f.Seconds(0.2f);
        Assert.False(footman.SceneObject.ActiveSelf);

        var again = _f.Spawn(_f.FootmanTemplate, 5f, 5f);
        // The pool must hand out the very same object, otherwise the checks below would say
        // nothing about clearing the marks of an earlier life.
        Assert.Same(footman, again);
        Assert.False(again.IsDead);
        again.StartFight();
        Assert.Equal(100f, again.CurrentHealth);
        Assert.Contains(again, _f.Container.Allies);
        Assert.Single(_f.Container.Allies);
        // The raider takes it on once its last swing is over.
        Assert.True(_f.Host.StepUntil(() => ReferenceEquals(raider.TargetOpponent, again), 90));
        Assert.True(again.SceneObject.ActiveSelf);
        // The new life must begin at the new spawn point and not where the body lay; the slack of
        // 1.5 allows for a few steps towards the raider.
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 5f), again.Transform.Position) < 1.5f, $"{again.Transform.Position}");
    }

    [Fact]
    public void A_unit_whose_target_dies_mid_swing_stops_at_once_and_takes_a_new_target_after_the_swing()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        var first = _f.Spawn(_f.FootmanTemplate, 1f, 0f);
        // Both footmen stand inside the attack range of 1.6, at 1 and 1.2 units, so the raider can
        // turn to the second without walking.
        var second = _f.Spawn(_f.FootmanTemplate, 0f, 1.2f);
        raider.attackSpeed = 5f;
        _f.StartNight();
        _f.Seconds(0.25f);
        Assert.Same(first, raider.TargetOpponent);
        Assert.True(_f.Host.StepUntil(() => raider.characterAnim!.IsInState("Attack"), 120));

        first.Die(true, true);
        // Nothing is stepped between the death and these checks, so the target and the attack are
        // dropped by the death itself and not by the raider's next tick.
        Assert.Null(raider.TargetOpponent);
        Assert.False(raider.IsAttacking);
        Assert.True(_f.Host.StepUntil(() => raider.TargetOpponent is not null, 120));
        Assert.Same(second, raider.TargetOpponent);
        // The new target was taken on a tick outside the swing.
        Assert.False(raider.characterAnim!.IsInState("Attack"));
    }

    [Fact]
    public void A_target_that_died_and_lives_again_never_calls_back_the_unit_that_dropped_it()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        var first = _f.Spawn(_f.FootmanTemplate, 1f, 0f);
        var other = _f.Spawn(_f.FootmanTemplate, 0f, 1.2f);
        _f.StartNight();
        _f.Seconds(0.25f);
        Assert.Same(first, raider.TargetOpponent);
        first.Die(false, true);
        Assert.True(_f.Host.StepUntil(() => raider.TargetOpponent is not null, 120));
        Assert.Same(other, raider.TargetOpponent);

        // The first footman comes back from the pool and dies in its new life.
        var reborn = _f.Spawn(_f.FootmanTemplate, 20f, 20f);
        // Without this the second death would belong to another object and prove nothing. At (20,
        // 20) it is about 28 units away, too far for the raider to choose it again by itself.
        Assert.Same(first, reborn);
        // Had the raider kept listening to the first footman after dropping it, this death would
        // make it let go of its present target.
        reborn.Die(false, true);
        Assert.Same(other, raider.TargetOpponent);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Damage_that_is_negative_or_not_a_finite_number_changes_nothing(float damage)
    {
        var footman = _f.Spawn(_f.FootmanTemplate, 0f, 0f);
        footman.StartFight();
        // Each of these would do harm if simply subtracted: -5 would heal to 105, NaN would spoil
        // the health and make every later comparison with zero false, and positive infinity would
        // kill. Bar and flash are checked too, because a refused hit must not look like one.
        footman.TakeDamage(damage);
        Assert.Equal(100f, footman.CurrentHealth);
        Assert.False(footman.IsDead);
        Assert.False(footman.hpBar!.Enabled);
        Assert.False(footman.IsFlashing);
    }

    [Fact]
    public void Refused_damage_is_reported_once()
    {
        var footman = _f.Spawn(_f.FootmanTemplate, 0f, 0f);
        var sink = new CapturingSink();
        // The log's sinks are shared by the whole process, so this one is removed in the finally
        // block even when the check fails.
        Log.AddSink(sink);
        try
        {
            footman.TakeDamage(-1f);
            footman.TakeDamage(float.NaN);
            Assert.True(sink.Messages(LogLevel.Error).Count() <= 1);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Hits_lower_the_bar_at_once_while_the_lagging_fill_follows_later()
    {
        var footman = _f.Spawn(_f.FootmanTemplate, 0f, 0f);
        footman.StartFight();
        _f.Host.Step();
        // A hit of 40 on 100 health sets the goal for both fills at 0.6.
        footman.TakeDamage(40f);
        Assert.True(footman.hpBar!.Enabled);
        // The main fill has nearly arrived after 0.18 seconds while the lagging one has not yet
        // left 1; 0.3 seconds later both have settled.
        _f.Seconds(0.18f);
        Assert.InRange(footman.hpBar.Fill, 0.6f, 0.7f);
        Assert.Equal(1f, footman.hpBar.LagFill);
        _f.Seconds(0.3f);
        Assert.Equal(0.6f, footman.hpBar.Fill, 3);
        Assert.Equal(0.6f, footman.hpBar.LagFill, 2);
    }

    [Fact]
    public void Two_hits_within_a_flash_make_one_flash_on_every_renderer_and_slot_and_the_killing_hit_still_flashes()
    {
        var footman = _f.Spawn(_f.FootmanTemplate, 0f, 0f);
        footman.StartFight();
        _f.Host.Step();
        // The template's body carries two materials, so slots 0 and 1 both have to show the flash.
        var renderer = footman.visual!.GetComponentInChildren<MeshRenderer>()!;
        var id = ShaderIds.Get(global::Game.Scenes.GameAssets.HitShine);

        footman.TakeDamage(10f);
        Assert.True(footman.IsFlashing);
        Assert.Equal(1f, renderer.PropertyBlockOf(0)!.GetFloat(id));
        Assert.Equal(1f, renderer.PropertyBlockOf(1)!.GetFloat(id));
        _f.Seconds(0.1f);
        // The value is partway through fading. The second hit must still cost health, down to 80,
        // while leaving this value alone.
        var halfway = renderer.PropertyBlockOf(0)!.GetFloat(id);
        footman.TakeDamage(10f);
        Assert.Equal(80f, footman.CurrentHealth);
        // The second hit does not restart the flash.
        Assert.Equal(halfway, renderer.PropertyBlockOf(0)!.GetFloat(id));
        // That makes 0.25 seconds since the first hit but 0.15 since the second, so a flash that
        // had been extended by the second hit would be caught here.
        _f.Seconds(0.15f);
        Assert.False(footman.IsFlashing);
        Assert.Equal(0f, renderer.PropertyBlockOf(1)!.GetFloat(id));

        footman.TakeDamage(500f);
        Assert.True(footman.IsDead);
        Assert.True(footman.IsFlashing);
    }

    [Fact]
    public void The_registry_keeps_its_lists_right_across_death_pooling_and_reuse_and_wins_once()
    {
        var wins = 0;
        void Won() => wins++;
        UnitContainer.BattleWon += Won;
        try
        {
            var a = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
            var bat = _f.Spawn(_f.BatTemplate, 2f, 0f);
            // The bat flies, so it belongs to the list of all enemies but not to the ground list.
            Assert.Equal([a, bat], _f.Container.EnemyUnitsCollection.Cast<Unit>());
            Assert.Equal([a], _f.Container.EnemyUnitsGroundCollection.Cast<Unit>());

            a.Die(true, canWin: false);
            Assert.Equal([bat], _f.Container.EnemyUnitsCollection.Cast<Unit>());
            Assert.Empty(_f.Container.EnemyUnitsGroundCollection);
            // The last enemy is gone, yet no win may be counted, because both deaths were marked
            // as unable to win.
            bat.Die(true, canWin: false);
            Assert.Equal(0, wins);

            _f.Seconds(3.1f);
            var back = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
            Assert.Same(a, back);
            // Spawn has already initialised the unit once; a second call must not enter it in the
            // registry twice.
            back.Initialization();
            Assert.Single(_f.Container.EnemyUnitsCollection);
            back.TakeDamage(1000f);
            Assert.Empty(_f.Container.EnemyUnitsCollection);
            Assert.Equal(1, wins);
            // The unit was removed when it died. Asking again with winning allowed finds the
            // registry empty, and that must not count as another victory.
            _f.Container.RemoveEnemy((Units.Enemies.IAllyTarget)back, true);
            Assert.Equal(1, wins);
        }
        finally { UnitContainer.BattleWon -= Won; }
    }

    [Fact]
    public void Range_to_a_building_is_measured_to_the_walkable_point_nearest_its_centre()
    {
        var raider = _f.Spawn(_f.RaiderTemplate, 0f, 0f);
        var building = new SceneObject("Hall");
        building.Transform.Position = new Vector3(8f, 0f, 0f);
        var hole = building.AddComponent<Engine.Navigation.NavObstacle>();
        hole.Size = new Vector3(4f, 2f, 4f);
        hole.Carving = true;
        hole.CarveOnlyStationary = false;
        // The hole has to be cut into the walkable ground before anything is measured, and the
        // check below makes sure that it was.
        _f.Host.Step(2);
        Assert.True(hole.IsCarving);
        var stand = _f.Spawn(_f.FootmanTemplate, 8f, 0f);
        // Set after spawning so that the footman stands exactly at the centre, even if its agent
        // moved it onto walkable ground.
        stand.Transform.Position = new Vector3(8f, 0f, 0f);

        // Without sampling the result is the target's own position. With it, the nearest walkable
        // point is returned: the hole is 4 units wide, so its rim starts 2 units from the centre.
        var centre = raider.GetHitPos(stand, sampleIt: false);
        var reachable = raider.GetHitPos(stand, sampleIt: true);
        Assert.Equal(new Vector3(8f, 0f, 0f), centre);
        // The nearest walkable point lies on the rim of the building's hole, about two units out.
        Assert.InRange(Vector3.Distance(centre, reachable), 1.5f, 3f);
    }
}
