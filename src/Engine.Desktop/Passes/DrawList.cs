using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using EMaterial = Engine.Rendering.Material;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Passes;

/// <summary>
/// One instanced draw: every visible renderer of one mesh and material, and its shadow casters. Its
/// matrices lie in the list's <see cref="DrawList.Instances"/>, in GL's column order: the world matrix,
/// with the per-object values in the last row (x = hit shine, y = 1 when the object ignores shadows).
/// </summary>
internal sealed class DrawBatch
{
    public EMesh Mesh = null!;
    public EMaterial Material = null!;
    public bool CastShadows;
    public bool Transparent;
    public DrawList Owner = null!;

    /// <summary>Where the visible ones, the moving casters and the still casters start in the list's instances.</summary>
    public int VisibleAt, MovingAt, StillAt;
    public int Count, ShadowCount, StillCount;

    internal bool Listed;
    // Gathered per batch during the walk, then laid out one after the other.
    internal Matrix4x4[] Visible = new Matrix4x4[16], Moving = new Matrix4x4[16], Still = new Matrix4x4[16];

    public void Reset()
    {
        Count = ShadowCount = StillCount = 0;
        Listed = false;
    }

    internal static void Add(ref Matrix4x4[] into, ref int count, in Matrix4x4 m)
    {
        if (count == into.Length) Array.Resize(ref into, count * 2);
        into[count++] = m;
    }
}

/// <summary>
/// Groups a view's renderers by mesh and material, leaving out what is outside the camera's frustum
/// or on a layer it does not draw; shadow casters are kept separately when they fall inside the sun's
/// shadow box. Batches are kept from frame to frame, so a steady scene allocates nothing here, and
/// so is what each renderer's placement gave (bounds, batch, shadow digest) until it moves.
/// </summary>
internal sealed class DrawList
{
    /// <summary>What the list keeps about one renderer between frames.</summary>
    private sealed class Kept
    {
        public int WorldVersion;
        public EMesh? BoundsMesh;
        public Bounds Bounds;
        public Matrix4x4 World;
        public Vector3 Centre;
        public float Radius;
        public DrawBatch? Batch;
        // The placement digest, for the mesh and world version it was made from.
        public ulong Place;
        public EMesh? PlaceMesh;
        public int PlaceMeshVersion, PlaceWorld;
        // The shadow map's view of it: the last digest seen and for how many frames it held.
        public ulong ShadowPlace;
        public int ShadowStill;
        // The hit shine, for the property block and material (and their versions) it was read from.
        public MaterialPropertyBlock? ShineBlock;
        public EMaterial? ShineMaterial;
        public int ShineBlockVersion, ShineMaterialVersion;
        public float ShineGlobal, Shine;
    }

    private readonly Dictionary<(EMesh, EMaterial, bool), DrawBatch> _batches = new();
    private readonly List<DrawBatch> _frame = new();
    private Matrix4x4[] _instances = new Matrix4x4[256];

    /// <summary>This view's batches, opaque first, then transparent.</summary>
    public List<DrawBatch> Batches => _frame;

    /// <summary>Every batch's matrices, one after the other (see <see cref="DrawBatch"/>).</summary>
    public Matrix4x4[] Instances => _instances;

    /// <summary>How many of <see cref="Instances"/> this frame uses.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Counts the collections: instances uploaded for another are stale.</summary>
    public long Generation { get; private set; }

    public const int StillFrames = 30;

    /// <summary>A digest of every still shadow caster's mesh and placement: equal digests mean an unchanged map of them.</summary>
    public ulong CasterSignature { get; private set; }

    /// <summary>Shadow casters that moved lately, drawn over the still ones' map each frame.</summary>
    public int MovingCasters { get; private set; }

