using System.Numerics;
using Engine.Desktop.Passes;

namespace Game.Tests.Rendering;

/// <summary>
/// The sky is left out of a view only when no pixel's ray rises above the horizon; one pixel wrongly
/// judged would show the cleared colour where the gradient should be.
/// </summary>
public sealed class SkyHorizonTests
{
    public static TheoryData<string, Vector3, Vector3, float, bool> Views => new()
    {
        // The game's camera over the map: pitched well down, the top edge still looks at the ground.
        { "pitched down over the map", new Vector3(0f, 20f, -15f), Vector3.Zero, 45f, false },
        { "straight down", new Vector3(0f, 30f, 0f), new Vector3(0f, 0f, 0.001f), 60f, false },
        // The same camera with a view wide enough for its top edge to rise past the horizon.
        { "pitched down, wide view", new Vector3(0f, 20f, -15f), Vector3.Zero, 120f, true },
        { "level", new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 10f), 45f, true },
        { "just under the horizon at the top edge", new Vector3(0f, 10f, 0f), new Vector3(0f, 10f - MathF.Tan(23.5f * MathF.PI / 180f) * 10f, 10f), 45f, false },
        { "just over it", new Vector3(0f, 10f, 0f), new Vector3(0f, 10f - MathF.Tan(21.5f * MathF.PI / 180f) * 10f, 10f), 45f, true },
        { "looking up", new Vector3(0f, 1f, 0f), new Vector3(0f, 20f, 5f), 45f, true },
    };

    [Theory, MemberData(nameof(Views))]
    public void The_sky_is_kept_wherever_a_pixel_looks_above_the_horizon(string what, Vector3 eye, Vector3 target, float fovDegrees, bool above)
    {
        var viewProj = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(fovDegrees * MathF.PI / 180f, 16f / 9f, 0.3f, 500f);
        Assert.True(Matrix4x4.Invert(viewProj, out var inv));
        Assert.True(above == SkyPass.SeesAboveHorizon(inv, eye, Vector3.UnitY), what);
    }

    [Fact]
    public void A_sky_tilted_towards_the_view_comes_into_it()
    {
        var eye = new Vector3(0f, 20f, -15f);
        var viewProj = Matrix4x4.CreateLookAt(eye, Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 4f, 16f / 9f, 0.3f, 500f);
        Matrix4x4.Invert(viewProj, out var inv);
        Assert.False(SkyPass.SeesAboveHorizon(inv, eye, Vector3.UnitY));
        Assert.True(SkyPass.SeesAboveHorizon(inv, eye, Vector3.Normalize(new Vector3(0f, 1f, 2f))));
    }
}
