/*
 * Drives DestroyController, which keeps a building's hit points, through damage, fall, repair and
 * upgrade. The siege fixture supplies one bought wall, a unit registry and a clock that tests move
 * by seconds. Every handler appends a word to one shared list, so a test can check the order of
 * events as well as their number. The constructor switches to night, because damage by day is
 * ignored. The other checks look at what follows from a hit: bars, smoke, markers and membership
 * in the registry.
 */
using Buildings;
using Coins;
using Engine;
using Night;
using UI;
using Units;
using WinLose;

namespace Game.Tests.Siege;

public sealed class BuildingHealthTests : IDisposable
{
    private readonly SiegeFixture _f = new();
    private readonly List<string> _heard = new();
    /// <summary>
    /// Kept in fields so that Dispose can remove the very same delegates from the static events; a
    /// new lambda would not match and the old one would stay subscribed.
    /// </summary>
    private readonly Action<DestroyController> _hit, _quiet, _fell;

    public BuildingHealthTests()
    {
        _hit = _ => _heard.Add("hit");
        _quiet = _ => _heard.Add("quiet");
        _fell = _ => _heard.Add("fell");
        DestroyController.TakingDamage += _hit;
        DestroyController.TakingDamageStopped += _quiet;
        DestroyController.OnStaticDead += _fell;
        _f.Health.OnFix += Fixed;
        NightController.IsNight = true;
    }

    public void Dispose()
    {
        DestroyController.TakingDamage -= _hit;
        DestroyController.TakingDamageStopped -= _quiet;
        DestroyController.OnStaticDead -= _fell;
        _f.Dispose();
    }

    private void Fixed() => _heard.Add("fixed");

    private DestroyController Health => _f.Health;
    private UnitContainer Registry => _f.Field.Container;

    [Fact]
    public void A_wall_has_its_level_times_its_multiplier_and_an_upgrade_refills_it_to_the_new_maximum()
    {
        // Level 4 times 250 gives 1000 hit points, and level 5 below gives 1250.
        _f.Wall.Data.Level = 4;
        _f.Wall.hpMulitiplier = 250;
        _f.Wall.UpdateStats();
        Assert.Equal((1000f, 1000f), (Health.StartHp, Health.Hp));

        // Leaves 700, so the 1250 after the upgrade shows a full refill; adding just the gain of
        // 250 would give 950.
        Health.TakeDamage(300f);
        _f.Wall.Data.Level = 5;
        _f.Wall.UpdateStats();
        Assert.Equal((1250f, 1250f), (Health.StartHp, Health.Hp));
        Assert.Contains(Health, Registry.Buildings);
        Assert.Contains(Health, Registry.Fences);
    }

    [Fact]
    public void A_building_without_stats_has_its_hit_points_per_player_level_and_a_level_up_refills_it()
    {
        var hall = new SceneObject("Tower").AddComponent<DestroyController>();
        hall.hpIfNotUpgradable = 300;
        // Set before the first frame, in which the building takes its hit points: 3 × 300 = 900.
        ExpManager.PlayerLevel = 3;
        _f.Field.Host.Step();
        Assert.Equal(900f, hall.StartHp);
        Assert.DoesNotContain(hall, Registry.Fences);

        hall.TakeDamage(100f);
        ExpManager.PlayerLevel = 4;
        ExpManager.RaiseLevelUpped();
        // The hit left 800, so 1200 is a refill to 4 × 300; adding the gain alone would give 1100.
        Assert.Equal((1200f, 1200f), (hall.StartHp, hall.Hp));
        // The player level is static, so it is put back for the tests that follow.
        ExpManager.PlayerLevel = 1;
    }

    [Fact]
    public void A_hit_drains_the_bar_then_the_yellow_bar_and_thickens_the_smoke()
    {
        // The fixture's wall stands at level 2, so a multiplier of 50 gives 100 hit points, and a
        // hit of 30 leaves the bar at 0.7.
        _f.Wall.hpMulitiplier = 50;
        _f.Wall.UpdateStats();
        Assert.Equal(100f, Health.StartHp);
        var bar = Health.Slider!;
        Assert.False(bar.SceneObject.ActiveSelf);

        Health.TakeDamage(30f);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.True(Health.Smoke!.SceneObject.ActiveSelf);
        Assert.Equal(11f, Health.Smoke.EmissionRate, 0.001f);
        _f.Field.Seconds(0.1f);
        // The bars move one after the other. At 0.1 s the main bar is on its way and the yellow
        // one still full; at 0.22 s the main bar has arrived and the yellow one has hardly begun;
        // at 0.42 s both stand at 0.7.
        Assert.InRange(bar.Slider, 0.71f, 0.99f);
        Assert.Equal(1f, bar.SliderYellow);
        _f.Field.Seconds(0.12f);
        Assert.Equal(0.7f, bar.Slider, 0.001f);
        Assert.InRange(bar.SliderYellow, 0.9f, 1f);
        _f.Field.Seconds(0.2f);
        Assert.Equal(0.7f, bar.SliderYellow, 0.001f);
    }

