using System.Numerics;
using Engine.Desktop.Passes;

namespace Game.Tests.Rendering;

/// <summary>
/// The colour pass folds its grading steps into one matrix made on the CPU; it must grade exactly as
/// the steps do one after another, in their order, or every frame's colours drift.
/// </summary>
public sealed class ColourGradingTests
{
    private static readonly Vector3 Luma = new(0.299f, 0.587f, 0.114f);

    // The steps as the picture has always been graded: brightness, contrast round mid-grey,
    // saturation against the luma, then the temperature and tint shifts.
    private static Vector3 StepByStep(Vector3 c, float brightness, float contrast, float saturation, float temperature, float tint)
    {
        c *= brightness;
        c = (c - new Vector3(0.5f)) * contrast + new Vector3(0.5f);
        var l = Vector3.Dot(c, Luma);
        c = Vector3.Lerp(new Vector3(l), c, saturation);
        return c + new Vector3(0.08f, 0f, -0.08f) * temperature + new Vector3(-0.03f, 0.06f, -0.03f) * tint;
    }

    public static TheoryData<float, float, float, float, float> Gradings => new()
    {
        { 1f, 1f, 1f, 0f, 0f },        // the defaults: nothing changes
        { 1.3f, 1f, 1f, 0f, 0f },
        { 1f, 1.4f, 1f, 0f, 0f },
        { 1f, 1f, 0f, 0f, 0f },        // fully grey
        { 1f, 1f, 1.8f, 0f, 0f },      // past full saturation
        { 1f, 1f, 1f, 0.7f, -0.4f },
        { 0.8f, 1.2f, 1.25f, -0.5f, 0.3f },
    };

    [Theory, MemberData(nameof(Gradings))]
    public void The_matrix_grades_as_the_steps_do_in_their_order(float brightness, float contrast, float saturation, float temperature, float tint)
    {
        var m = PostPass.ColourMatrix(brightness, contrast, saturation, temperature, tint);
        Vector3[] colours = [Vector3.Zero, Vector3.One, new(0.5f), new(0.9f, 0.1f, 0.2f), new(0.05f, 0.6f, 0.95f), new(0.3f, 0.25f, 0.1f)];
        foreach (var c in colours)
        {
            var want = StepByStep(c, brightness, contrast, saturation, temperature, tint);
            var got = Vector4.Transform(new Vector4(c, 1f), m);
            Assert.True(Vector3.Distance(want, new Vector3(got.X, got.Y, got.Z)) < 1e-5f, $"{c}: want {want}, got {got}");
            Assert.Equal(1f, got.W, 6);
        }
    }

    // The vignette as the picture has always had it: distance from the centre along the picture's
    // shape over the centre-to-corner distance, then a smooth step from an edge the strength moves in.
    private static float PlainVignette(Vector2 uv, int width, int height, float vignette, float smoothness)
    {
        var shape = new Vector2(width / (float)height, 1f);
        var r = ((uv - new Vector2(0.5f)) * shape).Length() / (shape * 0.5f).Length();
        var edge = 1f - vignette * 0.55f;
        var t = Math.Clamp((r - edge) / (MathF.Max(smoothness, 0.001f) * 2.5f), 0f, 1f);
        return t * t * (3f - 2f * t) * vignette;
    }

    public static TheoryData<int, int, float, float> Vignettes => new()
    {
        { 960, 540, 0.7f, 0.2f },      // the defaults at the usual scene size
        { 1280, 720, 0.95f, 0.2f },    // the night's
        { 540, 960, 0.7f, 0.2f },      // taller than wide
        { 800, 800, 1.6f, 0.5f },      // past full strength
        { 960, 540, 0.7f, 0f },        // no smoothness: a hard edge, never a division by zero
        { 960, 540, 0f, 0.2f },        // off
    };

    [Theory, MemberData(nameof(Vignettes))]
    public void The_folded_vignette_darkens_as_the_plain_one_does(int width, int height, float vignette, float smoothness)
    {
        var scale = PostPass.VignetteScale(width, height);
        var ramp = PostPass.VignetteRamp(vignette, smoothness);
        var rng = new Random(3);
        for (var i = 0; i < 300; i++)
        {
            var uv = new Vector2(rng.NextSingle(), rng.NextSingle());
            var t = Math.Clamp(((uv - new Vector2(0.5f)) * scale).Length() * ramp.X + ramp.Y, 0f, 1f);
            var folded = t * t * (3f - 2f * t) * vignette;
            var plain = PlainVignette(uv, width, height, vignette, smoothness);
            Assert.True(MathF.Abs(plain - folded) < 1e-4f, $"{uv}: want {plain}, got {folded}");
        }
    }
}
