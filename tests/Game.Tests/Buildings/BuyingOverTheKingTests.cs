/*
 * Checks that the king is not trapped when a building appears on the spot where he stands. For
 * each plot the test puts him near its middle, gives him exactly the price, buys, then plays a
 * pointer drag away from the building. It passes if he ends well clear of the plot, on walkable
 * ground, with no error logged. The scene advances only through the host's steps, so each change
 * to position, coins or input needs a step after it to take effect.
 */
using System.Numerics;
using Buildings.Types;
using Engine;
using Engine.Navigation;
using Game.Tests.Scenes;
using LevelManagment;
using Progress;

namespace Game.Tests.Buildings;

public class BuyingOverTheKingTests
{
    public static TheoryData<string, float> Plots => new()
    {
        // Kind, and how far off the plot's middle (along the plot's short side) the king stands.
        { "wall", 0.2f },
        { "wall", 0f },
        { "barrack", 0.4f },
        { "barn", 1.5f },
        { "farm", 0.4f },
    };

    /// <summary>
    /// Picks the first plot of the wanted kind that is not bought yet. Walls are told apart by
    /// their parent's level marker, the others by type, and an unknown kind falls through to a
    /// farm.
    /// </summary>
    private static Building Unbought(GameSceneFixture f, string kind)
    {
        var all = new List<Building>();
        f.Host.World.FindAll(all);
        return all.Where(b => !b.Bought).First(b => kind switch
        {
            "wall" => b.Transform.Parent?.GetComponent<LevelMarker>()?.kind == LevelBuilder.Wall,
            "barrack" => b is Barrack,
            "barn" => b is Barn,
            _ => b is Farm,
        });
    }

    [Theory]
    [MemberData(nameof(Plots))]
    public void A_building_bought_over_the_king_leaves_him_free_to_ride_away(string kind, float offset)
    {
        using var f = new GameSceneFixture();
        var building = Unbought(f, kind);
        var centre = building.Transform.Position;
        // The building's local Z axis turned into world space and flattened to the ground, so an
        // offset of 1.5 is 1.5 units whatever way the plot faces.
        var side = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, building.Transform.Rotation) * new Vector3(1, 0, 1));
        f.King.Transform.Position = centre + side * offset;
        f.Host.Step();
        PrefsKeys.PlayerCoins.Write(building.BuyPrice);
        building.Buy();
        Assert.True(building.Bought);
        f.Host.Step();

        // Away from the middle, the way a player would ride to get clear of the new building.
        var away = f.KingPos - centre;
        away.Y = 0;
        // At offset 0 the king may still be on the middle, and normalising a zero vector gives
        // NaN, so the drag then follows the short side.
        var dir = away.LengthSquared() > 1e-4f ? Vector2.Normalize(new Vector2(away.X, away.Z)) : new Vector2(side.X, side.Z);
        var press = new Vector2(640f, 360f);
        f.Host.Input.PointerPosition = press;
        f.Host.Input.PointerDown = true;
        f.Host.Step();
        // World X and Z serve directly as screen X and Y for the 80-pixel drag, which is held for
        // 40 frames.
        f.Host.Input.PointerPosition = press + dir * 80f;
        f.Host.Step(40);
        f.Host.Input.PointerDown = false;
        f.Host.Step();

        var at = f.KingPos;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(centre.X, centre.Z)) > 3.5f, $"the {kind} shut the king in at {at}");
        Assert.True(NavQuery.FindNearest(at, out var hit, 0.05f, new NavQueryFilter(f.King.navAgent!.AgentTypeId, NavigationWorld.AllAreas)), "he stands where he fits");
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }
}
