using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop.Passes;

/// <summary>
/// What lies flat on the ground under objects, drawn over the lit ground without writing depth, in one
/// draw: blob shadows (a soft dark quad each, stretched a little away from the sun) and then ground
/// marks (an outline each, lit as open ground and fogged where it lies). The pictures are worked out
/// per pixel by one program, so a crowd's shadows and marks cost one upload and one call.
/// </summary>
internal sealed class GroundPass : IDisposable
{
    // Lifted off the ground so the quad never fights the ground for depth.
    private const float Lift = 0.03f;
    // Made at the first draw, so the gathering works without a window.
    private GlProgram? _program;
    private readonly QuadBatch _quads = new();

    public void Draw(RenderRegistry registry, Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj)
    {
        Gather(registry, cam, sun, view, proj);
        if (_quads.Count == 0) return;
        _program ??= GlProgram.Compile("ground marks", Shaders.GroundVertex, GroundPictures.Fragment());
        if (!_program.Ok) return;
        BlendedQuads.Begin(view, proj);
        _quads.Draw(view, proj, 0, _program);
        BlendedQuads.End();
    }

    /// <summary>The quads of the blobs and marks the camera sees, for this frame's single draw: the blobs first, so marks show over them.</summary>
    internal QuadBatch Gather(RenderRegistry registry, Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj)
    {
        _quads.Clear();
        var blobs = registry.BlobShadows;
        var marks = registry.GroundMarks;
        if (blobs.Count == 0 && marks.Count == 0) return _quads;
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(view * proj, planes);
        GatherBlobs(blobs, cam, sun, planes);
        if (marks.Count > 0) GatherMarks(marks, cam, new SceneLight(sun), planes);
        return _quads;
    }

    private void GatherBlobs(IReadOnlyList<BlobShadow> blobs, Camera cam, Light? sun, ReadOnlySpan<Vector4> planes)
    {
        if (blobs.Count == 0) return;
        // Along the sun's fall on the ground, the patch is longer and sits a little behind the object.
        var fall = sun is not null ? sun.Transform.Forward : -Vector3.UnitY;
        var along = new Vector3(fall.X, 0f, fall.Z);
        var lean = along.Length() / MathF.Max(MathF.Abs(fall.Y), 0.2f);
        along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitZ;
        var across = new Vector3(-along.Z, 0f, along.X);
        var stretch = 1f + MathF.Min(lean, 1.5f) * 0.6f;
        for (var i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            if (!cam.Sees(b.SceneObject.Layer)) continue;
            var t = b.Transform;
            var r = b.Radius * t.LossyScale.X;
            var p = t.Position;
            if (!RenderMath.InFrustum(planes, p, r * 2f)) continue;
            var centre = new Vector3(p.X, p.Y + Lift, p.Z) + along * (r * (stretch - 1f));
            var shade = BlendedQuads.Pack(0, 0, 0, GpuMeshCache.ToByte(b.Opacity));
            AddQuad(centre, along * (r * stretch), across * r, GroundPictures.Blob, shade);
        }
    }

    private void GatherMarks(IReadOnlyList<GroundMark> marks, Camera cam, in SceneLight light, ReadOnlySpan<Vector4> planes)
    {
        var eye = cam.Transform.Position;
        var fogColour = new Vector3(light.FogColor.R, light.FogColor.G, light.FogColor.B);
        for (var i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            if (m.Material is not { } material || !cam.Sees(m.SceneObject.Layer)) continue;
            var t = m.Transform;
            var reach = m.Radius * t.LossyScale.X * GroundPictures.Reach(m.Shape);
            var p = t.Position;
            if (!RenderMath.InFrustum(planes, p, reach)) continue;
            // The object's own right along the ground, so a diamond turns with it.
            var right = t.Right;
            right = new Vector3(right.X, 0f, right.Z);
            right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
            var forward = new Vector3(-right.Z, 0f, right.X);
            var centre = new Vector3(p.X, p.Y + Lift, p.Z);
            var colour = Vector3.Lerp(light.OnGround(material.Color), fogColour, light.FogAt(centre, eye));
            var tint = BlendedQuads.Pack(GpuMeshCache.ToByte(colour.X), GpuMeshCache.ToByte(colour.Y), GpuMeshCache.ToByte(colour.Z),
                GpuMeshCache.ToByte(material.Color.A));
            AddQuad(centre, forward * reach, right * reach, m.Shape == GroundMarkShape.Ring ? GroundPictures.Ring : GroundPictures.Diamond, tint);
        }
    }

    // A quad round the centre, reaching a along and c across, its picture from -1 to 1 over it.
    private void AddQuad(Vector3 centre, Vector3 a, Vector3 c, float picture, uint colour) =>
        _quads.Add(new QuadVertex(centre - a - c, -1f, -1f, colour, picture), new QuadVertex(centre - a + c, 1f, -1f, colour, picture),
            new QuadVertex(centre + a + c, 1f, 1f, colour, picture), new QuadVertex(centre + a - c, -1f, 1f, colour, picture));

    public void Dispose()
    {
        _program?.Dispose();
        _quads.Dispose();
    }
}

/// <summary>
/// The pictures the ground pass draws, each filling its quad from -1 to 1: the soft disc of a blob
/// shadow and the outlines of the ground marks. <see cref="Coverage"/> states on the CPU what the
/// program works out per pixel.
/// </summary>
internal static class GroundPictures
{
    public const float Blob = 0f, Ring = 1f, Diamond = 2f;
    // The blob is solid out to this share of its radius, then fades to clear at the rim.
    private const float BlobCore = 0.45f;
    private const float RingHalfWidth = 0.08f;
    private const float DiamondTip = 1.15f, DiamondHalfWidth = 0.1f;
    private const float Sqrt2 = 1.41421356f;
    // Room past the band's outer edge for its smoothed rim.
    private const float Rim = 0.05f;

    /// <summary>How far the shape reaches from the centre in units of the mark's radius: its quad's half-width.</summary>
    public static float Reach(GroundMarkShape shape) => Rim + (shape == GroundMarkShape.Ring
        ? 1f + RingHalfWidth
        // The band's outer edge at a tip lies a half-width times √2 further out along the axis.
        : DiamondTip + DiamondHalfWidth * Sqrt2);

    public static string Fragment() => Shaders.GroundFragment(BlobCore, Reach(GroundMarkShape.Ring), RingHalfWidth,
        Reach(GroundMarkShape.Diamond), DiamondTip, DiamondHalfWidth);

    /// <summary>
    /// How much of a picture covers the point (x, y) of its quad, where a pixel spans
    /// <paramref name="pixel"/> of the band's distance: mark edges ramp over one pixel.
    /// </summary>
    public static float Coverage(float picture, float x, float y, float pixel)
    {
        var d = MathF.Sqrt(x * x + y * y);
        if (picture == Blob) return 1f - Math.Clamp((d - BlobCore) / (1f - BlobCore), 0f, 1f);
        var edge = picture == Ring
            ? MathF.Abs(d * Reach(GroundMarkShape.Ring) - 1f) - RingHalfWidth
            : MathF.Abs((MathF.Abs(x) + MathF.Abs(y)) * Reach(GroundMarkShape.Diamond) - DiamondTip) / Sqrt2 - DiamondHalfWidth;
        return Math.Clamp(0.5f - edge / MathF.Max(pixel, 0.0001f), 0f, 1f);
    }
}
