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
    private readonly Texture2D _texture;

    public BlobShadowPass()
    {
        _texture = BlendedQuads.SoftDisc(64, 0.45f);
    }

    public void Draw(RenderRegistry registry, Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj)
    {
        var blobs = registry.BlobShadows;
        if (blobs.Count == 0) return;
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(view * proj, planes);
        // Along the sun's fall on the ground, the patch is longer and sits a little behind the object.
        var fall = sun is not null ? sun.Transform.Forward : -Vector3.UnitY;
        var along = new Vector3(fall.X, 0f, fall.Z);
        var lean = along.Length() / MathF.Max(MathF.Abs(fall.Y), 0.2f);
        along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitZ;
        var across = new Vector3(-along.Z, 0f, along.X);
        var stretch = 1f + MathF.Min(lean, 1.5f) * 0.6f;

        BlendedQuads.Begin(view, proj);
        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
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
            Rlgl.Color4ub(0, 0, 0, GpuMeshCache.ToByte(b.Opacity));
            BlendedQuads.Corner(centre - a - c, 0, 0);
            BlendedQuads.Corner(centre - a + c, 1, 0);
            BlendedQuads.Corner(centre + a + c, 1, 1);
            BlendedQuads.Corner(centre + a - c, 0, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        BlendedQuads.End();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
    }
}
