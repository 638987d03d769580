/*
 * Turns surface meshes into grids of square cells and keeps those grids current for queries and
 * moving agents. Changes to surfaces, agent types or cell size only set a dirty flag; EnsureBuilt,
 * called by the queries and by the Update phase, then replaces the tiles in one go. Obstacles skip
 * that route: they carve into the existing tiles, and the resulting entries in the change list
 * tell agents whose path is affected to search again. A tile's id is its index in the tile list,
 * so an id holds only until the next rebuild.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The navigation world: walkable surfaces rasterised into grid tiles, carving obstacles, the agents
/// that walk on it and the queries (nearest point, ray, path). One per engine world.
/// </summary>
public sealed partial class NavigationWorld : EngineModule
{
    /// <summary>
    /// Minus one has all 32 bits set, so it matches every area from 0 to 31.
    /// </summary>
    public const int AllAreas = -1;
    public const float DefaultCellSize = 0.5f;

    private float _cellSize = DefaultCellSize;
    /// <summary>
    /// Type 0 is present from the start and no method here removes it, which is what lets TypeOf
    /// fall back to it for an unknown id.
    /// </summary>
    private readonly Dictionary<int, NavAgentType> _agentTypes = new() { [0] = new NavAgentType(0, 0.5f, 2f) };
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly KeptIndexList<NavAgent> _agents = new();
    private readonly List<NavTile> _tiles = new();
    /// <summary>
    /// Grid changes since the last Update, compared with agents' paths in FlagCrossedPaths and then
    /// emptied.
    /// </summary>
    private readonly List<NavChange> _changes = new();
    private bool _dirty = true;
    /// <summary>
    /// Clearance limit in cells handed to each tile; Rebuild derives it from the widest agent type.
    /// </summary>
    private int _cap = 3;
    /// <summary>
    /// Frame in which surfaces were last checked for changes; -1 means not yet, so the first check
    /// runs.
    /// </summary>
    private long _checkedFrame = -1;

    /// <summary>Runs after the behaviours' every-frame callbacks, before animators that read velocities.</summary>
    public override int Priority => -10;

    /// <summary>Side of a grid cell in world units (0.05 to 4); changing it rebuilds every tile.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!float.IsFinite(value) || value < 0.05f || value > 4f)
            {
                Log.Error($"Navigation cell size {value} is outside 0.05 to 4; keeping {_cellSize}.");
                return;
            }
            // Setting the same value again must not cost a full rebuild.
            if (value == _cellSize) return;
            _cellSize = value;
            _dirty = true;
        }
    }

    /// <summary>Most cells one path search may expand before it settles for the closest cell found.</summary>
    public int MaxSearchNodes { get; set; } = 250_000;

    /// <summary>Cells expanded by the last path search (for measurements).</summary>
    public int LastExpandedCells { get; private set; }

    /// <summary>
    /// Reading this can trigger a rebuild, since the count is only meaningful for current tiles.
    /// </summary>
    public int TileCount { get { EnsureBuilt(); return _tiles.Count; } }
    public IReadOnlyList<NavAgent> Agents => _agents;

    // ---- agent types ----------------------------------------------------------------------------

    /// <summary>Defines (or redefines) an agent type; a wider type rebuilds clearances.</summary>
    public void SetAgentType(int id, float radius, float height)
    {
        if (!float.IsFinite(radius) || radius < 0f || !float.IsFinite(height) || height <= 0f)
        {
            Log.Error($"Agent type {id}: radius {radius} and height {height} must be finite, radius at least 0 and height above 0; ignored.");
            return;
        }
        _agentTypes[id] = new NavAgentType(id, radius, height);
        // The clearance limit depends on the widest radius, so the tiles have to be built again
        // before the new type can be queried.
        _dirty = true;
    }

    public bool TryGetAgentType(int id, out NavAgentType type) => _agentTypes.TryGetValue(id, out type);

    /// <summary>Radius of an agent type; an unknown type reads as type 0's.</summary>
    public float AgentRadius(int agentTypeId) => TypeOf(agentTypeId).Radius;

    internal NavAgentType TypeOf(int id) => _agentTypes.TryGetValue(id, out var t) ? t : _agentTypes[0];

    /// <summary>
    /// Clearance in cells that an agent needs: its radius plus half a cell, because distances count
    /// from cell centres. Radius 0.5 with cells of 0.5 gives 1 + 0.5 - 0.001 = 1.499; the small
    /// deduction keeps float rounding from rejecting a cell that fits exactly.
    /// </summary>
    internal float Need(float radius) => radius / _cellSize + 0.5f - 1e-3f;

    internal float NeedOf(int agentTypeId) => Need(TypeOf(agentTypeId).Radius);

    // ---- registration ---------------------------------------------------------------------------

    internal void AddSurface(NavSurface s)
    {
        // Adding a surface twice keeps one entry, so its triangles are not rasterised twice, but
        // it still asks for a rebuild.
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
        _dirty = true;
    }

    internal void RemoveSurface(NavSurface s)
    {
        if (_surfaces.Remove(s)) _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>Asks for a rebuild before the next query (after a surface's mesh was swapped).</summary>
    public void EnsureBuiltLater() => _dirty = true;

    internal void AddObstacle(NavObstacle o)
    {
        // No rebuild is requested: UpdateObstacles carves the newcomer into the existing tiles on
        // a later Update.
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        // Has to come before the removal, because UpdateObstacles visits only listed obstacles and
        // would not lift the carving afterwards.
        Uncarve(o);
        _obstacles.Remove(o);
    }

    internal void AddAgent(NavAgent a) => _agents.Add(a);
    internal void RemoveAgent(NavAgent a) => _agents.Remove(a);

    protected internal override void OnComponentDestroyed(Component component)
    {
        switch (component)
        {
            case NavSurface s: RemoveSurface(s); break;
            case NavObstacle o: RemoveObstacle(o); break;
            case NavAgent a: RemoveAgent(a); break;
        }
    }

    protected internal override void OnSceneUnloaded(Scene scene) => _dirty = true;

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Rebuilds the tiles when a surface was added, removed, moved or its mesh changed.</summary>
    public void EnsureBuilt()
    {
        if (!_dirty)
        {
            // Moved or edited surfaces are looked for once a frame; adding or removing one rebuilds at once.
            var frame = Time.FrameCount;
            // Later calls in the same frame stop here, so many queries cost one scan of the
            // surfaces. A surface moved after that scan is noticed next frame unless something
            // sets the dirty flag.
            if (frame == _checkedFrame) return;
            _checkedFrame = frame;
            for (var i = 0; i < _surfaces.Count; i++)
                if (_surfaces[i].SourceChanged()) { _dirty = true; break; }
            if (!_dirty) return;
        }
        Rebuild();
    }

    private void Rebuild()
    {
        // Cleared first, so a query made from OnGridRebuilt does not start another rebuild, and a
        // change flagged during this one is kept for the next.
        _dirty = false;
        _tiles.Clear();
        var maxRadius = 0f;
        foreach (var t in _agentTypes.Values) maxRadius = MathF.Max(maxRadius, t.Radius);
        // One cell above the largest need, so every agent type can still be told apart from too
        // narrow a gap. A widest radius of 0.5 with cells of 0.5 needs 1.499, which rounds up to 2
        // and gives 3.
        _cap = (int)MathF.Ceiling(Need(maxRadius)) + 1;

        var items = new List<(NavSurface s, Vector3[] verts, int[] tris, float minX, float minZ, float maxX, float maxZ)>();
        foreach (var s in _surfaces)
        {
            var mesh = s.SourceMesh;
            // Recorded before the empty test, so a skipped surface is also compared with its
            // present state from now on.
            s.RememberSource();
            if (mesh is null || mesh.Triangles.Length < 3 || mesh.VertexCount < 3)
            {
                // Warns once per surface; the flag resets when the mesh has triangles again, so a
                // later loss is reported anew.
                if (!s.WarnedEmpty)
                {
                    s.WarnedEmpty = true;
                    Log.Warning($"Walkable surface '{s.Name}' has no triangles and is ignored.", s);
                }
                continue;
            }
            s.WarnedEmpty = false;
            var m = s.Transform.LocalToWorldMatrix;
            var src = mesh.Vertices;
            var verts = new Vector3[src.Length];
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (var i = 0; i < src.Length; i++)
            {
                var v = Vector3.Transform(src[i], m);
                verts[i] = v;
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
            }
            items.Add((s, verts, mesh.Triangles, minX, minZ, maxX, maxZ));
        }

        // Surfaces whose footprints touch (within a cell) share a tile.
        var parent = new int[items.Count];
        for (var i = 0; i < parent.Length; i++) parent[i] = i;
        // Finds the group's root, pointing each visited entry at its grandparent on the way so
        // that later lookups are shorter.
        int Find(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        var gap = _cellSize;
        for (var i = 0; i < items.Count; i++)
            for (var j = i + 1; j < items.Count; j++)
            {
                var a = items[i]; var b = items[j];
                // Compares bounding boxes in x and z only, so surfaces stacked at different
                // heights also join. With cells of 0.5, boxes ending at x = 10 and starting at
                // 10.4 touch. Joining is transitive: if A touches B and B touches C, all three
                // share a tile.
                if (a.minX <= b.maxX + gap && b.minX <= a.maxX + gap && a.minZ <= b.maxZ + gap && b.minZ <= a.maxZ + gap)
                    parent[Find(i)] = Find(j);
            }

        var groups = new Dictionary<int, List<int>>();
        for (var i = 0; i < items.Count; i++)
        {
            var r = Find(i);
            if (!groups.TryGetValue(r, out var list)) groups[r] = list = new List<int>();
            list.Add(i);
        }
        // Ordering by the lowest surface index makes tile ids follow registration order instead of
        // dictionary order.
        foreach (var list in groups.Values.OrderBy(l => l[0]))
        {
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            foreach (var i in list)
            {
                minX = MathF.Min(minX, items[i].minX); minZ = MathF.Min(minZ, items[i].minZ);
                maxX = MathF.Max(maxX, items[i].maxX); maxZ = MathF.Max(maxZ, items[i].maxZ);
            }
            // Origins snap down to multiples of the cell size, so the cells of separate tiles line
            // up. With cells of 0.5, x from 1.3 to 3.0 gives origin 1.0 and (3.0 - 1.0) / 0.5 = 4
            // columns; the 1e-4 below stops rounding noise from adding a fifth.
            var ox = MathF.Floor(minX / _cellSize) * _cellSize;
            var oz = MathF.Floor(minZ / _cellSize) * _cellSize;
            var w = Math.Max(1, (int)MathF.Ceiling((maxX - ox) / _cellSize - 1e-4f));
            var d = Math.Max(1, (int)MathF.Ceiling((maxZ - oz) / _cellSize - 1e-4f));
            // Multiplied as long, since two large int sides could overflow and slip under the
            // limit. A rejected group takes no id, so ids still equal list indices.
            if ((long)w * d > 16_000_000)
            {
                Log.Error($"Walkable surfaces around ({minX:F0}, {minZ:F0}) need {w} x {d} cells, more than the grid allows; they are ignored. Use a larger cell size.");
                continue;
            }
            var tile = new NavTile(_tiles.Count, ox, oz, _cellSize, w, d) { Cap = _cap };
            foreach (var i in list)
            {
                var (s, verts, tris, _, _, _, _) = items[i];
                // Areas become single bits of a 32-bit mask, so the number has to stay within 0 to
                // 31.
                var area = (byte)Math.Clamp(s.Area, 0, 31);
                for (var k = 0; k + 2 < tris.Length; k += 3)
                {
                    int ia = tris[k], ib = tris[k + 1], ic = tris[k + 2];
                    // The uint cast turns a negative index into a huge one, so a single comparison
                    // rejects both ends of the range; only that triangle is dropped.
                    if ((uint)ia >= verts.Length || (uint)ib >= verts.Length || (uint)ic >= verts.Length) continue;
                    tile.Rasterise(verts[ia], verts[ib], verts[ic], area);
                }
            }
            // Runs after all surfaces of the group are rasterised, because a neighbouring surface
            // changes how far a cell lies from an edge.
            tile.RecomputeAllClearance();
            _tiles.Add(tile);
        }
        EnsureSearchBuffers();

        // The old carve records refer to tiles that no longer exist, so all are dropped before any
        // obstacle carves the new ones.
        foreach (var o in _obstacles) o.ClearCarveRecord();
        foreach (var o in _obstacles) if (o.WantsCarve) Carve(o);
        // Pending changes name tiles by ids that were just reassigned; agents learn of the rebuild
        // through OnGridRebuilt instead.
        _changes.Clear();
        foreach (var a in _agents) a.OnGridRebuilt();
    }

    // ---- tiles and cells ------------------------------------------------------------------------

    /// <summary>The tile under a point: containing it in x and z (nearest in height), else the nearest within <paramref name="maxXZ"/>.</summary>
    internal NavTile? TileNear(Vector3 p, float maxXZ)
    {
        NavTile? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var t in _tiles)
        {
            float score;
            if (t.ContainsXZ(p.X, p.Z))
            {
                var dy = p.Y < t.MinY ? t.MinY - p.Y : p.Y > t.MaxY ? p.Y - t.MaxY : 0f;
                // The large negative offset ranks a tile containing the point ahead of one merely
                // nearby: 3 units above it scores -999997, while a tile 0.2 to the side scores
                // 0.2. Equal scores keep the earlier tile.
                score = -1e6f + dy;
            }
            else
            {
                score = t.DistanceXZ(p.X, p.Z);
                if (score > maxXZ) continue;
            }
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return best;
    }

    internal NavTile? TileById(int id) => id >= 0 && id < _tiles.Count ? _tiles[id] : null;

    /// <summary>Nearest usable cell to <paramref name="p"/> on one tile within a 3D distance; -1 when none.</summary>
    internal static int NearestUsable(NavTile t, Vector3 p, float need, int mask, float maxDistance, out float distance)
    {
        distance = float.PositiveInfinity;
        var c0x = t.CellX(p.X); var c0z = t.CellZ(p.Z);
        var outside = t.DistanceXZ(p.X, p.Z);
        if (outside > maxDistance) return -1;
        var best = -1;
        var bestSq = float.PositiveInfinity;
        // Rings needed to reach the farthest side of the tile: with 10 columns and a start in
        // column 2, 7 rings cover the right edge.
        var maxRing = Math.Max(Math.Max(c0x, t.Width - 1 - c0x), Math.Max(c0z, t.Depth - 1 - c0z));
        var cs = t.CellSize;
        for (var k = 0; k <= maxRing; k++)
        {
            // The point may sit on the edge of its own cell, so ring k can be as near as k - 1
            // cells: ring 3 with cells of 0.5 is at least 1.0 away. The bound only grows, so once
            // it passes the best find or the limit the search can stop.
            var lower = MathF.Max(outside, (k - 1) * cs);
            if (lower * lower > bestSq || lower > maxDistance) break;
            var z0 = c0z - k; var z1 = c0z + k; var x0 = c0x - k; var x1 = c0x + k;
            for (var cz = Math.Max(0, z0); cz <= Math.Min(t.Depth - 1, z1); cz++)
            {
                var edgeRow = cz == z0 || cz == z1;
                // Top and bottom rows are walked in full, rows between them only at their two
                // ends, so no cell is visited again in a later ring.
                var step = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (var cx = x0; cx <= x1; cx += step)
                {
                    if (cx < 0 || cx >= t.Width) continue;
                    var i = cz * t.Width + cx;
                    if (!t.Usable(i, need, mask)) continue;
                    var dsq = DistanceSqToCell(t, i, p);
                    if (dsq < bestSq) { bestSq = dsq; best = i; }
                }
            }
        }
        if (best < 0) return -1;
        distance = MathF.Sqrt(bestSq);
        // The ring bound ignores height and is coarse, so the exact 3D distance still has to be
        // tested.
        if (distance > maxDistance) return -1;
        return best;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the nearest point of a cell's square at its height.</summary>
    private static float DistanceSqToCell(NavTile t, int cell, Vector3 p)
    {
        var q = ClosestInCell(t, cell, p);
        return Vector3.DistanceSquared(q, p);
    }

    /// <summary>Closest point to <paramref name="p"/> inside a cell (kept a hair inside so it maps back to the same cell).</summary>
    internal static Vector3 ClosestInCell(NavTile t, int cell, Vector3 p)
    {
        var cx = cell % t.Width; var cz = cell / t.Width;
        var x0 = t.OriginX + cx * t.CellSize; var z0 = t.OriginZ + cz * t.CellSize;
        var m = t.CellSize * 0.001f;
        // A cell owns its lower edge but not its upper one. For a cell from 1.0 to 1.5, x = 1.5
        // belongs to the next cell and is pulled back to 1.4995.
        var x = p.X >= x0 && p.X < x0 + t.CellSize ? p.X : Math.Clamp(p.X, x0 + m, x0 + t.CellSize - m);
        var z = p.Z >= z0 && p.Z < z0 + t.CellSize ? p.Z : Math.Clamp(p.Z, z0 + m, z0 + t.CellSize - m);
        return new Vector3(x, t.Height[cell], z);
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>Nearest walkable point to <paramref name="source"/> within <paramref name="maxDistance"/> (infinity allowed).</summary>
    public bool FindNearest(Vector3 source, out NavHit hit, float maxDistance, NavQueryFilter filter)
    {
        EnsureBuilt();
        hit = default;
        if (!IsFinite(source) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var need = NeedOf(filter.AgentTypeId);
        var bestD = float.PositiveInfinity;
        foreach (var t in _tiles)
        {
            // The best distance so far caps the search, so later tiles give up early; on a tie the
            // earlier tile wins.
            var cell = NearestUsable(t, source, need, filter.AreaMask, MathF.Min(maxDistance, bestD), out var d);
            if (cell < 0 || d >= bestD) continue;
            bestD = d;
            hit.Hit = true;
            hit.Position = ClosestInCell(t, cell, source);
            hit.Distance = d;
            hit.Mask = 1 << t.Area[cell];
        }
        // A miss returns the source itself as position, with distance and mask left at 0.
        if (!hit.Hit) hit.Position = source;
        return hit.Hit;
    }

    public bool FindNearest(Vector3 source, out NavHit hit, float maxDistance, int areaMask)
        => FindNearest(source, out hit, maxDistance, new NavQueryFilter(0, areaMask));

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> over the grid. True when it
    /// is blocked before the end; the hit is where it stops (the end when nothing blocks it).
    /// </summary>
    public bool Trace(Vector3 from, Vector3 to, out NavHit hit, NavQueryFilter filter)
    {
        EnsureBuilt();
        hit = new NavHit { Position = from };
        // Non-finite input counts as blocked at the start, as does a start that is not on a usable
        // cell.
        if (!IsFinite(from) || !IsFinite(to)) { hit.Hit = true; return true; }
        var t = TileNear(from, 0f);
        var need = NeedOf(filter.AgentTypeId);
        if (t is null || !t.Usable(t.CellOf(from.X, from.Z), need, filter.AreaMask))
        {
            hit.Hit = true;
            return true;
        }
        var clear = LineClear(t, from, to, need, filter.AreaMask, skipFirst: false, out var f);
        // Steps back by 1e-4 of the line's length so the point falls before the blocking cell:
        // blocked at 0.4, it stops at 0.3999. The maximum keeps it from landing behind the start.
        var p = Vector3.Lerp(from, to, clear ? 1f : MathF.Max(0f, f - 1e-4f));
        var cell = t.CellOf(p.X, p.Z);
        // Height comes from the cell reached, not from the line, and the distance below is
        // measured in x and z only.
        p.Y = t.Height[cell];
        hit.Position = p;
        hit.Distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(p.X, p.Z));
        hit.Mask = 1 << t.Area[cell];
        hit.Hit = !clear;
        return !clear;
    }

    public bool Trace(Vector3 from, Vector3 to, out NavHit hit, int areaMask)
        => Trace(from, to, out hit, new NavQueryFilter(0, areaMask));

    /// <summary>Computes a smoothed path into <paramref name="path"/>; false (status Invalid) when there is none at all.</summary>
    public bool FindPath(Vector3 from, Vector3 to, NavQueryFilter filter, NavPath path)
    {
        EnsureBuilt();
        return ComputePath(from, to, filter, path, out _);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- frame ----------------------------------------------------------------------------------

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Update) return;
        // The order matters: obstacles carve into current tiles, paths are checked against those
        // changes, and agents move last, so they react in the same frame.
        EnsureBuilt();
        var dt = Time.DeltaTime;
        UpdateObstacles(dt);
        FlagCrossedPaths();
        StepAgents(dt);
    }

    private void UpdateObstacles(float dt)
    {
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (!o.Carving) { if (o.IsCarved) Uncarve(o); continue; }
            var p = o.Transform.Position;
            // The reference position moves only once the threshold is passed, so slow drift adds
            // up: at 0.04 per frame and a threshold of 0.1, the third frame counts as a move.
            if (Vector3.Distance(p, o.StillPosition) > o.CarvingMoveThreshold)
            {
                o.StillPosition = p;
                o.StillTime = 0f;
                if (o.IsCarved)
                {
                    // An obstacle that carves only at rest frees its cells while moving; any other
                    // carves again at its new place.
                    if (o.CarveOnlyStationary) Uncarve(o);
                    else Carve(o);
                }
            }
            else o.StillTime += dt;
            // Obstacles not bound to standing still carve at once, the others after resting long
            // enough.
            if (!o.IsCarved && (!o.CarveOnlyStationary || o.StillTime >= o.CarvingTimeToStationary)) Carve(o);
        }
    }

    private void FlagCrossedPaths()
    {
        if (_changes.Count == 0) return;
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.HasPath || a.RepathWanted) continue;
            for (var c = 0; c < _changes.Count; c++)
            {
                var ch = _changes[c];
                if (ch.TileId != a.Path.TileId) continue;
                // A path that falls short of its goal is searched again when anything on its tile
                // opens, since that may complete it. A complete path reacts only if it crosses the
                // changed box, so a new shortcut elsewhere does not disturb it.
                if (a.Path.Status != NavPathStatus.Complete && ch.Opened || a.PathCrosses(ch.MinX, ch.MinZ, ch.MaxX, ch.MaxZ))
                {
                    a.RepathWanted = true;
                    break;
                }
            }
        }
        // Emptied only after all agents have been compared, so each change is considered once.
        _changes.Clear();
    }

    /// <summary>
    /// A changed box in x and z on one tile; the id is valid only for the tiles it was recorded
    /// against.
    /// </summary>
    internal readonly struct NavChange(int tileId, float minX, float minZ, float maxX, float maxZ, bool opened)
    {
        public readonly int TileId = tileId;
        public readonly float MinX = minX, MinZ = minZ, MaxX = maxX, MaxZ = maxZ;
        public readonly bool Opened = opened;
    }
}
