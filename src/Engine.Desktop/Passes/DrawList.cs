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
    /// <summary>Its renderers are stand-ins: whole figures at rest, which the lit pass may draw as pictures.</summary>
    public bool StandIn;
    public DrawList Owner = null!;

    /// <summary>Where the visible ones, the moving casters and the still casters start in the list's instances.</summary>
    public int VisibleAt, MovingAt, StillAt;
    public int Count, ShadowCount, StillCount;

    internal bool Listed;
    // Filled per batch as the walk's findings are gathered, then laid out one after the other.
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
/// so is what each renderer's placement gave (bounds, batch, hit shine, shadow digest) until it changes.
/// </summary>
internal sealed class DrawList : IDisposable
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
        // Shown with its far mesh last frame: it comes back near only a little inside the cut-off.
        public bool Far;
    }

    private readonly Dictionary<(EMesh, EMaterial, bool, bool), DrawBatch> _batches = new();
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

    // What the walk found for each renderer, by its place in the registry.
    private const byte Seen = 1, MovingCaster = 2, StillCaster = 4, SeeThrough = 8;
    private byte[] _flags = new byte[256];
    private ushort[] _bin = new ushort[256];
    private int[] _order = new int[256];
    private Matrix4x4[] _placed = new Matrix4x4[256];
    private DrawBatch?[] _found = new DrawBatch?[256];
    private EMesh?[] _drawn = new EMesh?[256];
    private Kept?[] _kept = new Kept?[256];
    // The stand-in that may replace each part, looked at once the whole view has been walked.
    private MeshFilter?[] _standIn = new MeshFilter?[256];
    // Stand-ins drawn in place of parts that each part of the walk saw in view, from the start of its range on.
    private MeshFilter?[] _seenFor = new MeshFilter?[256];

    // The frame's view, read by every part of the walk.
    private readonly Vector4[] _planes = new Vector4[6];
    private IReadOnlyList<MeshRenderer> _renderers = [];
    private Camera _cam = null!;
    private ShadowBox? _shadow;
    private Vector3 _eye;
    private float _farScale, _globalShine, _cutOff, _crowdCutOff;
    private int _shineId, _view, _readLook, _writeLook;
    private bool _passOver;
    // This collection's stamp and the one before it of the same view, whose looks it shows.
    private long _stamp, _previous, _round;
    private int _roundViews;
    private static long s_stamps;

    // ---- distance bins ------------------------------------------------------------------------------
    // Renderers are counted by their distance from the eye in bins a quarter unit wide, the last one
    // holding everything past: the near-detail budget's cut-off and the nearest-first order come from
    // these counts, so neither sorts the view's renderers.
    public const int DistanceBins = 256;
    public const float BinWidth = 0.25f;
    private readonly int[] _partTriangles = new int[(Helpers + 1) * DistanceBins];
    private readonly int[] _partSeen = new int[(Helpers + 1) * DistanceBins];
    private readonly int[] _partCrowd = new int[(Helpers + 1) * DistanceBins];
    private readonly int[] _triangles = new int[DistanceBins];
    private readonly int[] _crowd = new int[DistanceBins];
    private readonly int[] _start = new int[DistanceBins];

    // Each camera's cut-off, found from its previous frame (previews share this list with the game view).
    private const int Views = MeshFilter.Views;
    private readonly Camera?[] _views = new Camera?[Views];
    private readonly float[] _viewCutOff = new float[Views];
    private readonly float[] _viewCrowdCutOff = new float[Views];
    private readonly long[] _viewStamp = new long[Views];
    private readonly int[] _viewTurn = new int[Views];
    private int _nextView;

    /// <summary>Triangles of near meshes this frame that had a far one to show instead, before the budget stepped any down.</summary>
    public long NearTriangles { get; private set; }

    /// <summary>The distance past which the last collected view showed far meshes for the budget's sake (infinity: none).</summary>
    public float CutOff { get; private set; } = float.PositiveInfinity;

    /// <summary>Triangles in view of parts a stand-in could replace, as their near or far mesh, before any were replaced.</summary>
    public long CrowdTriangles { get; private set; }

    /// <summary>The distance past which the last collected view drew models as their stand-ins (infinity: none).</summary>
    public float CrowdCutOff { get; private set; } = float.PositiveInfinity;

    /// <summary>Stand-ins in view that the last collected view drew in place of their models' parts.</summary>
    public int StandIns { get; private set; }

    /// <param name="farScale">Multiplies each filter's far distance; infinity never shows far meshes.</param>
    /// <param name="nearBudget">
    /// Near-mesh triangles a view may hold (0: no limit): past it the farthest objects with a far mesh
    /// show that from the next frame on, the nearest keeping their near look.
    /// </param>
    /// <param name="nearestFirst">Each opaque batch's instances nearest first, so hidden pixels fail the depth test before they are shaded.</param>
    /// <param name="crowdBudget">
    /// Triangles of parts with a stand-in a view may hold (0: stand-ins never shown): past it the farthest
    /// models are drawn as their stand-ins alone, from two frames later on, the nearest keeping their parts.
    /// </param>
    public void Collect(RenderRegistry registry, Camera cam, Matrix4x4 viewProj, ShadowBox? shadow, float farScale = 1f,
        int nearBudget = 0, bool nearestFirst = false, int crowdBudget = 0)
    {
        foreach (var b in _frame) b.Reset();
        _frame.Clear();
        Generation++;
        RenderMath.FrustumPlanes(viewProj, _planes);
        _renderers = registry.Renderers;
        _cam = cam;
        _shadow = shadow;
        _eye = cam.Transform.Position;
        _farScale = farScale;
        var view = _view = ViewSlot(cam);
        _cutOff = nearBudget > 0 && float.IsFinite(farScale) ? _viewCutOff[view] : float.PositiveInfinity;
        var crowd = crowdBudget > 0 && float.IsFinite(farScale);
        _crowdCutOff = crowd ? _viewCrowdCutOff[view] : float.PositiveInfinity;
        // Stamps are unique across lists, so one list's looks are never taken for another's.
        _stamp = Interlocked.Increment(ref s_stamps);
        _previous = _viewStamp[view];
        _viewStamp[view] = _stamp;
        // Each view's looks in two places taken in turn: the walk reads the previous collection's while
        // it writes the next, so a part may read its stand-in's look while another thread decides it.
        var turn = _viewTurn[view] ^= 1;
        _writeLook = view * 2 + turn;
        _readLook = view * 2 + (turn ^ 1);
        // A frame's views each collect once: a view seen again starts the next frame's round.
        if ((_roundViews & 1 << view) != 0 || _round == 0)
        {
            _round = _stamp;
            _roundViews = 0;
        }
        _roundViews |= 1 << view;
        _shineId = ShaderParameters.Flash.Id;
        _globalShine = ShaderGlobals.TryGet(_shineId, out var gs) ? gs.X : 0f;
        var count = _renderers.Count;
        if (_flags.Length < count)
        {
            var size = Math.Max(count, _flags.Length * 2);
            _flags = new byte[size];
            _placed = new Matrix4x4[size];
            _found = new DrawBatch?[size];
            _drawn = new EMesh?[size];
            _kept = new Kept?[size];
            _standIn = new MeshFilter?[size];
            _seenFor = new MeshFilter?[size];
            _bin = new ushort[size];
            _order = new int[size];
        }
        _passOver = RenderQuality.StoodInPartsPassedOver;
        Walk(count);
        Gather(count, nearestFirst);
        CutOff = _cutOff;
        CrowdCutOff = _crowdCutOff;
        _viewCutOff[view] = nearBudget > 0 && float.IsFinite(farScale) ? NextCutOff(_triangles, nearBudget, _cutOff) : float.PositiveInfinity;
        _viewCrowdCutOff[view] = crowd ? NextCutOff(_crowd, crowdBudget, _crowdCutOff) : float.PositiveInfinity;
        _renderers = [];
        _cam = null!;
        _shadow = null;
        // Transparent batches last, so they blend over what is already drawn.
        _frame.Sort(static (a, b) => a.Transparent.CompareTo(b.Transparent));
        LayOut();
    }

    // Each renderer on its own: its placement, whether it is seen and casts, and which batch it joins
    // when that is the one it joined before. It writes only the renderer's own state and its entries.
    private void Walk(int from, int to, int part)
    {
        var signature = 0UL;
        var moving = 0;
        var pending = 0;
        var standIns = 0;
        var seenFor = 0;
        var stamp = _stamp;
        var triangles = _partTriangles.AsSpan(part * DistanceBins, DistanceBins);
        var seen = _partSeen.AsSpan(part * DistanceBins, DistanceBins);
        var crowd = _partCrowd.AsSpan(part * DistanceBins, DistanceBins);
        triangles.Clear();
        seen.Clear();
        crowd.Clear();
        ReadOnlySpan<Vector4> planes = _planes;
        var renderers = _renderers;
        var shadow = _shadow;
        for (var i = from; i < to; i++)
        {
            _flags[i] = 0;
            var r = renderers[i];
            var filter = r.Filter;
            var mesh = filter?.SharedMesh;
            if (mesh is null || r.Materials.Length == 0 || !_cam.Sees(r.SceneObject.Layer))
            {
                // A stand-in that cannot be drawn leaves its model to its parts.
                if (filter is { IsStandIn: true })
                {
                    if (!ReferenceEquals(filter.Drawer, r)) filter.Drawer = r;
                    Decide(filter, false, 0f);
                }
                continue;
            }
            var k = Refresh(r, mesh, out var version);
            var visible = RenderMath.InFrustum(planes, k.Centre, k.Radius);
            var standIn = filter!.StandIn is { IsDestroyed: false } s ? s : null;
            var replaced = standIn is null ? Look.Parts : WillShow(standIn);
            // A part whose stand-in is drawn in its place is only counted, as if drawn, so that the budget
            // sees the crowd it would hold without stand-ins. Casting parts are placed in full all the same
            // (below), so that the shadow map's still casters are told from moving ones as ever.
            if (replaced == Look.StandIn && !(shadow is not null && r.CastShadows))
            {
                if (!visible) continue;
                if (standIn!.PartSeen != stamp) SeenFor(standIn, from + seenFor++);
                var counted = ModelDistance(filter, k);
                crowd[Bin(counted)] += Detail(filter, k, mesh, counted, true, triangles).Triangles.Length / 3;
                continue;
            }
            var mat = r.Materials[0];
            var transparent = mat.RenderQueueTransparent || mat.Color.A < 0.999f;
            // The model's look is decided whether or not its stand-in is in view: its parts may be.
            var isStandIn = filter.IsStandIn;
            if (isStandIn)
            {
                if (!ReferenceEquals(filter.Drawer, r)) filter.Drawer = r;
                if (!Decide(filter, true, ModelDistance(filter, k))) continue;
                filter.WalkedAt = i;
                if (visible) standIns++;
            }
            var casts = shadow is not null && r.CastShadows && !transparent && shadow.Contains(k.Centre, k.Radius);
            // A stand-in outside the view is kept ready: a part of its model may reach into it.
            if (!visible && !casts && !isStandIn) continue;
            var bin = Bin(Vector3.Distance(k.Centre, _eye));
            var modelDistance = filter.FarMesh is not null || standIn is not null ? ModelDistance(filter, k) : 0f;
            mesh = Detail(filter, k, mesh, modelDistance, visible, triangles);
            // Counted as drawn, replaced or not: the next cut-off is found as if none were.
            if (standIn is not null)
            {
                if (visible) crowd[Bin(modelDistance)] += mesh.Triangles.Length / 3;
                // Left for after the walk when its stand-in could not be looked at before its walk.
                if (replaced == Look.Unknown) pending++;
            }
            var batch = k.Batch;
            _found[i] = batch is not null && batch.Owner == this && ReferenceEquals(batch.Mesh, mesh) && ReferenceEquals(batch.Material, mat) && batch.CastShadows == r.CastShadows
                && batch.StandIn == isStandIn
                ? batch : null;
            _drawn[i] = mesh;
            _kept[i] = k;
            ref var m = ref _placed[i];
            m = k.World;
            m.M14 = Shine(k, r, mat, _shineId, _globalShine);
            m.M24 = r.ReceiveShadows ? 0f : 1f;
            var flags = (byte)((visible ? Seen : 0) | (transparent ? SeeThrough : 0));
            _bin[i] = (ushort)bin;
            var leftOut = replaced == Look.StandIn;
            if (visible && !transparent && !leftOut) seen[bin]++;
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
                    flags |= StillCaster;
                    // A sum, so the registry's order (which removals shuffle) does not matter.
                    if (!leftOut) signature += place;
                }
                else
                {
                    flags |= MovingCaster;
                    if (!leftOut) moving++;
                }
            }
            if (leftOut)
            {
                // A casting part of a model drawn as its stand-in: its shadow state is kept, it is not drawn.
                if (visible && standIn!.PartSeen != stamp) SeenFor(standIn, from + seenFor++);
                _found[i] = null;
                _drawn[i] = null;
                _kept[i] = null;
                continue;
            }
            _standIn[i] = replaced == Look.Unknown ? standIn : null;
            _flags[i] = visible || casts ? flags : (byte)0;
        }
        _partSignature[part * PartStride] = signature;
        _partMoving[part * PartStride] = moving;
        _partPending[part * PartStride] = pending;
        _partStandIns[part * PartStride] = standIns;
        _partFrom[part * PartStride] = from;
        _partSeenFor[part * PartStride] = seenFor;
    }

    private enum Look : byte { Parts, StandIn, Unknown }

    // Whether this collection will draw the model as its stand-in, known before the stand-in's own walk
    // decides it (on whichever thread): it shows what the view's previous collection decided, if it can
    // be drawn now, which the stand-in's renderer tells; all of that stays put during the walk. Unknown
    // when its renderer is not known yet (a stand-in never walked) or no longer draws it.
    private Look WillShow(MeshFilter standIn)
    {
        if (!_passOver) return Look.Unknown;
        ref readonly var last = ref standIn.Looks[_readLook];
        if (!standIn.IsStandIn || _previous == 0 || last.Stamp != _previous || !last.StandIn) return Look.Parts;
        var r = standIn.Drawer;
        var at = r?.RegistryIndex ?? -1;
        if ((uint)at >= (uint)_renderers.Count || !ReferenceEquals(_renderers[at], r) || !ReferenceEquals(r!.Filter, standIn)) return Look.Unknown;
        return standIn.SharedMesh is not null && r.Materials.Length > 0 && _cam.Sees(r.SceneObject.Layer) ? Look.StandIn : Look.Parts;
    }

    // Parts on several threads may see one stand-in: each notes it once, and it is drawn once.
    private void SeenFor(MeshFilter standIn, int at)
    {
        standIn.PartSeen = _stamp;
        _seenFor[at] = standIn;
    }

    // A renderer's kept placement brought up to date with its transform and mesh.
    private static Kept Refresh(MeshRenderer r, EMesh mesh, out int version)
    {
        if (r.DrawState is not Kept k) r.DrawState = k = new Kept();
        var t = r.Transform;
        version = t.RefreshWorld();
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
        return k;
    }

    // Far meshes go by the distance from the eye, so the shadow map of a still caster changes with them.
    private EMesh Detail(MeshFilter filter, Kept k, EMesh mesh, float distance, bool visible, Span<int> triangles)
    {
        if (filter.FarMesh is not { } far) return mesh;
        var reach = filter.FarDistance * _farScale;
        var cutOff = _cutOff;
        if (visible && distance <= reach) triangles[Bin(distance)] += mesh.Triangles.Length / 3;
        // The budget's cut-off is a bin's edge, past which that bin and the farther ones show far.
        // A figure pacing about the cut-off would flip between its looks every few frames.
        var showFar = distance > reach || distance >= cutOff || (k.Far && distance > MathF.Min(reach, cutOff) - Linger);
        k.Far = showFar;
        return showFar ? far : mesh;
    }

    // A part in view whose stand-in's bounds are not: the stand-in is drawn all the same, so that the
    // model is never missing from the picture.
    private void ShowForParts(ref int standIns)
    {
        var stamp = _stamp;
        for (var p = 0; p < _parts; p++)
        {
            var from = _partFrom[p * PartStride];
            for (var j = from; j < from + _partSeenFor[p * PartStride]; j++)
            {
                var s = _seenFor[j]!;
                _seenFor[j] = null;
                if (s.ShownIn == stamp) ShowStandIn(s.WalkedAt, ref standIns);
            }
        }
    }

    private void ShowStandIn(int at, ref int standIns)
    {
        if ((_flags[at] & Seen) != 0) return;
        var mat = _renderers[at].Materials[0];
        var transparent = mat.RenderQueueTransparent || mat.Color.A < 0.999f;
        _flags[at] |= (byte)(Seen | (transparent ? SeeThrough : 0));
        if (!transparent) _start[_bin[at]]++;
        standIns++;
    }

    // The stand-in's walk alone writes its model's looks: this collection shows what the view's previous
    // one decided, which is known to the animators in between; each view keeps its own, since a preview
    // sees other things than the game view. Its parts read the previous look in the walk (see WillShow),
    // or follow in Gather when they could not.
    private bool Decide(MeshFilter standIn, bool drawable, float distance)
    {
        ref readonly var last = ref standIn.Looks[_readLook];
        var wasStandIn = _previous != 0 && last.Stamp == _previous && last.StandIn;
        ref var look = ref standIn.Looks[_writeLook];
        var shown = drawable && wasStandIn;
        // A model pacing about the cut-off would flip between its looks every few frames.
        var next = drawable && (distance >= _crowdCutOff || (wasStandIn && distance > _crowdCutOff - Linger));
        look.Stamp = _stamp;
        look.StandIn = next;
        if (shown) standIn.ShownIn = _stamp;
        if (standIn.Round != _round)
        {
            standIn.Round = _round;
            standIn.StoodIn = shown;
            standIn.StandsInNext = next;
        }
        else
        {
            standIn.StoodIn &= shown;
            standIn.StandsInNext &= next;
        }
        return shown;
    }

    // In the registry's order, whichever part of the walk found them, so batches fill the same way every
    // frame; nearest first, the opaque ones' visible instances by distance bin and within a bin in that order.
    private void Gather(int count, bool nearestFirst)
    {
        var signature = 14695981039346656037UL;
        var moving = 0;
        Array.Clear(_triangles);
        Array.Clear(_start);
        Array.Clear(_crowd);
        var near = 0L;
        var crowdTriangles = 0L;
        var pending = 0;
        var standIns = 0;
        for (var p = 0; p < _parts; p++)
        {
            signature += _partSignature[p * PartStride];
            moving += _partMoving[p * PartStride];
            pending += _partPending[p * PartStride];
            standIns += _partStandIns[p * PartStride];
            var triangles = _partTriangles.AsSpan(p * DistanceBins, DistanceBins);
            var seen = _partSeen.AsSpan(p * DistanceBins, DistanceBins);
            var crowd = _partCrowd.AsSpan(p * DistanceBins, DistanceBins);
            for (var b = 0; b < DistanceBins; b++)
            {
                _triangles[b] += triangles[b];
                _start[b] += seen[b];
                _crowd[b] += crowd[b];
            }
        }
        foreach (var t in _triangles) near += t;
        foreach (var t in _crowd) crowdTriangles += t;
        NearTriangles = near;
        CrowdTriangles = crowdTriangles;
        if (pending > 0) LeaveOutReplaced(count, ref signature, ref moving, ref standIns);
        ShowForParts(ref standIns);
        StandIns = standIns;
        CasterSignature = signature;
        MovingCasters = moving;
        var at = 0;
        for (var b = 0; b < DistanceBins; b++)
        {
            var n = _start[b];
            _start[b] = at;
            at += n;
        }
        var ordered = 0;
        for (var i = 0; i < count; i++)
        {
            var flags = _flags[i];
            if (flags == 0)
            {
                // A stand-in kept ready that no part needed.
                if (_kept[i] is not null)
                {
                    _drawn[i] = null;
                    _kept[i] = null;
                    _found[i] = null;
                }
                continue;
            }
            var batch = _found[i] ?? Join(i);
            _drawn[i] = null;
            _kept[i] = null;
            _standIn[i] = null;
            if (!batch.Listed)
            {
                batch.Listed = true;
                batch.Transparent = (flags & SeeThrough) != 0;
                _frame.Add(batch);
            }
            ref readonly var m = ref _placed[i];
            if ((flags & (Seen | SeeThrough)) == Seen && nearestFirst)
            {
                _found[i] = batch;
                _order[_start[_bin[i]]++] = i;
                ordered++;
            }
            else
            {
                _found[i] = null;
                if ((flags & Seen) != 0) DrawBatch.Add(ref batch.Visible, ref batch.Count, m);
            }
            if ((flags & StillCaster) != 0) DrawBatch.Add(ref batch.Still, ref batch.StillCount, m);
            else if ((flags & MovingCaster) != 0) DrawBatch.Add(ref batch.Moving, ref batch.ShadowCount, m);
        }
        for (var j = 0; j < ordered; j++)
        {
            var i = _order[j];
            var batch = _found[i]!;
            _found[i] = null;
            DrawBatch.Add(ref batch.Visible, ref batch.Count, _placed[i]);
        }
    }

    // Parts whose stand-in this collection drew are left out of the view and the shadow map, as if
    // never walked, by whichever part of the walk found them.
    private void LeaveOutReplaced(int count, ref ulong signature, ref int moving, ref int standIns)
    {
        var stamp = _stamp;
        for (var i = 0; i < count; i++)
        {
            var flags = _flags[i];
            if (flags == 0 || _standIn[i] is not { } s) continue;
            _standIn[i] = null;
            if (s.ShownIn != stamp) continue;
            if ((flags & (Seen | SeeThrough)) == Seen) _start[_bin[i]]--;
            // A part in view whose stand-in's bounds are not: the stand-in is drawn all the same, so that
            // the model is never missing from the picture.
            if ((flags & Seen) != 0) ShowStandIn(s.WalkedAt, ref standIns);
            if ((flags & StillCaster) != 0) signature -= _kept[i]!.Place;
            else if ((flags & MovingCaster) != 0) moving--;
            _flags[i] = 0;
            _found[i] = null;
            _drawn[i] = null;
            _kept[i] = null;
        }
    }

    // Near triangles held inside the cut-off may rise to the budget and fall to this share of it before
    // the cut-off moves; when it moves, it is set to hold this share, halfway, so a crowd that shifts a
    // little keeps one cut-off.
    private const float RefillShare = 0.9f, LowShare = 0.8f;

    /// <summary>How far inside the cut-off a figure shown far must come before it shows its near mesh again.</summary>
    public const float Linger = 1f;

    /// <summary>
    /// The next frame's cut-off from this frame's near-mesh triangles by distance bin (counted as if
    /// none were stepped down) and the current cut-off (infinity: none).
    /// </summary>
    internal static float NextCutOff(ReadOnlySpan<int> triangles, long budget, float current)
    {
        if (budget <= 0) return float.PositiveInfinity;
        long held = 0, total = 0;
        for (var b = 0; b < triangles.Length; b++)
        {
            total += triangles[b];
            if (b * BinWidth < current) held += triangles[b];
        }
        if (float.IsPositiveInfinity(current) ? total <= budget : held <= budget && held >= budget * LowShare) return current;
        var fill = (long)(budget * RefillShare);
        if (total <= fill) return float.PositiveInfinity;
        long sum = 0;
        var bin = 0;
        while (bin < triangles.Length && sum + triangles[bin] <= fill) sum += triangles[bin++];
        return bin * BinWidth;
    }

    private static int Bin(float distance) => Math.Min((int)(distance * (1f / BinWidth)), DistanceBins - 1);

    // The anchor is an ancestor of the part in a figure, already made current by the part's own refresh.
    private float ModelDistance(MeshFilter filter, Kept k)
    {
        var anchor = filter.DetailAnchor;
        if (anchor is null || anchor.IsDestroyed) return Vector3.Distance(k.Centre, _eye);
        anchor.RefreshWorld();
        return Vector3.Distance(anchor.CachedWorld.Translation, _eye);
    }

    private int ViewSlot(Camera cam)
    {
        for (var v = 0; v < Views; v++)
            if (ReferenceEquals(_views[v], cam)) return v;
        var slot = -1;
        for (var v = 0; v < Views && slot < 0; v++)
            if (_views[v] is null || _views[v]!.IsDestroyed) slot = v;
        if (slot < 0) slot = _nextView = (_nextView + 1) % Views;
        _views[slot] = cam;
        _viewCutOff[slot] = float.PositiveInfinity;
        _viewCrowdCutOff[slot] = float.PositiveInfinity;
        _viewStamp[slot] = 0;
        return slot;
    }

    private DrawBatch Join(int i)
    {
        var r = _renderers[i];
        var mesh = _drawn[i]!;
        var mat = r.Materials[0];
        var standIn = r.Filter!.IsStandIn;
        var key = (mesh, mat, r.CastShadows, standIn);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new DrawBatch { Mesh = mesh, Material = mat, CastShadows = r.CastShadows, StandIn = standIn, Owner = this };
            _batches[key] = batch;
        }
        _kept[i]!.Batch = batch;
        return batch;
    }

    // ---- the walk over several cores --------------------------------------------------------------
    // Thousands of renderers are mostly waits for memory (each one's objects and its transform chain),
    // which several cores overlap. Below a few thousand the hand-over costs more than it saves.
    private const int SplitFrom = 2048;
    private const int PartStride = 8;   // a cache line apart, so the parts do not share one
    private static readonly int Helpers = Math.Clamp(Environment.ProcessorCount - 1, 0, 3);
    private int _parts = 1;
    private readonly ulong[] _partSignature = new ulong[(Helpers + 1) * PartStride];
    private readonly int[] _partMoving = new int[(Helpers + 1) * PartStride];
    private readonly int[] _partPending = new int[(Helpers + 1) * PartStride];
    private readonly int[] _partFrom = new int[(Helpers + 1) * PartStride];
    private readonly int[] _partSeenFor = new int[(Helpers + 1) * PartStride];
    private readonly int[] _partStandIns = new int[(Helpers + 1) * PartStride];
    private readonly int[] _claims = new int[(Helpers + 1) * PartStride];
    private int _walkCount, _tag, _pending;
    private Thread[]? _helpers;
    private SemaphoreSlim? _wake;
    private volatile bool _stopping;
    private Exception? _helperError;

    private void Walk(int count)
    {
        if (count < SplitFrom || Helpers == 0)
        {
            _parts = 1;
            Walk(0, count, 0);
            return;
        }
        StartHelpers();
        _parts = Helpers + 1;
        _walkCount = count;
        var tag = _tag = _tag == int.MaxValue ? 1 : _tag + 1;
        Volatile.Write(ref _pending, _parts);
        for (var p = 0; p < _parts; p++) Volatile.Write(ref _claims[p * PartStride], tag);
        _wake!.Release(Helpers);
        // This thread takes its own part and any a helper has not started yet.
        for (var p = 0; p < _parts; p++) RunPart(p, tag);
        var spin = new SpinWait();
        while (Volatile.Read(ref _pending) > 0) spin.SpinOnce(sleep1Threshold: -1);
        if (_helperError is { } e)
        {
            _helperError = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }
    }

    private void RunPart(int part, int tag)
    {
        if (Interlocked.CompareExchange(ref _claims[part * PartStride], -tag, tag) != tag) return;
        try
        {
            var size = (_walkCount + _parts - 1) / _parts;
            var from = part * size;
            Walk(from, Math.Min(_walkCount, from + size), part);
        }
        catch (Exception e) { _helperError ??= e; }
        finally { Interlocked.Decrement(ref _pending); }
    }

    private void StartHelpers()
    {
        if (_helpers is not null) return;
        _wake = new SemaphoreSlim(0);
        _helpers = new Thread[Helpers];
        for (var h = 0; h < Helpers; h++)
        {
            var part = h + 1;
            _helpers[h] = new Thread(() => Help(part)) { IsBackground = true, Name = "Draw list " + part };
            _helpers[h].Start();
        }
    }

    private void Help(int part)
    {
        while (true)
        {
            _wake!.Wait();
            if (_stopping) return;
            RunPart(part, Volatile.Read(ref _tag));
        }
    }

    /// <summary>Lets the helper threads go; a later collection of a large list starts them again.</summary>
    public void Dispose()
    {
        if (_helpers is null) return;
        _stopping = true;
        _wake!.Release(_helpers.Length);
        foreach (var h in _helpers) h.Join();
        _helpers = null;
        _wake.Dispose();
        _wake = null;
        _stopping = false;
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
