using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;

namespace Engine.Desktop.Passes;

/// <summary>Particles as camera-facing soft quads and trails as ribbons turned towards the eye, blended over the lit scene.</summary>
internal sealed class EffectsPass : IDisposable
{
    private readonly Texture2D _particleTexture;

    public EffectsPass()
    {
        _particleTexture = BlendedQuads.SoftDisc(32, 0.1f);
    }

    public void Draw(RenderRegistry registry, Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        if (registry.Particles.Count == 0 && registry.Trails.Count == 0) return;
        BlendedQuads.Begin(view, proj);
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var fx in registry.Particles)
        {
            if (!cam.Sees(fx.SceneObject.Layer)) continue;
            var tint = fx.Material?.Color ?? EColor.White;
            foreach (ref readonly var p in fx.Particles)
            {
                var c = fx.ColorAt(p) * tint;
                var half = fx.SizeAt(p) * 0.5f;
                var r = right * half; var u = up * half;
                Rlgl.Color4ub(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));
                BlendedQuads.Corner(p.Position - r - u, 0, 1);
                BlendedQuads.Corner(p.Position + r - u, 1, 1);
                BlendedQuads.Corner(p.Position + r + u, 1, 0);
                BlendedQuads.Corner(p.Position - r + u, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawTrails(registry, cam);
        BlendedQuads.End();
    }

    private static void DrawTrails(RenderRegistry registry, Camera cam)
    {
        var eye = cam.Transform.Position;
        Rlgl.Begin(DrawMode.Quads);
        foreach (var trail in registry.Trails)
        {
            var n = trail.PointCount;
            if (n < 2 || !cam.Sees(trail.SceneObject.Layer)) continue;
            for (var i = 0; i + 1 < n; i++)
            {
                var (a, ageA) = trail.GetPoint(i);
                var (b, ageB) = trail.GetPoint(i + 1);
                var seg = b - a;
                var side = Mathx.SafeNormalize(Vector3.Cross(seg, eye - a));
                var ta = Math.Clamp(ageA / Math.Max(trail.Time, 1e-3f), 0f, 1f);
                var tb = Math.Clamp(ageB / Math.Max(trail.Time, 1e-3f), 0f, 1f);
                var wa = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * ta) * 0.5f;
                var wb = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * tb) * 0.5f;
                var ca = EColor.Lerp(trail.StartColor, trail.EndColor, ta);
                var cb = EColor.Lerp(trail.StartColor, trail.EndColor, tb);
                Vertex(a - side * wa, ca); Vertex(a + side * wa, ca);
                Vertex(b + side * wb, cb); Vertex(b - side * wb, cb);
            }
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, EColor c)
    {
        Rlgl.Color4ub(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (_particleTexture.Id != 0) Raylib.UnloadTexture(_particleTexture);
    }
}
