using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;

namespace Engine.Desktop.Passes;

/// <summary>Particles as camera-facing soft quads and trails as ribbons turned towards the eye, blended over the lit scene.</summary>
internal sealed class EffectsPass : IDisposable
{
    private readonly Texture2D _particleTexture;
    private readonly QuadBatch _particles = new();
    private readonly QuadBatch _trails = new();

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
        _particles.Clear();
        // By index: the registry's lists are handed out as interfaces, whose enumerators would be boxed every frame.
        var effects = registry.Particles;
        for (var i = 0; i < effects.Count; i++)
        {
            var fx = effects[i];
            // Most effects are idle (every unit carries its hit sparks): the count is on the effect
            // itself, where its object and material would be two more reads each.
            if (fx.ParticleCount == 0 || !cam.Sees(fx.SceneObject.Layer)) continue;
            var tint = fx.Material?.Color ?? EColor.White;
            foreach (ref readonly var p in fx.Particles)
            {
                var c = fx.ColorAt(p) * tint;
                var half = fx.SizeAt(p) * 0.5f;
                var r = right * half; var u = up * half;
                var colour = BlendedQuads.Pack(c);
                _particles.Add(new QuadVertex(p.Position - r - u, 0, 1, colour), new QuadVertex(p.Position + r - u, 1, 1, colour),
                    new QuadVertex(p.Position + r + u, 1, 0, colour), new QuadVertex(p.Position - r + u, 0, 0, colour));
            }
        }
        _particles.Draw(view, proj, _particleTexture.Id);
        GatherTrails(registry, cam);
        // Ribbons are flat colour: the library's white texture.
        _trails.Draw(view, proj, Rlgl.GetTextureIdDefault());
        BlendedQuads.End();
    }

    private void GatherTrails(RenderRegistry registry, Camera cam)
    {
        var eye = cam.Transform.Position;
        _trails.Clear();
        var trails = registry.Trails;
        for (var t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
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
                var pa = BlendedQuads.Pack(ca);
                var pb = BlendedQuads.Pack(cb);
                _trails.Add(new QuadVertex(a - side * wa, 0, 0, pa), new QuadVertex(a + side * wa, 0, 0, pa),
                    new QuadVertex(b + side * wb, 0, 0, pb), new QuadVertex(b - side * wb, 0, 0, pb));
            }
        }
    }

    public void Dispose()
    {
        if (_particleTexture.Id != 0) Raylib.UnloadTexture(_particleTexture);
        _particles.Dispose();
        _trails.Dispose();
    }
}
