using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop.Passes;

/// <summary>
/// What lies flat on the ground under objects, drawn over the lit ground without writing depth, in one
/// draw: blob shadows (a soft dark patch each, stretched a little away from the sun) and ground marks
/// (an outline each, lit as open ground and fogged where it lies). A mark and its object's shadow share
/// one quad, and one program works the pictures out per pixel, so a crowd's shadows and marks cost one
/// quad per object, one upload and one call.
/// </summary>
internal sealed class GroundPass : IDisposable
{
    // Lifted off the ground so the quad never fights the ground for depth.
    private const float Lift = 0.03f;
    // Made at the first draw, so the gathering works without a window.
    private GlProgram? _program;
    private readonly QuadBatch _quads = new();
    // Counted over every pass, so a shadow marked by one pass's gathering is never taken for another's.
    private static long _gatherings;
    private long _gathering;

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

    /// <summary>The quads of the marks (with their shadows) and of the other shadows the camera sees, for this frame's single draw.</summary>
    internal QuadBatch Gather(RenderRegistry registry, Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj)
    {
        _quads.Clear();
        _gathering = Interlocked.Increment(ref _gatherings);
        var blobs = registry.BlobShadows;
        var marks = registry.GroundMarks;
        if (blobs.Count == 0 && marks.Count == 0) return _quads;
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(view * proj, planes);
        var fall = new Fall(sun);
        if (marks.Count > 0) GatherMarks(marks, cam, fall, new SceneLight(sun), planes);
        GatherBlobs(blobs, cam, fall, planes);
        return _quads;
    }

    // Along the sun's fall on the ground a patch is longer and sits a little behind its object.
    private readonly struct Fall
    {
        public readonly Vector3 Along, Across;
        public readonly float Stretch;

        public Fall(Light? sun)
        {
            var fall = sun is not null ? sun.Transform.Forward : -Vector3.UnitY;
            var along = new Vector3(fall.X, 0f, fall.Z);
            var lean = along.Length() / MathF.Max(MathF.Abs(fall.Y), 0.2f);
            Along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitZ;
            Across = new Vector3(-Along.Z, 0f, Along.X);
            Stretch = 1f + MathF.Min(lean, 1.5f) * 0.6f;
        }

        /// <summary>How far the patch of a shadow of radius r reaches from its object: behind (along the fall), in front, and to each side.</summary>
        public (float Behind, float Ahead, float Side) Reach(float r) => (r * (2f * Stretch - 1f), r, r);
    }

    private void GatherBlobs(IReadOnlyList<BlobShadow> blobs, Camera cam, in Fall fall, ReadOnlySpan<Vector4> planes)
    {
        for (var i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            if (b.DrawnWithMark == _gathering || !cam.Sees(b.SceneObject.Layer)) continue;
            var t = b.Transform;
            var r = b.Radius * t.LossyScale.X;
            var p = t.Position;
            if (!RenderMath.InFrustum(planes, p, r * 2f)) continue;
            var centre = new Vector3(p.X, p.Y + Lift, p.Z) + fall.Along * (r * (fall.Stretch - 1f));
            var a = fall.Along * (r * fall.Stretch);
            var c = fall.Across * r;
            var shade = GpuMeshCache.ToByte(b.Opacity) / 255f;
            _quads.Add(new QuadVertex(centre - a - c, 0f, 0f, 0, new Vector4(GroundPictures.None, shade, -1f, -1f)),
                new QuadVertex(centre - a + c, 0f, 0f, 0, new Vector4(GroundPictures.None, shade, -1f, 1f)),
                new QuadVertex(centre + a + c, 0f, 0f, 0, new Vector4(GroundPictures.None, shade, 1f, 1f)),
                new QuadVertex(centre + a - c, 0f, 0f, 0, new Vector4(GroundPictures.None, shade, 1f, -1f)));
        }
    }

