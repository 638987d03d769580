using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using EMaterial = Engine.Rendering.Material;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Passes;

/// <summary>One instanced draw: every visible renderer of one mesh and material, and its shadow casters.</summary>
internal sealed class DrawBatch
{
    public EMesh Mesh = null!;
    public EMaterial Material = null!;
    public bool CastShadows;
    public bool Transparent;
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Count;
    public Matrix4x4[] ShadowTransforms = new Matrix4x4[16];
    public int ShadowCount;
    public Matrix4x4[] StillTransforms = new Matrix4x4[16];
    public int StillCount;
    public bool Listed;

    public void AddVisible(in Matrix4x4 m)
    {
        if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
        Transforms[Count++] = m;
    }

    public void AddCaster(in Matrix4x4 m)
    {
        if (ShadowCount == ShadowTransforms.Length) Array.Resize(ref ShadowTransforms, ShadowCount * 2);
        ShadowTransforms[ShadowCount++] = m;
    }

    public void AddStillCaster(in Matrix4x4 m)
    {
        if (StillCount == StillTransforms.Length) Array.Resize(ref StillTransforms, StillCount * 2);
        StillTransforms[StillCount++] = m;
    }
}

/// <summary>
/// Groups a view's renderers by mesh and material, leaving out what is outside the camera's frustum
/// or on a layer it does not draw;
/// shadow casters are kept separately when they fall inside the sun's shadow box. Batches are kept
/// from frame to frame, so a steady scene allocates nothing here.
/// </summary>
internal sealed class DrawList
{
    private readonly Dictionary<(EMesh, EMaterial, bool), DrawBatch> _batches = new();
    private readonly List<DrawBatch> _frame = new();

    /// <summary>This view's batches, opaque first, then transparent.</summary>
    public List<DrawBatch> Batches => _frame;

    public const int StillFrames = 30;

    /// <summary>A digest of every still shadow caster's mesh and placement: equal digests mean an unchanged map of them.</summary>
    public ulong CasterSignature { get; private set; }

    /// <summary>Shadow casters that moved lately, drawn over the still ones' map each frame.</summary>
    public int MovingCasters { get; private set; }

    /// <param name="farScale">Multiplies each filter's far distance; infinity never shows far meshes.</param>
    public void Collect(RenderRegistry registry, Camera cam, Matrix4x4 viewProj, ShadowBox? shadow, float farScale = 1f)
    {
        foreach (var b in _frame) { b.Count = 0; b.ShadowCount = 0; b.StillCount = 0; b.Listed = false; }
        _frame.Clear();
        var signature = 14695981039346656037UL;
        var moving = 0;
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(viewProj, planes);
        var renderers = registry.Renderers;
        var eye = cam.Transform.Position;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var filter = r.Filter;
            var mesh = filter?.SharedMesh;
            if (mesh is null || r.Materials.Length == 0 || !cam.Sees(r.SceneObject.Layer)) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds;
            var centre = Vector3.Transform(bounds.Center, world);
            var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            var radius = bounds.Extents.Length() * scale;
            var visible = RenderMath.InFrustum(planes, centre, radius);
            var mat = r.Materials[0];
            var transparent = mat.RenderQueueTransparent || mat.Color.A < 0.999f;
            var casts = shadow is not null && r.CastShadows && !transparent && shadow.Contains(centre, radius);
            if (!visible && !casts) continue;
            // Far meshes go by the distance from the eye, so the shadow map of a still caster changes with them.
            if (filter!.FarMesh is { } far)
            {
                var reach = filter.FarDistance * farScale;
                if (Vector3.DistanceSquared(centre, eye) > reach * reach) mesh = far;
            }

            var key = (mesh, mat, r.CastShadows);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new DrawBatch { Mesh = mesh, Material = mat, CastShadows = r.CastShadows };
                _batches[key] = batch;
            }
            if (!batch.Listed)
            {
                batch.Listed = true;
                batch.Transparent = transparent;
                _frame.Add(batch);
            }
            var m = Matrix4x4.Transpose(world);
            m.M41 = r.TryGetValue(0, ShaderParameters.Flash.Id, out var shine) ? shine.X : 0f;
            m.M42 = r.ReceiveShadows ? 0f : 1f;
            if (visible) batch.AddVisible(m);
            if (casts)
            {
                var place = Mix(Mix(14695981039346656037UL, (ulong)RuntimeHelpers.GetHashCode(mesh) << 32 | (uint)mesh.Version), m);
                if (place == r.ShadowPlace) { if (r.ShadowStill < StillFrames) r.ShadowStill++; }
                else { r.ShadowPlace = place; r.ShadowStill = 0; }
                if (r.ShadowStill >= StillFrames)
                {
                    batch.AddStillCaster(m);
                    // A sum, so the registry's order (which removals shuffle) does not matter.
                    signature += place;
                }
                else
                {
                    batch.AddCaster(m);
                    moving++;
                }
            }
        }
        CasterSignature = signature;
        MovingCasters = moving;
        // Transparent batches last, so they blend over what is already drawn.
        _frame.Sort(static (a, b) => a.Transparent.CompareTo(b.Transparent));
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    private static ulong Mix(ulong h, in Matrix4x4 m)
    {
        // The rotation, scale and position entries; the fourth row holds per-object values that do not change depth.
        h = Mix(h, Bits(m.M11, m.M12)); h = Mix(h, Bits(m.M13, m.M14));
        h = Mix(h, Bits(m.M21, m.M22)); h = Mix(h, Bits(m.M23, m.M24));
        h = Mix(h, Bits(m.M31, m.M32)); h = Mix(h, Bits(m.M33, m.M34));
        return h;
    }

    private static ulong Bits(float a, float b) => (ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b);
}
