/*
 * Checks the marker that points at a target, first as plain geometry through EdgePosition and
 * IsOnScreen, then as a live Indicator stepped by a headless host. Each live test makes a main
 * camera, builds a marker with a separate visual child, initialises it with a transform or a fixed
 * point, and steps a frame before reading position and visibility. Because the visual is a child,
 * it can be switched off while the Indicator keeps updating. The night flag is static state, so
 * Dispose resets it between tests.
 */
using Engine.Persistence;
using System.Numerics;
using Coins;
using Engine;
using Engine.Rendering;
using Night;
using Engine.UI;
using Progress;
using UI;

namespace Game.Tests.Presentation;

public sealed class IndicatorTests : IDisposable
{
    // 1000 × 500 pixels with 0.9 of the half-size usable: 450 × 225 either side of (500, 250).
    private static readonly Vector3 Centre = new(500, 250, 0);
    private static readonly Vector3 Bounds = new(450, 225, 0);

    private readonly HeadlessHost _host = new();

    public IndicatorTests()
    {
        Prefs.UseMemory();
        // Must agree with Centre and Bounds, since the live tests expect the same pixels: 500 and
        // 250 for the middle, 50 and 950 for the side borders.
        _host.Input.ScreenWidth = 1000;
        _host.Input.ScreenHeight = 500;
    }

    public void Dispose()
    {
        // The flag is static and outlives the host, so a test that failed while it was night would
        // otherwise hide markers in later tests.
        NightController.IsNight = false;
        Prefs.UseMemory();
        _host.Dispose();
    }

    /// <summary>
    /// Each row is a projected point and its expected border position, found by shrinking the
    /// offset from the centre until it meets the box. In the first row the offset is (49500, 100);
    /// scaling X to 450 leaves Y at 100 × 450 / 49500, about 0.9, hence 250.9.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EdgeCases => new()
    {
        // Far right, a little above the centre line: the right border, close to the middle.
        { new Vector3(50_000, 350, 5), new Vector3(950, 250.9f, 0) },
        // Far left and below.
        { new Vector3(-50_000, 150, 5), new Vector3(50, 249.1f, 0) },
        // Straight up and off screen: the top border.
        { new Vector3(500.0001f, 5000, 5), new Vector3(500, 475, 0) },
        { new Vector3(500, 5000, 5), new Vector3(500, 475, 0) },
        { new Vector3(500, -5000, 5), new Vector3(500, 25, 0) },
        // A corner direction steeper than the box: clipped to the bottom border.
        { new Vector3(600, -2000, 5), new Vector3(500 + 225 * 100f / 2250f, 25, 0) },
        // Behind the camera: the projection mirrored it to the left, the marker points right.
        { new Vector3(-3000, 250, -5), new Vector3(950, 250, 0) },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Off_screen_points_land_on_the_border(Vector3 screen, Vector3 expected)
    {
        // The rows carry a depth of 5 or -5, yet the result's Z must be exactly 0. X and Y may be
        // half a pixel out, but the range checks below still forbid any step past the border.
        var e = Indicator.EdgePosition(screen, Centre, Bounds, out _);
        Assert.Equal(expected.X, e.X, 0.5f);
        Assert.Equal(expected.Y, e.Y, 0.5f);
        Assert.Equal(0f, e.Z);
        Assert.InRange(e.Y, 25f, 475f);
        Assert.InRange(e.X, 50f, 950f);
    }

    [Theory]
    [InlineData(500, 250, 1, true)]
    [InlineData(1000, 250, 1, false)]
    [InlineData(0, 250, 1, false)]
    [InlineData(999.5f, 499.5f, 1, true)]
    [InlineData(500, 500, 1, false)]
    [InlineData(500, 250, -1, false)]
    [InlineData(500, 250, 0, false)]
    public void Visibility_is_strictly_inside_and_in_front(float x, float y, float z, bool visible)
        => Assert.Equal(visible, Indicator.IsOnScreen(new Vector3(x, y, z), 1000, 500));

    /// <summary>
    /// The tag is what marks this camera as the main one. It stays at the origin looking along +Z,
    /// so a point at (0, 0, 20) projects to the screen centre.
    /// </summary>
    private static Camera MainCamera()
    {
        var o = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Builds an Indicator with its label on the child visual, so hiding the visual hides the count
    /// too, while the Indicator's own object stays active and goes on tracking.
    /// </summary>
    private static (Indicator marker, SceneObject visual) Marker(bool disableWhenVisible = true, bool rotate = false)
    {
        var o = new SceneObject("Marker");
        var visual = SceneObject.CreateChild(o, "Visual");
        var m = o.AddComponent<Indicator>();
        m.visual = visual;
        m.enemyCount = visual.AddComponent<Label>();
        m.disableWhenTargetVisible = disableWhenVisible;
        m.rotate = rotate;
        return (m, visual);
    }

    [Fact]
    public void Marker_follows_a_visible_target_and_moves_to_the_border_when_it_leaves()
    {
        MainCamera();
        var (marker, visual) = Marker(rotate: true);
        var target = new SceneObject("Portal");
        marker.Initialization(target.Transform, 12, target, 0);
        Assert.False(visual.ActiveSelf);
        Assert.Equal("12", marker.enemyCount!.Text);

        // Straight ahead of the camera, so the marker sits on the target at the screen centre. The
        // visual stays off because Marker sets disableWhenTargetVisible by default.
        target.Transform.Position = new Vector3(0, 0, 20);
        _host.Step();
        Assert.Equal(new Vector3(500, 250, 0), marker.Transform.Position);
        Assert.False(visual.ActiveSelf);
        Assert.Same(target, marker.TargetObject);

        // Far outside the view to the left, so X is clamped to 500 - 450 = 50 and the visual comes
        // on.
        target.Transform.Position = new Vector3(-500, 0, 20);
        _host.Step();
        Assert.Equal(50f, marker.Transform.Position.X, 0.01f);
        Assert.True(visual.ActiveSelf);
        // Pointing left: half a turn about the screen's normal.
        var pointed = Vector3.Transform(Vector3.UnitX, marker.Transform.Rotation);
        Assert.Equal(-1f, pointed.X, 0.001f);
    }

    [Fact]
    public void A_target_straight_behind_the_camera_to_the_right_is_pointed_at_on_the_right()
    {
        MainCamera();
        var (marker, _) = Marker();
        // Dividing by a negative depth mirrors X = 3 to the left half of the screen; the marker
        // has to undo that and end at 500 + 450 = 950.
        marker.Initialization(new Vector3(3, 0, -20), 1, null, 0);
        _host.Step();
        Assert.Equal(950f, marker.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Hidden_at_night_and_below_the_coin_limit()
    {
        MainCamera();
        // The target is in plain view, so hiding on visibility is turned off here; otherwise it
        // would mask the two rules under test.
        var (marker, visual) = Marker(disableWhenVisible: false);
        marker.hideOnNight = true;
        marker.hideOnMaxCoin = true;
        marker.Initialization(new Vector3(0, 0, 20), 1, null, 50);

        NightController.IsNight = true;
        _host.Step();
        Assert.False(visual.ActiveSelf);

        NightController.IsNight = false;
        // Daylight alone does not bring the marker back, because the coin count is still below the
        // 50 given to Initialization.
        _host.Step();
        Assert.False(visual.ActiveSelf);

        // Reaching the limit exactly is enough to show the marker.
        CoinData.SetPlayerCoin(50);
        _host.Step();
        Assert.True(visual.ActiveSelf);
    }
}