    /// <param name="farScale">Multiplies each filter's far distance; infinity never shows far meshes.</param>
    public void Collect(RenderRegistry registry, Camera cam, Matrix4x4 viewProj, ShadowBox? shadow, float farScale = 1f)
    {
        foreach (var b in _frame) b.Reset();
        _frame.Clear();
        Generation++;
        var signature = 14695981039346656037UL;
        var moving = 0;
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(viewProj, planes);
        var renderers = registry.Renderers;
        var eye = cam.Transform.Position;
        var shineId = ShaderParameters.Flash.Id;
        var globalShine = ShaderGlobals.TryGet(shineId, out var gs) ? gs.X : 0f;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var filter = r.Filter;
            var mesh = filter?.SharedMesh;
            if (mesh is null || r.Materials.Length == 0 || !cam.Sees(r.SceneObject.Layer)) continue;
            if (r.DrawState is not Kept k) r.DrawState = k = new Kept();
            var t = r.Transform;
            var version = t.RefreshWorld();
            var bounds = mesh.Bounds;
            if (version != k.WorldVersion || !ReferenceEquals(mesh, k.BoundsMesh) || bounds != k.Bounds)
            {
                ref readonly var world = ref t.CachedWorld;
                k.World = world;
                k.WorldVersion = version;
                k.BoundsMesh = mesh;
                k.Bounds = bounds;
                k.Centre = Vector3.Transform(bounds.Center, world);
                var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                    MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
                k.Radius = bounds.Extents.Length() * MathF.Sqrt(scale);
            }
            var mat = r.Materials[0];
            var transparent = mat.RenderQueueTransparent || mat.Color.A < 0.999f;
            var visible = RenderMath.InFrustum(planes, k.Centre, k.Radius);
            var casts = shadow is not null && r.CastShadows && !transparent && shadow.Contains(k.Centre, k.Radius);
            if (!visible && !casts) continue;
            // Far meshes go by the distance from the eye, so the shadow map of a still caster changes with them.
            if (filter!.FarMesh is { } far)
            {
                var reach = filter.FarDistance * farScale;
                if (Vector3.DistanceSquared(k.Centre, eye) > reach * reach) mesh = far;
            }

            var batch = k.Batch;
            if (batch is null || batch.Owner != this || !ReferenceEquals(batch.Mesh, mesh) || !ReferenceEquals(batch.Material, mat) || batch.CastShadows != r.CastShadows)
            {
                var key = (mesh, mat, r.CastShadows);
                if (!_batches.TryGetValue(key, out batch))
                {
                    batch = new DrawBatch { Mesh = mesh, Material = mat, CastShadows = r.CastShadows, Owner = this };
                    _batches[key] = batch;
                }
                k.Batch = batch;
            }
            if (!batch.Listed)
            {
                batch.Listed = true;
                batch.Transparent = transparent;
                _frame.Add(batch);
            }
            var m = k.World;
            m.M14 = Shine(k, r, mat, shineId, globalShine);
            m.M24 = r.ReceiveShadows ? 0f : 1f;
            if (visible) DrawBatch.Add(ref batch.Visible, ref batch.Count, m);
            if (casts)
            {
                if (k.PlaceWorld != version || !ReferenceEquals(k.PlaceMesh, mesh) || k.PlaceMeshVersion != mesh.Version)
                {
                    k.Place = Mix(Mix(14695981039346656037UL, (ulong)RuntimeHelpers.GetHashCode(mesh) << 32 | (uint)mesh.Version), m);
                    k.PlaceWorld = version;
                    k.PlaceMesh = mesh;
                    k.PlaceMeshVersion = mesh.Version;
                }
                var place = k.Place;
                if (place == k.ShadowPlace) { if (k.ShadowStill < StillFrames) k.ShadowStill++; }
                else { k.ShadowPlace = place; k.ShadowStill = 0; }
                if (k.ShadowStill >= StillFrames)
                {
                    DrawBatch.Add(ref batch.Still, ref batch.StillCount, m);
                    // A sum, so the registry's order (which removals shuffle) does not matter.
                    signature += place;
                }
                else
                {
                    DrawBatch.Add(ref batch.Moving, ref batch.ShadowCount, m);
                    moving++;
                }
            }
        }
        CasterSignature = signature;
        MovingCasters = moving;
        // Transparent batches last, so they blend over what is already drawn.
        _frame.Sort(static (a, b) => a.Transparent.CompareTo(b.Transparent));
        LayOut();
    }

    // One array for the whole view, so the drawer hands the driver all of it at once.
    private void LayOut()
    {
        var total = 0;
        foreach (var b in _frame) total += b.Count + b.ShadowCount + b.StillCount;
        if (total > _instances.Length) _instances = new Matrix4x4[Math.Max(total, _instances.Length * 2)];
        var n = 0;
        foreach (var b in _frame)
        {
            b.VisibleAt = n;
            b.Visible.AsSpan(0, b.Count).CopyTo(_instances.AsSpan(n));
            n += b.Count;
            b.MovingAt = n;
            b.Moving.AsSpan(0, b.ShadowCount).CopyTo(_instances.AsSpan(n));
            n += b.ShadowCount;
            b.StillAt = n;
            b.Still.AsSpan(0, b.StillCount).CopyTo(_instances.AsSpan(n));
            n += b.StillCount;
        }
        InstanceCount = n;
    }

    // The renderer's own value first, then its material's, then the world's; looked up again only
    // when one of them changed, since the lookups cost more than the rest of a still renderer.
    private static float Shine(Kept k, MeshRenderer r, EMaterial mat, int id, float global)
    {
        var block = r.PropertyBlockOf(0);
        var blockVersion = block?.Version ?? 0;
        var props = mat.Properties;
        if (ReferenceEquals(block, k.ShineBlock) && blockVersion == k.ShineBlockVersion && ReferenceEquals(mat, k.ShineMaterial)
            && props.Version == k.ShineMaterialVersion && global == k.ShineGlobal)
            return k.Shine;
        k.ShineBlock = block;
        k.ShineBlockVersion = blockVersion;
        k.ShineMaterial = mat;
        k.ShineMaterialVersion = props.Version;
        k.ShineGlobal = global;
        if (block is not null && block.TryGet(id, out var v)) k.Shine = v.X;
        else if (props.TryGet(id, out v)) k.Shine = v.X;
        else k.Shine = global;
        return k.Shine;
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    private static ulong Mix(ulong h, in Matrix4x4 m)
    {
        // The rotation, scale and position entries; the fourth column holds per-object values that do not change depth.
        h = Mix(h, Bits(m.M11, m.M12)); h = Mix(h, Bits(m.M13, m.M21));
        h = Mix(h, Bits(m.M22, m.M23)); h = Mix(h, Bits(m.M31, m.M32));
        h = Mix(h, Bits(m.M33, m.M41)); h = Mix(h, Bits(m.M42, m.M43));
        return h;
    }

    private static ulong Bits(float a, float b) => (ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b);
}
