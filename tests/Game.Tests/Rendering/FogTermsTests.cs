/*
 * Compares two routes to the same fog value. Plain evaluates the raw settings and serves as the
 * reference, while Folded asks SceneLight for precomputed terms and applies only dot products,
 * multiplies, adds and clamps to them. The theory runs both on the same scattered points for each
 * settings row and requires agreement within 1e-4.
 */
using System.Numerics;
using Engine.Desktop.Passes;

namespace Game.Tests.Rendering;

/// <summary>
/// The lit program takes its fog as terms folded on the CPU; at any point they must give the fog the
/// plain reading of the settings gives (distance fog from start to end, height fog rising below the
/// offset along the axis and fading in with distance).
/// </summary>
public sealed class FogTermsTests
{
    private static float Plain(Vector3 p, Vector3 cam, float start, float end, bool on, Vector3 offset, Vector3 axis, float scale)
    {
        var d = Vector3.Distance(p, cam);
        // The 0.001 floor keeps equal start and end from dividing by zero; with both at 20 the fog
        // is nearly a step, 0.5 at distance 20.0005 and full from 20.001.
        var fog = (on ? 1f : 0f) * Math.Clamp((d - start) / MathF.Max(end - start, 0.001f), 0f, 1f);
        if (scale > 0f)
        {
            // Normalizing a zero vector gives NaN, so a zero axis falls back to straight up.
            var a = axis.LengthSquared() > 0f ? Vector3.Normalize(axis) : Vector3.UnitY;
            var hf = Math.Clamp(1f - Vector3.Dot(p - offset, a) * scale, 0f, 1f) * Math.Clamp(d / MathF.Max(end, 0.001f), 0f, 1f);
            // What each fog lets through is multiplied, so 0.5 and 0.5 give 0.75.
            fog = 1f - (1f - fog) * (1f - hf);
        }
        return fog;
    }

    private static float Folded(Vector3 p, Vector3 cam, float start, float end, bool on, Vector3 offset, Vector3 axis, float scale)
    {
        var dist = SceneLight.Fog(start, end, on);
        var height = SceneLight.HeightFog(new Vector4(offset, 0f), new Vector4(axis, 0f), scale);
        var d = Vector3.Distance(p, cam);
        var fog = Math.Clamp(d * dist.X + dist.Y, 0f, 1f);
        // Plain's height term multiplied out: a constant, W, minus the dot of p with the scaled
        // axis. Nothing branches on scale here, so the terms themselves must yield zero when it is
        // not positive.
        var hf = Math.Clamp(height.W - Vector3.Dot(p, new Vector3(height.X, height.Y, height.Z)), 0f, 1f) * Math.Clamp(d * dist.Z, 0f, 1f);
        return 1f - (1f - fog) * (1f - hf);
    }

    public static TheoryData<string, float, float, bool, Vector3, Vector3, float> Settings() => new()
    {
        { "distance fog only", 10f, 60f, true, Vector3.Zero, Vector3.UnitY, 0f },
        { "fog off", 10f, 60f, false, Vector3.Zero, Vector3.UnitY, 0f },
        { "height fog over distance fog, axis not of unit length", 5f, 40f, true, new Vector3(0f, 2f, 0f), new Vector3(0f, 3f, 1f), 0.3f },
        { "height fog with distance fog off", 5f, 40f, false, new Vector3(1f, -1f, 4f), Vector3.UnitY, 0.5f },
        { "zero axis means straight up", 0f, 30f, true, new Vector3(0f, 1f, 0f), Vector3.Zero, 0.2f },
        { "start at end", 20f, 20f, true, Vector3.Zero, Vector3.UnitY, 0.1f },
        { "negative scale is off", 10f, 50f, true, Vector3.Zero, Vector3.UnitY, -1f },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Folded_fog_terms_give_the_fog_of_the_settings_everywhere(string what, float start, float end, bool on, Vector3 offset, Vector3 axis, float scale)
    {
        var cam = new Vector3(0f, 16f, -13f);
        var rng = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            var p = new Vector3(rng.NextSingle() * 120f - 60f, rng.NextSingle() * 12f - 4f, rng.NextSingle() * 120f - 60f);
            Assert.True(MathF.Abs(Plain(p, cam, start, end, on, offset, axis, scale) - Folded(p, cam, start, end, on, offset, axis, scale)) < 1e-4f, $"{what}: at {p}");
        }
    }
}
