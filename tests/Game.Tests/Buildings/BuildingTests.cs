/*
 * Checks what buildings do over their life: buying and upgrading, income from farms and barns,
 * saved records, walls, gates, barracks and the reactions to the king and the night. A test sets
 * up the Prefs store, lets BaseFixture build a small base from a layout and a catalogue, calls the
 * buildings directly and steps the host for time to pass. Records live in Prefs under the building
 * id, not in the scene, so Load rebuilds the base as it was left, and a record written before the
 * first Load acts as an earlier session.
 */
using System.Numerics;
using Buildings;
using Buildings.Types;
using Coins;
using Engine;
using Engine.Persistence;
using Night;
using Progress;
using Upgrade.BuildingsUpgradeSystem;
using WinLose;

namespace Game.Tests.Buildings;

public sealed class BuildingTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance of this class for each test case, so each starts on an empty store;
    /// a fixture made afterwards carries on with it, which lets tests write records first.
    /// </summary>
    public BuildingTests() => Prefs.UseMemory();

    public void Dispose() => Prefs.UseMemory();

    /// <summary>
    /// Sets the purse to this amount and does not add to it, so Coins(20) before a purchase for 20
    /// leaves 0.
    /// </summary>
    private static void Coins(int count) => PrefsKeys.PlayerCoins.Write(count);

    [Fact]
    public void Levels_and_prices_right_after_purchase_and_through_the_upgrades_to_the_top()
    {
        using var f = new BaseFixture().Load();
        var farm = f.Get<Farm>(BaseFixture.Farm);
        Assert.Equal(20, farm.BuyPrice);
        // Unbought, the farm is at level 0 and the second value is 10, though buying costs 20.
        // After the purchase that value is 20, the cost of the first upgrade.
        Assert.Equal((0, 10, "LEVEL:", false, 3), farm.Levels);

        Coins(1000);
        farm.Buy();
        Assert.Equal(980, CoinData.PlayerCoinsCount);
        Assert.Equal((3, 20, "LEVEL:", false, 3), farm.Levels);
        // Counts from the lowest level: 3 - 3 + 1 = 1 here, and 6 - 3 + 1 = 4 at the top.
        Assert.Equal(1, farm.ShownLevel);

        int[] prices = [20, 25, 93];
        foreach (var price in prices)
        {
            var before = CoinData.PlayerCoinsCount;
            // A second upgrade in the same frame is refused, so a frame passes before each one.
            f.Host.Step();
            farm.Upgrade();
            Assert.Equal(before - price, CoinData.PlayerCoinsCount);
        }
        // The fourth value turns true at the top level; a price of 117 is still quoted there,
        // though no further upgrade is taken.
        Assert.Equal((6, 117, "LEVEL:", true, 3), farm.Levels);
        Assert.Equal(4, farm.ShownLevel);
        Assert.Equal("LEVEL", f.Get<Fence>(BaseFixture.Wall).Levels.caption);
    }

    public enum Misuse { TooPoor, TwiceInOneFrame, UpgradeTwiceInOneFrame, PastTheTop, UpgradeUnbought }

    [Theory]
    [InlineData(Misuse.TooPoor)]
    [InlineData(Misuse.TwiceInOneFrame)]
    [InlineData(Misuse.UpgradeTwiceInOneFrame)]
    [InlineData(Misuse.PastTheTop)]
    [InlineData(Misuse.UpgradeUnbought)]
    public void A_refused_purchase_or_upgrade_changes_nothing_and_spends_nothing(Misuse misuse)
    {
        using var f = new BaseFixture().Load();
        var farm = f.Get<Farm>(BaseFixture.Farm);
        var bought = 0;
        farm.OnBuy += () => bought++;
        var upgrades = 0;
        farm.OnUpgrade += () => upgrades++;
        Coins(1000);
        switch (misuse)
        {
            case Misuse.TooPoor:
                Coins(19);
                farm.Buy();
                Assert.False(farm.Bought);
                Assert.Equal(19, CoinData.PlayerCoinsCount);
                Assert.Equal(0, bought);
                return;
            case Misuse.TwiceInOneFrame:
                farm.Buy();
                farm.Buy();
                Assert.Equal(1, bought);
                Assert.Equal(980, CoinData.PlayerCoinsCount);
                return;
            case Misuse.UpgradeTwiceInOneFrame:
                farm.Buy();
                f.Host.Step();
                farm.Upgrade();
                farm.Upgrade();
                Assert.Equal(1, upgrades);
                Assert.Equal(4, farm.Levels.level);
                Assert.Equal(960, CoinData.PlayerCoinsCount);
                return;
            case Misuse.PastTheTop:
                farm.Buy();
                // Five tries from level 3 with a top of 6: three succeed and the last two are
                // refused.
                for (var i = 0; i < 5; i++)
                {
                    f.Host.Step();
                    farm.Upgrade();
                }
                Assert.Equal(3, upgrades);
                Assert.Equal(6, farm.Levels.level);
                Assert.Equal(1000 - 20 - 20 - 25 - 93, CoinData.PlayerCoinsCount);
                return;
            case Misuse.UpgradeUnbought:
                farm.Upgrade();
                Assert.Equal(0, upgrades);
                Assert.Equal(0, farm.Levels.level);
                Assert.Equal(1000, CoinData.PlayerCoinsCount);
                return;
        }
    }

    [Fact]
    public void Buying_shows_the_model_hides_the_plot_and_plays_the_build_pop_up_then_the_burst()
    {
        using var f = new BaseFixture().Load();
        var barn = f.Get<Barn>(BaseFixture.Barn);
        Assert.False(barn.visual!.SceneObject.ActiveSelf);
        Assert.True(barn.buy!.ActiveSelf);
        Assert.False(barn.obstacle!.IsActiveAndEnabled);

        Coins(10_000);
        barn.Buy();
        Assert.True(barn.visual.SceneObject.ActiveSelf);
        Assert.False(barn.buy.ActiveSelf);
        Assert.True(barn.obstacle.IsActiveAndEnabled);
        Assert.Equal(Vector3.Zero, barn.visual.LocalScale);

        // Times add up from the purchase: 0.35 s is inside the pop-up, 0.6 s just past the start
        // of the burst at 0.5 s, and 2.1 s after both the pop-up and the bounce.
        f.Host.StepSeconds(0.35f);
        Assert.True(barn.visual.LocalPosition.Y > 0.3f, "rises off the plot");
        f.Host.StepSeconds(0.25f);
        Assert.True(barn.UpgradeEffect!.IsPlaying, "the burst follows half a second after the purchase");
        // Then the coin bounce of a newly shown barn, and it rests.
        f.Host.StepSeconds(1.5f);
        Assert.Equal(Vector3.One, barn.visual.LocalScale);
        Assert.Equal(Vector3.Zero, barn.visual.LocalPosition);
    }

    [Fact]
    public void Records_are_kept_per_id_under_the_prefix_and_id_and_a_bought_flag_raises_its_notice_each_time_it_is_set()
    {
        using var f = new BaseFixture().Load();
        var data = f.Get<Farm>(BaseFixture.Farm).Data;
        var other = f.Get<Barn>(BaseFixture.Barn).Data;
        var raised = 0;
        data.OnBuy += () => raised++;

        data.Level = 4;
        data.Bought = false;
        Assert.Equal(0, raised);
        // The default of -1 tells a stored 0 from a missing record.
        Assert.Equal(0, Prefs.GetInt("BuildingBought" + BaseFixture.Farm, -1));
        data.Bought = true;
        data.Bought = true;
        Assert.Equal(2, raised);

        Assert.Equal(4, Prefs.GetInt("BuildingLevel" + BaseFixture.Farm));
        Assert.Equal(1, Prefs.GetInt("BuildingBought" + BaseFixture.Farm));
        Assert.Equal(0, other.Level);
        Assert.False(other.Bought);
        // A stored 2 reads as not bought: the flag does not accept just any non-zero number.
        Prefs.SetInt("BuildingBought" + BaseFixture.Barn, 2);
        Assert.False(other.Bought);
    }

    [Fact]
    public void A_farm_pays_once_for_each_won_night_at_its_level_of_that_moment_and_nothing_for_a_lost_one()
    {
        using var f = new BaseFixture().Load();
        var farm = f.Get<Farm>(BaseFixture.Farm);
        WinLoseManager.RaiseGameWon();
        Assert.Equal(0, CoinData.PlayerCoinsCount);

        Coins(20);
        farm.Buy();
        // The purchase emptied the purse, so the 30 is the payout of a level-3 farm alone.
        WinLoseManager.RaiseGameWon();
        Assert.Equal(30, CoinData.PlayerCoinsCount);
        WinLoseManager.RaiseGameLost();
        Assert.Equal(30, CoinData.PlayerCoinsCount);

        // A reload must leave one payout, not one per scene the farm was ever in.
        f.Load();
        farm = f.Get<Farm>(BaseFixture.Farm);
        // Pays exactly for the steps to levels 4 and 5, so the 90 at the end is one level-5
        // payout; a subscription left by the farm of the first scene would push it higher.
        Coins(20 + 25);
        farm.Upgrade();
        f.Host.Step();
        farm.Upgrade();
        Assert.Equal(5, farm.Levels.level);
        WinLoseManager.RaiseGameWon();
        Assert.Equal(90, CoinData.PlayerCoinsCount);
    }

    /// <summary>
    /// Each row gives the seconds since the saved time, or null for text that is no time, and the
    /// coins due. 5,100 s is 1 h 25 min, so 25 × 7 = 175; 31,537,800 s is 365 days and 1,800 s, so
    /// 30 × 7 = 210.
    /// </summary>
    public static TheoryData<string, string?, int> Absences => new()
    {
        // What the barn finds at start: a level-10 barn earns 7 a minute for the minutes past whole hours.
        { "no absence", "0", 0 },
        { "59 seconds", "59", 0 },
        { "a minute", "60", 7 },
        { "25 minutes", "1500", 175 },
        { "1 h 25 min", "5100", 175 },
        { "3 hours", "10800", 0 },
        { "clock set back 10 minutes", "-600", 0 },
        { "a year and 30 minutes", "31537800", 210 },
        { "unreadable text", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void A_barn_pays_for_the_minutes_of_the_absence_and_saves_the_time_at_once(string what, string? secondsAway, int pay)
    {
        var now = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        PrefsKeys.BuildingLevel(BaseFixture.Barn).Write(10);
        PrefsKeys.BuildingBought(BaseFixture.Barn).Write(true);
        // A negative absence puts the saved time ahead of the clock: -600 gives 12:10 against a
        // clock at 12:00.
        PrefsKeys.LastTime.Write(secondsAway is null ? "the day the barn burned" : Barn.FormatTime(now.AddSeconds(-double.Parse(secondsAway))));
        // The clock goes in before Load, because barns read it as they start; the boot scene the
        // fixture loads by itself has no buildings.
        using var f = new BaseFixture { Clock = new FixedClock(now) };
        f.Load();

        Assert.True(pay == CoinData.PlayerCoinsCount, what);
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
        Assert.True(Barn.TryParseTime(PrefsKeys.LastTime.Read(""), out var saved), "the saved time reads back");
        Assert.Equal(now, saved);
    }

    [Fact]
    public void Two_barns_both_pay_from_the_same_saved_time_and_a_quick_restart_pays_nothing_more()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        PrefsKeys.LastTime.Write(Barn.FormatTime(clock.Now.AddMinutes(-10)));
        foreach (var (id, level) in new[] { (BaseFixture.Barn, 10), (BaseFixture.Barn2, 15) })
        {
            PrefsKeys.BuildingLevel(id).Write(level);
            PrefsKeys.BuildingBought(id).Write(true);
        }
        using var f = new BaseFixture { Clock = clock };
        f.Load();
        // Ten minutes at 7 a minute for the level-10 barn and at 44 for the level-15 one.
        // Whichever starts first saves the new time, and the other must still be paid from the old
        // one.
        Assert.Equal(70 + 440, CoinData.PlayerCoinsCount);

        clock.Now = clock.Now.AddSeconds(3);
        f.Load();
        Assert.Equal(510, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void The_first_start_after_buying_the_first_barn_pays_nothing_and_then_the_time_is_kept_every_few_seconds()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        using var f = new BaseFixture { Clock = clock };
        f.Load();
        var barn = f.Get<Barn>(BaseFixture.Barn);
        // Exactly the purchase price, so any coin seen after the reload would be income.
        Coins(Helpers.Formulas.GetBuy(10, 6));
        barn.Buy();
        // Buying saves no time, so the start 20 minutes later finds no earlier time to pay from.
        Assert.Equal("", PrefsKeys.LastTime.Read(""));

        clock.Now = clock.Now.AddMinutes(20);
        f.Load();
        Assert.Equal(0, CoinData.PlayerCoinsCount);
        clock.Now = clock.Now.AddMinutes(7);
        // The fixed clock does not move with the frames, so the saved time equals clock.Now
        // exactly.
        f.Host.StepSeconds(Barn.SaveInterval + 0.1f);
        Barn.TryParseTime(PrefsKeys.LastTime.Read(""), out var saved);
        Assert.Equal(clock.Now, saved);
    }

    [Fact]
    public void A_wall_publishes_its_hit_points_and_damage_for_now_and_for_the_next_step()
    {
        using var f = new BaseFixture().Load();
        var wall = f.Get<Fence>(BaseFixture.Wall);
        var updates = 0;
        wall.StatsUpdated += () => updates++;
        // The next stats are the gain of the coming step, not its total: from nothing to level 2
        // that is 2 × 100 and 2 × 5, and from level 2 to 3 it is 100 and 5.
        void Expect(float hp, float dmg, int nextHp, int nextDmg)
        {
            Assert.Equal([hp, dmg], wall.StatsInfo.StatsValues!);
            Assert.Equal([nextHp, nextDmg], wall.StatsInfo.NextStats!);
            Assert.Null(wall.StatsInfo.StatsNames);
        }

        Expect(0, 0, 200, 10);
        Coins(1000);
        wall.Buy();
        Expect(200, 10, 100, 5);
        f.Host.Step();
        wall.Upgrade();
        Expect(300, 15, 100, 5);
        Assert.Equal(2, updates);
    }

    /// <summary>
    /// The look changes at 6 and 16 upgrades, and the rows sit on both sides of each. Starting from
    /// level 2, 20 upgrades reach 22, under the maximum of 30.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(15, 1)]
    [InlineData(16, 2)]
    [InlineData(20, 2)]
    public void A_wall_keeps_its_look_across_a_restart_and_shows_only_that_stage(int upgrades, int stage)
    {
        var folder = Path.Combine(Path.GetTempPath(), "nightkeep-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "prefs.db");
        try
        {
        Prefs.OpenFile(file);
        using (var f = new BaseFixture().Load())
        {
            var wall = f.Get<Fence>(BaseFixture.Wall);
            Coins(int.MaxValue);
            wall.Buy();
            for (var i = 0; i < upgrades; i++)
            {
                f.Host.Step();
                wall.Upgrade();
            }
        }
        // Closed and opened again, so that the stage has to come from the file; the first base is
        // already disposed by then.
        Prefs.Close();

        Prefs.OpenFile(file);
        // Disposed at the end of the try block, before the finally closes the store and deletes
        // its folder.
        using var again = new BaseFixture().Load();
        var reopened = again.Get<Fence>(BaseFixture.Wall);
        Assert.Equal(stage, reopened.VisualIndex);
        Assert.Equal(3, reopened.visualLevels.Length);
        for (var i = 0; i < 3; i++) Assert.Equal(i == stage, reopened.visualLevels[i].ActiveSelf);
        Assert.False(reopened.UpgradeEffect!.IsPlaying, "a restart shows the stage without the burst");
        }
        finally
        {
            Prefs.Close();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_saved_stage_outside_the_list_shows_the_nearest_end()
    {
        // The list has stages 0 to 2, so 9 shows stage 2 and -4 shows stage 0.
        PrefsKeys.FenceVisualIndex(BaseFixture.Wall).Write(9);
        using (var f = new BaseFixture().Load())
            Assert.True(f.Get<Fence>(BaseFixture.Wall).visualLevels[2].ActiveSelf);
        PrefsKeys.FenceVisualIndex(BaseFixture.Wall).Write(-4);
        using (var f = new BaseFixture().Load())
            Assert.True(f.Get<Fence>(BaseFixture.Wall).visualLevels[0].ActiveSelf);
    }

    [Fact]
    public void The_town_hall_stands_bought_on_the_object_the_enemies_know_it_by_from_the_first_start()
    {
        using var f = new BaseFixture().Load();
        var hall = f.Get<Tower>(BaseFixture.TownHall);
        Assert.Equal("Tower", hall.SceneObject.Name);
        Assert.True(hall.Bought);
        Assert.Equal(1, hall.Data.Level);
        // The hall is at level 1 above a lowest level of 0, and a null Upgradeable means it offers
        // no upgrades.
        Assert.Equal(0, hall.MinLevel);
        Assert.Null(hall.Upgradeable);
        Assert.True(hall.visual!.SceneObject.ActiveSelf);
        Assert.False(hall.buy!.ActiveSelf);
        Coins(1000);
        hall.Buy();
        Assert.Equal(1000, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void The_pool_lists_every_building_of_the_scene_and_lets_go_of_them_when_it_is_unloaded()
    {
        using var f = new BaseFixture().Load();
        // One farm, two barns, a barrack, the town hall, a wall and a gate; the farm comes first,
        // as in the layout.
        Assert.Equal(7, BuildingsPool.Buyables.Length);
        Assert.IsType<Farm>(BuildingsPool.Buyables[0]);
        f.Unload();
        Assert.Empty(BuildingsPool.Buyables);
    }

    [Fact]
    public void A_swordsman_barrack_grows_its_squad_every_second_level_and_announces_itself_when_bought()
    {
        using var f = new BaseFixture().Load();
        var barrack = f.Get<Barrack>(BaseFixture.Barrack);
        var order = new List<string>();
        barrack.Data.OnBuy += () => order.Add("data");
        barrack.OnBuy += () => order.Add("buy");
        void Inited(Barrack b) => order.Add("inited");
        // Inited is static and would keep the handler after the test, so the finally removes it
        // even when the purchase throws.
        Barrack.Inited += Inited;
        try
        {
            Coins(1000);
            barrack.Buy();
        }
        finally { Barrack.Inited -= Inited; }
        Assert.Equal(["data", "buy", "inited"], order);

        var counts = new List<int>();
        for (var shown = 1; shown <= 4; shown++)
        {
            // Read before the upgrade, so the entries belong to levels 1 to 4. They fit 2 + level
            // / 2 in whole numbers: 2, 3, 3, 4.
            counts.Add(barrack.UnitCount);
            f.Host.Step();
            barrack.Upgrade();
        }
        Assert.Equal([2, 3, 3, 4], counts);
    }

    [Fact]
    public void Riding_onto_a_bought_farm_asks_for_its_panel_and_riding_off_lets_it_go_while_an_empty_plot_asks_nothing()
    {
        using var f = new BaseFixture().Load();
        var farm = f.Get<Farm>(BaseFixture.Farm);
        var asked = new List<string>();
        void Open(IBuyable b) => asked.Add("open " + b.BuildingName);
        void Close(IBuyable b) => asked.Add("close " + b.BuildingName);
        BuildingUpgradePanel.OpenRequested += Open;
        BuildingUpgradePanel.CloseRequested += Close;
        try
        {
            var king = f.Body("Player", farm.Transform.Position + new Vector3(0, 0.5f, 0));
            f.Host.Step(3);
            king.Transform.Position = new Vector3(0, 0.5f, -20);
            f.Host.Step(3);
            Assert.Empty(asked);

            Coins(20);
            farm.Buy();
            king.Transform.Position = farm.Transform.Position + new Vector3(0, 0.5f, 0);
            f.Host.Step(3);
            // The ally comes on while the king is there and stays when he leaves: it must neither
            // open the panel again nor hold it open.
            var ally = f.Body("Ally", farm.Transform.Position + new Vector3(1, 0.5f, 0));
            f.Host.Step(3);
            king.Transform.Position = new Vector3(0, 0.5f, -20);
            f.Host.Step(3);
            Assert.Equal(["open Farm", "close Farm"], asked);
            _ = ally;
        }
        finally
        {
            BuildingUpgradePanel.OpenRequested -= Open;
            BuildingUpgradePanel.CloseRequested -= Close;
        }
    }

    [Fact]
    public void A_gate_opens_for_the_king_and_an_ally_and_closes_only_when_both_have_left()
    {
        // Saved as bought at level 1 before the base is built, so the gate stands from the start
        // without a purchase.
        PrefsKeys.BuildingLevel(BaseFixture.Gate).Write(1);
        PrefsKeys.BuildingBought(BaseFixture.Gate).Write(true);
        using var f = new BaseFixture().Load();
        var gate = f.All<AutoGate>().Single();
        var leaves = gate.gate!;
        var closed = leaves.LocalPosition;
        var inside = BaseFixture.GateAt + new Vector3(0, 0.5f, 0);
        var away = new Vector3(0, 0.5f, -30);

        var king = f.Body("Player", inside);
        f.Host.StepSeconds(0.3f);
        Assert.True(gate.IsOpen);
        var ally = f.Body("Ally", inside + new Vector3(0.5f, 0, 0));
        var enemy = f.Body("Enemy", inside - new Vector3(0.5f, 0, 0));
        f.Host.StepSeconds(1.2f);
        Assert.Equal(gate.openPos, leaves.LocalPosition);

        ally.Transform.Position = away;
        f.Host.StepSeconds(1.2f);
        Assert.Equal(gate.openPos, leaves.LocalPosition);

        // The enemy is still inside when the king goes, and the gate closes all the same: enemies
        // do not hold it open.
        king.Transform.Position = away;
        f.Host.StepSeconds(1.2f);
        Assert.False(gate.IsOpen);
        Assert.Equal(closed, leaves.LocalPosition);
        _ = enemy;
    }

    [Fact]
    public void A_coin_building_squashes_a_second_after_the_night_ends_and_settles()
    {
        using var f = new BaseFixture().Load();
        var farm = f.Get<Farm>(BaseFixture.Farm);
        Coins(20);
        farm.Buy();
        // Lets the purchase animations finish, so that the squash measured below comes from the
        // night's end.
        f.Host.StepSeconds(2f);
        var bounce = farm.visual!.GetComponent<CoinBuilding>()!;
        Assert.Equal(Vector3.One, bounce.Transform.LocalScale);

        NightController.RaiseNightEnded();
        f.Host.StepSeconds(1.17f);
        Assert.True(bounce.Transform.LocalScale.Y > 1.1f, "squashed upward");
        f.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, bounce.Transform.LocalScale);
    }

    [Fact]
    public void A_zero_price_multiplier_is_refused_naming_the_file_and_field_and_the_place_stays_an_empty_plot()
    {
        // Both replacements hit a single place: only the farm has a multiplier of 10 followed by a
        // lowest level of 3, and the second barn has its building key before the position. Replace
        // returns the text unchanged when nothing matches, so rewording the fixture would quietly
        // undo this setup.
        var catalogue = BaseFixture.Catalogue.Replace("\"priceMultiplier\": 10, \"minLevel\": 3", "\"priceMultiplier\": 0, \"minLevel\": 3");
        var layout = BaseFixture.Layout.Replace("\"kind\": \"Barn\", \"position\"", "\"kind\": \"Barn\", \"priceMultiplier\": -2, \"position\"");
        using var f = new BaseFixture(catalogue, layout).Load();

        Assert.Contains(f.Logs.Messages(LogLevel.Error), m => m.Contains("test-buildings.json") && m.Contains("Farm.priceMultiplier"));
        Assert.Contains(f.Logs.Messages(LogLevel.Error), m => m.Contains("test-base.json") && m.Contains("priceMultiplier is -2"));
        // The bad catalogue entry leaves no farm at all, while the barn with the bad layout value
        // is built with the catalogue's 6.
        Assert.DoesNotContain(f.All<Farm>(), _ => true);
        Assert.Equal(6, f.Get<Barn>(BaseFixture.Barn).priceMultiplaier);
    }
}
