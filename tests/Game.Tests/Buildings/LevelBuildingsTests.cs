/*
 * Checks the buildings of the first level inside the real game scene. One test buys a farm,
 * reloads the scene and expects the purchase to come back from the saved values. The other walks
 * the level's markers and checks that each building place is filled, named, pictured and
 * affordable, and that the base has its expected parts. Both find objects by searching the
 * fixture's world, so results describe the scene as it stands after the latest step.
 */
using Buildings;
using Buildings.Types;
using Coins;
using Engine;
using Game.Scenes;
using Game.Tests.Scenes;
using LevelManagment;
using Progress;

namespace Game.Tests.Buildings;

public class LevelBuildingsTests
{
    private static List<T> All<T>(GameSceneFixture f) where T : class
    {
        var list = new List<T>();
        f.Host.World.FindAll(list);
        return list;
    }

    [Fact]
    public void A_farm_bought_with_saved_coins_in_the_first_level_is_still_bought_at_its_level_after_the_scene_reloads()
    {
        using var f = new GameSceneFixture(throughLoading: true);
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.Main, maxFrames: 30));
        f.Host.Step();
        // The cheapest farm is picked by price, not by its place in the list, so the search order
        // does not matter.
        var farm = All<Farm>(f).OrderBy(x => x.BuyPrice).First();
        // The id is kept because the reload builds new objects, and only the id links the old farm
        // to its successor.
        var id = farm.Data._id;
        // Five coins more than the price, so the balance of 5 after buying proves that exactly the
        // price was taken.
        PrefsKeys.PlayerCoins.Write(farm.BuyPrice + 5);
        Assert.NotNull(farm.UpgradeEffect);

        farm.Buy();
        Assert.Equal(5, CoinData.PlayerCoinsCount);
        // Read after buying, so the reloaded farm is compared with the level the purchase left it
        // at.
        var level = farm.Levels.level;

        SceneManager.LoadScene(GameScenes.Main);
        f.Host.Step(2);
        var again = All<Farm>(f).Single(x => x.Data._id == id);
        // Guards the checks below: if the old object were found again, they would pass without
        // anything having been saved.
        Assert.NotSame(farm, again);
        Assert.True(again.Bought);
        Assert.Equal(level, again.Levels.level);
        Assert.True(again.visual!.SceneObject.ActiveInHierarchy);
        Assert.False(again.buy!.ActiveInHierarchy);
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Every_place_of_the_first_level_holds_a_building_with_a_name_a_picture_and_a_sensible_price()
    {
        using var f = new GameSceneFixture();
        var markers = All<LevelMarker>(f);
        foreach (var m in markers.Where(m => m.kind is not (LevelBuilder.Portal or LevelBuilder.Star or LevelBuilder.AllyHome)))
        {
            // Inactive children are searched too, so a building hidden at the start still counts.
            var b = m.SceneObject.GetComponentInChildren<Building>(includeInactive: true);
            Assert.True(b is not null, $"{m.kind} {m.id} has no building");
            Assert.Equal(m.id, b.Data._id);
            Assert.False(string.IsNullOrWhiteSpace(b.BuildingName), $"{m.kind} {m.id} has no name");
            Assert.NotNull(b.Icon);
            Assert.NotNull(b.BwIcon);
            Assert.InRange(b.BuyPrice, 1, 1000);
        }
        // The pool must hold one entry per building marker, so a building that failed to register,
        // or did so twice, breaks the count.
        Assert.Equal(markers.Count(m => m.kind is not (LevelBuilder.Portal or LevelBuilder.Star or LevelBuilder.AllyHome)), BuildingsPool.Buyables.Length);

        // A new player earns 13 coins for the first night: the first farm must be within reach of it.
        var farms = All<Farm>(f);
        // Both conditions must hold for the same farm: open at level 1 and payable from the first
        // reward.
        Assert.Contains(farms, x => x.MinLevel <= 1 && x.BuyPrice <= GiveCoin.RewardFor(1, 1));
        Assert.True(farms.Count >= 2 && All<Barn>(f).Count >= 2, "several farms and barns");
        Assert.Contains(All<Tower>(f), t => t.SceneObject.Name == Tower.ObjectName && t.Bought);
        Assert.Equal(3, All<AutoGate>(f).Count);
        Assert.True(All<Fence>(f).Count(x => x.visualLevels.Length == 3) >= 40, "walls all round the base");
    }
}