    private void GatherMarks(IReadOnlyList<GroundMark> marks, Camera cam, in Fall fall, in SceneLight light, ReadOnlySpan<Vector4> planes)
    {
        var eye = cam.Transform.Position;
        // Marks are squared with the view, so a diamond always stands on its corner on screen.
        var look = cam.Transform.Forward;
        look = new Vector3(look.X, 0f, look.Z);
        look = look.LengthSquared() > 1e-6f ? Vector3.Normalize(look) : Vector3.UnitZ;
        var view = new Axes(look, new Vector3(-look.Z, 0f, look.X));
        var fogColour = new Vector3(light.FogColor.R, light.FogColor.G, light.FogColor.B);
        for (var i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            if (m.Material is not { } material || !cam.Sees(m.SceneObject.Layer)) continue;
            var t = m.Transform;
            var reach = m.Radius * t.LossyScale.X * GroundPictures.Reach(m.Shape);
            var p = t.Position;
            var shadow = m.Shadow is { IsActiveAndEnabled: true } s && cam.Sees(s.SceneObject.Layer) ? s : null;
            var r = shadow is not null ? shadow.Radius * shadow.Transform.LossyScale.X : 0f;
            if (!RenderMath.InFrustum(planes, p, MathF.Max(reach, 2f * r * fall.Stretch))) continue;
            var centre = new Vector3(p.X, p.Y + Lift, p.Z);
            var colour = Vector3.Lerp(light.OnGround(material.Color), fogColour, light.FogAt(centre, eye));
            var tint = BlendedQuads.Pack(GpuMeshCache.ToByte(colour.X), GpuMeshCache.ToByte(colour.Y), GpuMeshCache.ToByte(colour.Z),
                GpuMeshCache.ToByte(material.Color.A));
            var picture = m.Shape == GroundMarkShape.Ring ? GroundPictures.Ring : GroundPictures.Diamond;
            if (shadow is null)
            {
                AddMark(centre, view, reach, reach, reach, view, reach, tint, picture, 0f, default);
                continue;
            }
            shadow.DrawnWithMark = _gathering;
            // The quad lies along the sun's fall and holds both pictures: out to the mark's reach, or
            // the patch's where it reaches further.
            var (behind, ahead, side) = fall.Reach(r);
            var blob = new Blob(r * (fall.Stretch - 1f), r * fall.Stretch, r);
            AddMark(centre, new Axes(fall.Along, fall.Across), MathF.Max(reach, behind), MathF.Max(reach, ahead), MathF.Max(reach, side), view, reach, tint, picture,
                GpuMeshCache.ToByte(shadow.Opacity) / 255f, blob);
        }
    }

    // Two directions along the ground at right angles: forward and across.
    private readonly record struct Axes(Vector3 Forward, Vector3 Across);

    // Where a shadow's patch lies in a quad along the sun's fall: its middle's offset from the object, its half-length and half-width.
    private readonly record struct Blob(float Offset, float HalfLength, float HalfWidth);

    // A quad reaching `behind` along its forward, `ahead` against it and `side` each way across, showing
    // the mark squared with `mark` (its coordinates in its reach) and the blob (in its patch's).
    private void AddMark(Vector3 centre, Axes quad, float behind, float ahead, float side, Axes mark, float reach, uint tint, float picture, float shade, Blob blob)
    {
        _quads.Add(Corner(-ahead, -side), Corner(-ahead, side), Corner(behind, side), Corner(behind, -side));

        QuadVertex Corner(float along, float across)
        {
            var q = quad.Forward * along + quad.Across * across;
            // Past the patch's rim where there is no shadow.
            var extra = blob.HalfLength > 0f
                ? new Vector4(picture, shade, (along - blob.Offset) / blob.HalfLength, across / blob.HalfWidth)
                : new Vector4(picture, 0f, 2f, 2f);
            return new QuadVertex(centre + q, Vector3.Dot(q, mark.Forward) / reach, Vector3.Dot(q, mark.Across) / reach, tint, extra);
        }
    }

    public void Dispose()
    {
        _program?.Dispose();
        _quads.Dispose();
    }
}

/// <summary>
/// The pictures the ground pass draws: the soft disc of a blob shadow and the outlines of the ground
/// marks. <see cref="Shadow"/> and <see cref="Mark"/> state on the CPU what the program works out per pixel.
/// </summary>
internal static class GroundPictures
{
    public const float None = 0f, Ring = 1f, Diamond = 2f;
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

    /// <summary>How dark a shadow's patch is at (x, y), each from -1 to 1 across it, against its middle's darkness.</summary>
    public static float Shadow(float x, float y) => 1f - Math.Clamp((MathF.Sqrt(x * x + y * y) - BlobCore) / (1f - BlobCore), 0f, 1f);

    /// <summary>
    /// How much of a mark covers the point (x, y) of its quad, each from -1 to 1 across its reach, where
    /// a pixel spans <paramref name="pixel"/> of the mark's radius: the band's edges ramp over one pixel.
    /// </summary>
    public static float Mark(float picture, float x, float y, float pixel)
    {
        var edge = picture == Ring
            ? MathF.Abs(MathF.Sqrt(x * x + y * y) * Reach(GroundMarkShape.Ring) - 1f) - RingHalfWidth
            : MathF.Abs((MathF.Abs(x) + MathF.Abs(y)) * Reach(GroundMarkShape.Diamond) - DiamondTip) / Sqrt2 - DiamondHalfWidth;
        return Math.Clamp(0.5f - edge / MathF.Max(pixel, 0.0001f), 0f, 1f);
    }
}