    /// <summary>
    /// A negative hit would heal if it were subtracted. NaN is false in every ordering comparison,
    /// so a plain "not above zero" test would let it through and spoil the hit points for good.
    /// </summary>
    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, float.NaN)]
    [InlineData(true, -20f)]
    public void A_hit_by_day_or_a_broken_number_changes_nothing(bool night, float damage)
    {
        NightController.IsNight = night;
        Health.TakeDamage(damage);
        Assert.Equal(Health.StartHp, Health.Hp);
        Assert.Empty(_heard);
        Assert.False(Health.Slider!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_marker_stays_until_five_quiet_seconds_after_the_last_hit()
    {
        var markers = new SceneObject("Markers").AddComponent<TakingDamageMarkersController>();
        markers.markerPrefab = new SceneObject("Marker").AddComponent<Indicator>();
        markers.markerPrefab.SceneObject.SetActive(false);

        Health.TakeDamage(10f);
        // The second hit lands at 3 s and restarts the wait, so quiet is due at 8 s and not at 5
        // s. The checks stand on both sides of that, at 7.9 s and 8.1 s, and the second hit reuses
        // the marker already there.
        _f.Field.Seconds(3f);
        Health.TakeDamage(10f);
        Assert.Single(markers.Markers);
        _f.Field.Seconds(4.9f);
        Assert.Equal(["hit", "hit"], _heard);
        Assert.Single(markers.Markers);
        _f.Field.Seconds(0.2f);
        Assert.Equal(["hit", "hit", "quiet"], _heard);
        Assert.Empty(markers.Markers);

        // A new attack brings a new marker, and the night's end takes it away.
        Health.TakeDamage(10f);
        Assert.Single(markers.Markers);
        NightController.RaiseNightEnded();
        Assert.Empty(markers.Markers);
    }

    [Fact]
    public void A_hit_to_exactly_nothing_fells_the_building_out_of_the_registry_and_the_panel_s_closing_stands_it_again()
    {
        var markers = new SceneObject("Markers").AddComponent<TakingDamageMarkersController>();
        markers.markerPrefab = new SceneObject("Marker").AddComponent<Indicator>();
        var dead = 0;
        Health.OnDead += () => dead++;

        Health.TakeDamage(150f);
        // 150 + 50 takes the wall's 200 to exactly zero, the boundary at which it must already
        // count as fallen.
        Health.TakeDamage(50f);
        Assert.True(Health.IsFallen);
        Assert.Equal(["hit", "hit", "fell"], _heard);
        Assert.Empty(markers.Markers);
        Assert.DoesNotContain(Health, Registry.Buildings);
        Assert.DoesNotContain(Health, Registry.EnemyTargetUnitsCollection);
        Assert.False(Health.visual!.ActiveSelf);
        Assert.True(Health.destroyed!.ActiveSelf);
        Assert.False(Health.Slider!.SceneObject.ActiveSelf);
        // A hit on the ruins is ignored, so OnDead has still been raised once.
        Health.TakeDamage(10f);
        Assert.Equal(1, dead);

        NightController.IsNight = false;
        WinPanel.RaiseClosed();
        Assert.False(Health.IsFallen);
        Assert.Equal(200f, Health.Hp);
        Assert.True(Health.visual.ActiveSelf);
        Assert.False(Health.destroyed.ActiveSelf);
        Assert.Contains(Health, Registry.Buildings);
        Assert.Equal("fixed", _heard[^1]);

        // Undamaged, the next closing leaves it alone.
        _heard.Clear();
        // The closing of either panel leads to the same repair, but a building at full health
        // raises no "fixed".
        LosePanelUI.RaiseClosed();
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_level_up_while_fallen_leaves_the_ruins_and_the_next_repair_stands_it_at_the_new_maximum()
    {
        // More than the 200 the wall has, so the surplus must not matter to the later repair
        // either.
        Health.TakeDamage(500f);
        _f.Wall.Data.Level = 3;
        // New stats must not raise the wall or put it back among the targets. The new maximum of 3
        // × 100 takes effect when the panel closes.
        _f.Wall.UpdateStats();
        Assert.True(Health.IsFallen);
        Assert.True(Health.IsDead);
        Assert.DoesNotContain(Health, Registry.Buildings);

        LosePanelUI.RaiseClosed();
        Assert.False(Health.IsFallen);
        Assert.Equal((300f, 300f), (Health.StartHp, Health.Hp));
        Assert.Contains(Health, Registry.Buildings);
    }

    [Fact]
    public void An_unbought_building_is_no_target_until_it_is_bought()
    {
        var o = new SceneObject("Plot");
        var data = o.AddComponent<BuildingData>();
        data._id = "siege-plot";
        var health = o.AddComponent<DestroyController>();
        health.data = data;
        health.hpIfNotUpgradable = 100;
        _f.Field.Host.Step();
        // A frame has passed, but with data that is not bought the building stays uninitialised:
        // it is out of the registry and deaf to damage.
        Assert.False(health.IsInited);
        Assert.DoesNotContain(health, Registry.Buildings);
        health.TakeDamage(10f);
        Assert.Empty(_heard);

        data.Bought = true;
        // The repeated assignment must not set the building up again; the single slider counted
        // below would otherwise be two.
        data.Bought = true;
        Assert.Contains(health, Registry.Buildings);
        Assert.Equal(100f, health.Hp);
        Assert.Single(o.GetComponentsInChildren<BuildingsSlider>(includeInactive: true));
    }
}
