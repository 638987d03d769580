/*
 * Plays the king's side of a night fight: choosing a target, striking with sword or bow, taking
 * damage, dying and being healed. KingFightFixture builds him with a weapon and a level, and its
 * dummies record the time and size of each blow they take. A test places dummies, starts the
 * night, steps until something happens and then reads the state of that very frame. Target, night
 * and level are class-wide, so each fixture has to be disposed before the next one is built.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using LevelManagment;
using Night;
using Player;
using Pools;
using Units;
using Weapons;
using WinLose;

namespace Game.Tests.Player;

public sealed class KingFightTests
{
    /// <summary>
    /// Damage and health scale straight with the level: the bow gives 2 a level, the sword 4 and
    /// health 10. At level 3 that makes 6, 12 and 30.
    /// </summary>
    public static TheoryData<KingWeapon, int, float, float> Levels => new()
    {
        // weapon, player level, damage of one blow, full health
        { KingWeapon.Bow, 1, 2f, 10f },
        { KingWeapon.Bow, 3, 6f, 30f },
        { KingWeapon.Bow, 10, 20f, 100f },
        { KingWeapon.Sword, 1, 4f, 10f },
        { KingWeapon.Sword, 3, 12f, 30f },
        { KingWeapon.Sword, 10, 40f, 100f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_kings_blow_and_health_grow_with_the_player_level(KingWeapon weapon, int level, float blow, float health)
    {
        using var f = new KingFightFixture(weapon, level);
        Assert.Equal(health, f.Health.Health);
        Assert.Equal(health, f.Health.MaxHealth);
        var dummy = f.Dummy(0f, 3f);
        f.StartNight();

        // StepUntil gives up after the given number of frames, here ten seconds' worth, and its
        // result is asserted so that a blow that never comes fails here and not on the index
        // below.
        Assert.True(f.Host.StepUntil(() => dummy.Hits.Count > 0, 600));
        Assert.Equal(blow, dummy.Hits[0].damage);
        Assert.Equal(((int)blow).ToString(), f.Number.Text);
    }

    [Fact]
    public void He_attacks_the_nearest_enemy_in_range_ignores_one_just_outside_and_follows_a_nearer_one()
    {
        using var f = new KingFightFixture(KingWeapon.Sword);
        // A tenth of a unit past the range, so the three seconds of night that follow must pass
        // without a blow.
        var outside = f.Dummy(0f, PlayerShooting.DefaultRange + 0.1f);
        f.StartNight();
        f.Seconds(3f);
        Assert.Empty(outside.Hits);
        Assert.Null(PlayerShooting.CurrentTarget);
        // With nothing in range he keeps looking, every frame.
        Assert.True(f.Shooting.LastShoot < 0f);

        var far = f.Dummy(-4f, 0f);
        var near = f.Dummy(3f, 0f);
        // Near stands 3 units out and far 4, so near is struck first although far was spawned
        // before it.
        Assert.True(f.Host.StepUntil(() => near.Hits.Count > 0, 300));
        Assert.Same(near, PlayerShooting.CurrentTarget);
        Assert.Empty(far.Hits);

        // Another comes nearer before the next attempt: the king switches, and the first one's death no longer concerns him.
        far.NavAgent!.Warp(new Vector3(-1f, 0f, 0f));
        Assert.True(f.Host.StepUntil(() => far.Hits.Count > 0, 300));
        Assert.Same(far, PlayerShooting.CurrentTarget);
        // The king's current target is far by now, so the death of near must leave that choice
        // alone.
        near.Die(false, true);
        Assert.Same(far, PlayerShooting.CurrentTarget);
        Assert.Empty(outside.Hits);
    }

    [Fact]
    public void The_sword_hurts_on_the_hit_frame_and_the_bow_only_when_its_arrow_lands()
    {
        // The two fights run one after the other in their own blocks, because the current target
        // and the weapon pool are shared by the whole class.
        using (var f = new KingFightFixture(KingWeapon.Sword))
        {
            var dummy = f.Dummy(0f, 2f);
            f.StartNight();
            // LastShoot stays negative until the first attack, so this stops on the frame of the
            // strike. The sword's blow is already recorded then, while the bow has only let its
            // arrow go.
            Assert.True(f.Host.StepUntil(() => f.Shooting.LastShoot > 0f, 300));
            Assert.Single(dummy.Hits);
            Assert.DoesNotContain(WeaponPool.Elements(WeaponKind.Arrow), a => a.InFlight);
            Assert.True(f.Number.Showing);
        }
        using (var f = new KingFightFixture(KingWeapon.Bow))
        {
            var dummy = f.Dummy(0f, 4.5f);
            f.StartNight();
            Assert.True(f.Host.StepUntil(() => f.Shooting.LastShoot > 0f, 300));
            Assert.Empty(dummy.Hits);
            Assert.Contains(WeaponPool.Elements(WeaponKind.Arrow), a => a.InFlight);
            // The arrow held on the bow is hidden while the pooled one flies, and is back by the
            // time the blow lands.
            Assert.False(f.Shooting.playerArrow!.SceneObject.ActiveSelf);
            Assert.False(f.Number.Showing);

            Assert.True(f.Host.StepUntil(() => dummy.Hits.Count > 0, 120));
            Assert.True(f.Shooting.playerArrow.SceneObject.ActiveSelf);
            Assert.True(f.Number.Showing);
            Assert.Equal(100f - 2f, dummy.CurrentHealth);
        }
    }

    [Fact]
    public void A_level_gained_while_the_arrow_flies_already_counts_when_it_lands()
    {
        using var f = new KingFightFixture(KingWeapon.Bow);
        var dummy = f.Dummy(0f, 4.5f);
        f.StartNight();
        Assert.True(f.Host.StepUntil(() => f.Shooting.LastShoot > 0f, 300));
        // Gives exactly the experience missing for level 2. The bow then deals 2 x 2 = 4, whereas
        // damage fixed at the moment of release would still be 2.
        global::Coins.ExpManager.AddExp(global::Coins.ExpManager.StarsToNextLevel, false);
        Assert.Equal(2, global::Coins.ExpManager.PlayerLevel);

        Assert.True(f.Host.StepUntil(() => dummy.Hits.Count > 0, 120));
        Assert.Equal(4f, dummy.Hits[0].damage);
        // The level-up plays its sparks and, once the swing is over, the rider's own animation.
        Assert.True(f.Health.levelUpFx!.IsPlaying);
        Assert.True(f.Host.StepUntil(() => f.Health.levelUpAnim!.CurrentStateName == "LevelUp", 60));
    }

    [Fact]
    public void The_aim_follows_the_target_and_when_it_walks_out_of_range_the_mark_goes_and_the_model_turns_back()
    {
        using var f = new KingFightFixture(KingWeapon.Sword);
        var dummy = f.Dummy(3f, 0f);
        f.StartNight();
        Assert.True(f.Host.StepUntil(() => PlayerShooting.CurrentTarget is not null, 60));
        f.Host.Step();
        var model = f.Shooting.visual!;
        Assert.True(f.Shooting.aim!.SceneObject.ActiveSelf);
        // Yaw 0 looks along +Z, so a target straight along +X needs a quarter turn.
        Assert.Equal(90f, model.EulerAngles.Y, 1);
        Assert.True(f.Shooting.circleAim!.ActiveSelf);

        // Eight units is out of reach. The target and the mark go within one frame, but the model
        // takes a short turn back, which is why its rotation is read only after 0.12 seconds.
        dummy.NavAgent!.Warp(new Vector3(0f, 0f, 8f));
        f.Host.Step();
        Assert.Null(PlayerShooting.CurrentTarget);
        Assert.False(f.Shooting.aim.SceneObject.ActiveSelf);
        f.Seconds(0.12f);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
    }

    [Fact]
    public void He_is_a_target_of_the_enemies_from_his_attack_until_five_seconds_after_the_last_one()
    {
        using var f = new KingFightFixture(KingWeapon.Sword);
        var dummy = f.Dummy(0f, 2f);
        var chaser = f.Dummy(20f, 20f);
        // Stands far from the fight and is there only to show that an enemy set on the king lets
        // go of him when his time as a target runs out.
        chaser.ChaseKing();
        Assert.False(f.Health.IsTarget);
        f.StartNight();
        Assert.True(f.Host.StepUntil(() => dummy.Hits.Count > 0, 300));
        Assert.True(f.Health.IsTarget);
        Assert.Contains(f.Health, f.Container.EnemyTargetUnitsCollection);
        Assert.Same(f.Health, f.Container.Player);

        // Each attack renews the window: well past five seconds of fighting he is still a target.
        f.Seconds(7f);
        Assert.True(dummy.Hits.Count >= 3);
        Assert.True(f.Health.IsTarget);

        dummy.NavAgent!.Warp(new Vector3(0f, 0f, 12f));
        // The sword lands on the frame of the attack, so the last recorded hit marks the start of
        // the five-second window. The margin of 0.05 seconds is three frames either way.
        var lastHit = dummy.Hits[^1].time;
        Assert.True(f.Host.StepUntil(() => !f.Health.IsTarget, 600));
        Assert.InRange(Time.TimeSinceStart - lastHit, 4.95f, 5.05f);
        Assert.DoesNotContain(f.Health, f.Container.EnemyTargetUnitsCollection);
        Assert.False(chaser.TargetIsPlayer);
        // Still the registry's king for whoever asks later.
        Assert.Same(f.Health, f.Container.Player);

        // Back in reach, the dummy draws a new attack, and that alone makes him a target again.
        dummy.NavAgent.Warp(new Vector3(0f, 0f, 2f));
        Assert.True(f.Host.StepUntil(() => f.Health.IsTarget, 300));
    }

    [Fact]
    public void At_no_health_he_falls_once_the_night_is_lost_once_and_no_attack_or_hit_follows()
    {
        using var f = new KingFightFixture(KingWeapon.Sword);
        var dummy = f.Dummy(0f, 2f);
        f.StartNight();
        Assert.True(f.Host.StepUntil(() => dummy.Hits.Count > 0, 300));
        var deaths = 0;
        void Died() => deaths++;
        // Three counters watch one death: this handler on the king's own event, and the fixture's
        // two on the class-wide death and lost-game events.
        f.Health.OnDead += Died;

        // Level 1 has 10 health: two hits of 4 leave 2, and the next hit of 2 reaches exactly
        // zero, which already counts as dead. The blows after that must raise none of the events
        // again.
        f.Health.TakeDamage(4f);
        f.Health.TakeDamage(4f);
        Assert.False(f.Health.IsDead);
        f.Health.TakeDamage(2f);
        Assert.True(f.Health.IsDead);
        f.Health.TakeDamage(5f);
        f.Health.TakeDamage(500f);

        Assert.Equal(1, deaths);
        Assert.Equal(1, f.Deaths);
        Assert.Equal(1, f.Losses);
        // He attacked moments ago, so the five-second window is still open; death closes it at
        // once.
        Assert.False(f.Health.IsTarget);
        Assert.False(f.Shooting.IsFighting);
        Assert.False(f.Shooting.circleAim!.ActiveSelf);
        Assert.Null(PlayerShooting.CurrentTarget);
        Assert.False(f.Shooting.aim!.SceneObject.ActiveSelf);
        Assert.True(f.Health.anim!.GetBool("Dead"));
        Assert.True(f.Health.kingAnim!.GetBool("Dead"));

        var hits = dummy.Hits.Count;
        f.Seconds(6f);
        Assert.Equal(hits, dummy.Hits.Count);
        // Another night started on the same scene (before the reload) does not bring him back to the fight.
        NightController.IsNight = false;
        f.StartNight();
        f.Seconds(3f);
        Assert.Equal(hits, dummy.Hits.Count);
        Assert.Equal(1, f.Deaths);
        f.Health.OnDead -= Died;
    }

    [Fact]
    public void A_hit_drains_the_bar_behind_its_trail_flashes_once_for_two_quick_hits_and_the_night_end_heals_him()
    {
        using var f = new KingFightFixture(level: 3);
        var bar = f.Health.hpBar!;
        Assert.False(bar.Enabled);
        var renderer = f.Health.visual!.GetComponentInChildren<MeshRenderer>()!;
        var shine = ShaderIds.Get(global::Game.Scenes.GameAssets.HitShine);

        // Full health at level 3 is 30, so 12 leaves 18 and a fill of 0.6. The later hit of 3
        // leaves 15, a fill of 0.5.
        f.Health.TakeDamage(12f);
        Assert.Equal(18f, f.Health.Health);
        Assert.True(bar.Enabled);
        Assert.True(f.Health.IsFlashing);
        Assert.Equal(1f, renderer.PropertyBlockOf(0)!.GetFloat(shine));
        f.Seconds(0.2f);
        Assert.Equal(0.6f, bar.Fill, 3);
        // The trail waits before it follows, so 0.2 seconds after the hit it is still full while
        // the main bar has arrived.
        Assert.Equal(1f, bar.LagFill);
        f.Health.TakeDamage(0f);
        Assert.True(f.Health.IsFlashing);
        f.Seconds(0.1f);
        var halfway = renderer.PropertyBlockOf(0)!.GetFloat(shine);
        f.Health.TakeDamage(3f);
        // A second hit during a flash must not restart it: the shine keeps its half-faded value
        // instead of jumping back to 1, and is gone 0.45 seconds after the first hit.
        Assert.Equal(halfway, renderer.PropertyBlockOf(0)!.GetFloat(shine));
        f.Seconds(0.15f);
        Assert.False(f.Health.IsFlashing);
        Assert.Equal(0f, renderer.PropertyBlockOf(0)!.GetFloat(shine));
        f.Seconds(0.1f);
        Assert.Equal(0.5f, bar.Fill, 3);
        // A quarter of a second after the second hit the bar has settled and the trail is still
        // above it; 0.3 seconds later they meet.
        Assert.True(bar.LagFill > 0.5f);
        f.Seconds(0.3f);
        Assert.Equal(0.5f, bar.LagFill, 3);

        f.StartNight();
        WinLoseManager.Win();
        // One frame after the win both fills are full with no slide, and the bar hides as it does
        // at full health.
        f.Host.Step();
        Assert.Equal(30f, f.Health.Health);
        Assert.Equal(1f, bar.Fill);
        Assert.Equal(1f, bar.LagFill);
        Assert.False(bar.Enabled);
    }

    [Fact]
    public void A_second_number_within_the_first_ones_rise_starts_again_at_its_own_place_and_rises_in_full()
    {
        using var f = new KingFightFixture();
        var n = f.Number;
        n.Show(7, new Vector3(1f, 0f, 1f));
        Assert.True(n.Showing);
        Assert.Equal("7", n.Text);
        f.Seconds(0.3f);
        n.Show(12, new Vector3(-2f, 0f, 0f));
        Assert.Equal("12", n.Text);
        Assert.Equal(new Vector3(-2f, 0f, 0f), n.Transform.Position);
        Assert.Equal(1f, n._text!.Color.A);
        // Past the first one's end: the second is still rising, and no longer opaque only after its own delay.
        f.Seconds(0.3f);
        // This is 0.6 seconds after the first number and 0.3 after the second. A number is gone
        // 0.55 seconds after it is shown, so only a restarted rise can still be visible here.
        Assert.True(n.Showing);
        Assert.Equal(-2f, n.Transform.Position.X, 3);
        Assert.True(n.Transform.Position.Y is > 0.4f and < 1f);
        f.Seconds(0.25f);
        Assert.False(n.Showing);
        Assert.Equal(1f, n.Transform.Position.Y, 3);
    }
}
