/*
 * Checks the camera's mapping between world points and screen pixels, in both directions. Each
 * test builds a fresh headless host and a camera with a known screen size, field of view and pose,
 * then compares results with values worked out by hand. Screen points carry pixels in X and Y,
 * counted from the bottom left, and the depth along the view direction in Z. The camera looks
 * along +Z when unrotated.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraProjectionTests
{
    // 90° vertical field of view at 1280 × 720: at depth 10 the screen spans ±10 up and ±17.78 across.
    private static Camera MakeCamera(HeadlessHost host, Vector3 position, Quaternion rotation)
    {
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.Step();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90f;
        cam.Transform.SetPositionAndRotation(position, rotation);
        return cam;
    }

    /// <summary>
    /// At depth 10 the half height is 10 × tan 45° = 10 and the half width is 10 × 16/9 ≈ 17.78. A
    /// point 5 to the right therefore lands at 640 + 640 × 5 / 17.78 = 820. World Y up gives a
    /// larger screen Y, so the bottom left corner is (0, 0).
    /// </summary>
    public static TheoryData<Vector3, float, float> Points => new()
    {
        { new Vector3(0, 0, 10), 640f, 360f },
        { new Vector3(10 * 16f / 9f, 10, 10), 1280f, 720f },
        { new Vector3(-10 * 16f / 9f, -10, 10), 0f, 0f },
        { new Vector3(-10 * 16f / 9f, 10, 10), 0f, 720f },
        { new Vector3(5, 0, 10), 640f + 640f * 5f / (10 * 16f / 9f), 360f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Identity_camera_maps_centre_and_corners_with_bottom_left_origin(Vector3 world, float x, float y)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Quaternion.Identity);
        var p = cam.WorldToScreenPoint(world);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
        Assert.Equal(world.Z, p.Z, 4);
    }

    [Fact]
    public void Point_behind_the_camera_has_negative_depth_and_mirrored_screen_position()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Quaternion.Identity);
        var front = cam.WorldToScreenPoint(new Vector3(3, 2, 10));
        // The front point lands at (748, 432), so this one has to land at (532, 288). Callers that
        // place labels need the sign of Z to tell the two apart, since both are on the screen.
        var behind = cam.WorldToScreenPoint(new Vector3(3, 2, -10));
        Assert.True(behind.Z < 0);
        // Mirrored about the centre: the divide by a negative depth flips both axes.
        Assert.Equal(1280f - front.X, behind.X, 2);
        Assert.Equal(720f - front.Y, behind.Y, 2);
    }

    [Fact]
    public void Positive_yaw_looks_towards_plus_x_and_things_on_the_right_land_right()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector3(0, 0, 0), Mathx.Euler(0, 90, 0));
        var ahead = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(640f, ahead.X, 2);
        // Looking along +X, the world's −Z is on the right of the screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -3)).X > 640f);
    }

    /// <summary>
    /// The cases cover two opposite corners and an inner pixel, each at a different depth. The
    /// camera is moved and turned on two axes so that an error in the order of rotation and
    /// translation cannot cancel out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(1280f, 720f, 20f)]
    [InlineData(200f, 600f, 37.5f)]
    public void Screen_to_world_and_back_is_the_same_pixel_and_depth(float x, float y, float depth)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector3(4, 12, -9), Mathx.Euler(45, 30, 0));
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void World_to_camera_matrix_agrees_with_the_screen_projection()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector3(1, 8, -6), Mathx.Euler(40, -20, 0));
        var p = new Vector3(2, 0, 5);
        // The transformed Z equals the screen depth with the same sign, so camera space here has
        // +Z pointing forward. Code that expects a view matrix looking along −Z would have to flip
        // it.
        var local = Vector3.Transform(p, cam.WorldToCameraMatrix);
        Assert.Equal(cam.WorldToScreenPoint(p).Z, local.Z, 4);
    }
}
