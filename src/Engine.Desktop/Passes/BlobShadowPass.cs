using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Passes;

/// <summary>
/// Blob shadows: one soft dark quad per <see cref="BlobShadow"/>, flat on the ground under its object
/// and stretched a little away from the sun, drawn over the lit ground without writing depth.
/// </summary>
internal sealed class BlobShadowPass : IDisposable
{
    // Lifted off the ground so the quad never fights the ground for depth.
    private const float Lift = 0.03f;
    // Made at the first draw, so the gathering works without a window.
    private Texture2D _texture;
    private readonly QuadBatch _quads = new();

    public void Draw(RenderRegistry registry, Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj)
    {
        Gather(registry, cam, sun, view, proj);
        if (_quads.Count == 0) return;
        if (_texture.Id == 0) _texture = BlendedQuads.SoftDisc(64, 0.45f);
        BlendedQuads.Begin(view, proj);
        _quads.Draw(view, proj, _texture.Id);
        BlendedQuads.End();
    }

    /// <summary>The quads of the blobs the camera sees, for this frame's single draw.</summary>
    internal QuadBatch Gather(RenderRegistry registry, Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj)
    {
        _quads.Clear();
        var blobs = registry.BlobShadows;
        if (blobs.Count == 0) return _quads;
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(view * proj, planes);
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
            var scale = t.LossyScale.X;
            var r = b.Radius * scale;
            var p = t.Position;
            if (!RenderMath.InFrustum(planes, p, r * 2f)) continue;
            var centre = new Vector3(p.X, p.Y + Lift, p.Z) + along * (r * (stretch - 1f));
            var a = along * (r * stretch);
            var c = across * r;
            var shade = BlendedQuads.Pack(0, 0, 0, GpuMeshCache.ToByte(b.Opacity));
            _quads.Add(new QuadVertex(centre - a - c, 0, 0, shade), new QuadVertex(centre - a + c, 1, 0, shade),
                new QuadVertex(centre + a + c, 1, 1, shade), new QuadVertex(centre + a - c, 0, 1, shade));
        }
        return _quads;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _quads.Dispose();
    }
}
