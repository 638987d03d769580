/*
 * Finds paths within one tile and cuts obstacle holes into the cells. ComputePath settles both
 * ends on usable cells, AStar leaves parent links in _nodes, and Smooth turns the collected cells
 * into corners with the help of LineClear. The node, heap and cell buffers are shared by all
 * searches, so two must not run at once, and _nodes must already cover the largest tile because
 * AStar indexes it by cell. Carve and Uncarve keep a count of holes per cell, and Changed then
 * refreshes clearance and records the altered rectangle.
 */
using System.Numerics;

namespace Engine.Navigation;

public sealed partial class NavigationWorld
{
    private const float Sqrt2 = 1.41421356f;
    private const float TieBreak = 1.0001f;

    // Search buffers sized to the largest tile and reused by every query.
    // One record per cell keeps a neighbour's search state on one cache line.
    private struct SearchNode
    {
        /// <summary>
        /// Cost from the start in world units; like Parent, it means something only while Seen
        /// equals the current stamp.
        /// </summary>
        public float G;
        public int Parent;
        public int Seen;
        public int Closed;
    }

    private SearchNode[] _nodes = [];
    /// <summary>
    /// Number of the current search. Raising it makes the records of earlier searches stale without
    /// clearing the array.
    /// </summary>
    private int _stamp;
    private int[] _heapCell = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private int[] _cellPath = new int[256];
    /// <summary>
    /// The four straight steps come first, in the order +x, -x, +z, -z, because AStar needs their
    /// results before it judges the diagonals.
    /// </summary>
    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private void EnsureSearchBuffers()
    {
        var max = 0;
        foreach (var t in _tiles) max = Math.Max(max, t.CellCount);
        if (_nodes.Length >= max) return;
        // The new records are all zero and the first search uses stamp 1, so none of them looks
        // visited.
        _nodes = new SearchNode[max];
        _stamp = 0;
    }

    /// <summary>
    /// On false the path stays cleared and goal equals the requested point. On true goal is the
    /// requested point settled on usable ground, even when the path is partial and ends elsewhere.
    /// </summary>
    internal bool ComputePath(Vector3 from, Vector3 to, NavQueryFilter filter, NavPath path, out Vector3 goal)
    {
        path.Clear();
        goal = to;
        if (!IsFinite(from) || !IsFinite(to)) return false;
        var need = NeedOf(filter.AgentTypeId);
        var mask = filter.AreaMask;
        var tile = TileNear(from, 2f);
        if (tile is null) return false;
        var goalTile = TileNear(to, float.PositiveInfinity);
        // This also covers a goal with no tile at all, since tile is not null here.
        if (goalTile != tile) return false;

        var startCell = tile.CellOf(from.X, from.Z);
        var start = from;
        // CellOf clamps to the border, so a point outside the tile would pass for a border cell
        // without the ContainsXZ test.
        if (!tile.ContainsXZ(from.X, from.Z) || !tile.Usable(startCell, need, mask))
        {
            startCell = NearestUsable(tile, from, need, mask, float.PositiveInfinity, out _);
            if (startCell < 0) return false;
            start = ClosestInCell(tile, startCell, from);
        }
        else start.Y = tile.Height[startCell];

        var goalCell = tile.CellOf(to.X, to.Z);
        if (!tile.ContainsXZ(to.X, to.Z) || !tile.Usable(goalCell, need, mask))
        {
            goalCell = NearestUsable(tile, to, need, mask, float.PositiveInfinity, out _);
            if (goalCell < 0) return false;
            goal = ClosestInCell(tile, goalCell, to);
        }
        else goal = new Vector3(to.X, tile.Height[goalCell], to.Z);

        var end = AStar(tile, startCell, goalCell, need, mask);
        var complete = end == goalCell;
        var endPoint = complete ? goal : tile.Centre(end);

        // Cells from the end back to the start, then reversed.
        var n = 0;
        // The start cell is its own parent and each other reached cell got its parent in this
        // search, so the walk ends at startCell.
        for (var c = end; ; c = _nodes[c].Parent)
        {
            if (n == _cellPath.Length) Array.Resize(ref _cellPath, n * 2);
            _cellPath[n++] = c;
            if (c == startCell) break;
        }
        Array.Reverse(_cellPath, 0, n);
        Smooth(tile, start, endPoint, n, need, mask, path);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        path.TileId = tile.Id;
        return true;
    }

    /// <summary>A* with the octile heuristic; returns the goal, or the cell closest to it when unreachable or out of budget.</summary>
    private int AStar(NavTile t, int start, int goal, float need, int mask)
    {
        // Before the counter can overflow, the records are wiped and counting restarts at 1, so no
        // old stamp can match a new one.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
        var stamp = _stamp;
        var nodes = _nodes;
        var clear = t.Clear;
        var area = t.Area;
        var w = t.Width;
        var depth = t.Depth;
        var cs = t.CellSize;
        var diag = cs * Sqrt2;
        var gx = goal % w; var gz = goal / w;
        _heapCount = 0;
        nodes[start].G = 0;
        nodes[start].Parent = start;
        nodes[start].Seen = stamp;
        var best = start;
        var bestH = Heuristic(start % w, start / w, gx, gz, cs);
        Push(start, bestH);
        var expanded = 0;
        var budget = Math.Max(1, MaxSearchNodes);
        while (_heapCount > 0)
        {
            var cur = Pop();
            // A cell is pushed again when a cheaper way to it turns up, instead of moving its old
            // entry. The leftover entry surfaces later and is dropped here.
            if (nodes[cur].Closed == stamp) continue;
            nodes[cur].Closed = stamp;
            expanded++;
            if (cur == goal) { best = goal; break; }
            var cx = cur % w; var cz = cur / w;
            var h = Heuristic(cx, cz, gx, gz, cs);
            // Remembers the expanded cell nearest the goal, which becomes the end of a partial
            // path. The start is the fallback.
            if (h < bestH) { bestH = h; best = cur; }
            if (expanded >= budget) break;
            var gc = nodes[cur].G;
            // Which of the four straight neighbours are usable decides the diagonals (no cutting corners).
            var open = 0;
            for (var k = 0; k < 8; k++)
            {
                var nx = cx + Dx[k]; var nz = cz + Dz[k];
                // As unsigned numbers negative coordinates become huge, so one comparison checks
                // both ends of the range.
                if ((uint)nx >= (uint)w || (uint)nz >= (uint)depth) continue;
                var ni = nz * w + nx;
                float step;
                if (k < 4)
                {
                    // A blocked cell has clearance 0 and fails for any need above 0. The mask
                    // alone would not reject it, because C# takes the shift count modulo 32 and
                    // NoArea (255) then tests bit 31.
                    if (clear[ni] < need || (mask & (1 << area[ni])) == 0) continue;
                    open |= 1 << k;
                    step = cs;
                }
                else
                {
                    // Picks the bits of the two straight neighbours beside the diagonal. For k =
                    // 5, a step of +x and -z, these are 1 and 8, and both must be set in open.
                    var sideX = Dx[k] > 0 ? 1 : 2;
                    var sideZ = Dz[k] > 0 ? 4 : 8;
                    if ((open & sideX) == 0 || (open & sideZ) == 0) continue;
                    if (clear[ni] < need || (mask & (1 << area[ni])) == 0) continue;
                    step = diag;
                }
                ref var node = ref nodes[ni];
                if (node.Closed == stamp) continue;
                var ng = gc + step;
                // At equal cost the earlier parent stays, which avoids a useless push.
                if (node.Seen == stamp && ng >= node.G) continue;
                node.Seen = stamp;
                node.G = ng;
                node.Parent = cur;
                // Octile distance (admissible) with near-ties broken towards the goal: on open ground
                // whole fans of cells share one cost, and a 0.01 % lean (the most a path can lose) saves expanding them all.
                Push(ni, ng + Heuristic(nx, nz, gx, gz, cs) * TieBreak);
            }
        }
        LastExpandedCells = expanded;
        return best;
    }

    private static float Heuristic(int x, int z, int gx, int gz, float cs)
    {
        // Takes lo diagonal steps and covers the rest straight: offsets of 5 and 2 with a cell
        // size of 0.5 give (3 + 2 * 1.414) * 0.5, about 2.91.
        var dx = Math.Abs(x - gx); var dz = Math.Abs(z - gz);
        var lo = Math.Min(dx, dz); var hi = Math.Max(dx, dz);
        return (hi - lo + lo * Sqrt2) * cs;
    }

    private void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        var i = _heapCount++;
        // Parents with a larger key move down into the gap until the new entry fits, so the
        // smallest key stays at index 0. Cell and key arrays must move together.
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapCell[i] = _heapCell[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapCell[i] = cell;
        _heapKey[i] = key;
    }

    /// <summary>
    /// Needs a non-empty heap; AStar checks the count before each call. The last entry is taken off
    /// and sinks from the root, with the smaller child moving up at each level.
    /// </summary>
    private int Pop()
    {
        var top = _heapCell[0];
        var lastCell = _heapCell[--_heapCount];
        var lastKey = _heapKey[_heapCount];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            var m = r < _heapCount && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= lastKey) break;
            _heapCell[i] = _heapCell[m];
            _heapKey[i] = _heapKey[m];
            i = m;
        }
        if (_heapCount > 0)
        {
            _heapCell[i] = lastCell;
            _heapKey[i] = lastKey;
        }
        return top;
    }

    /// <summary>Keeps only the turning cells, then pulls the line tight wherever the grid gives a clear line of sight.</summary>
    private void Smooth(NavTile t, Vector3 start, Vector3 end, int n, float need, int mask, NavPath path)
    {
        // Compress straight runs in place: keep the first, the last and every cell where the direction changes.
        var w = t.Width;
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            if (i == 0 || i == n - 1) { _cellPath[m++] = _cellPath[i]; continue; }
            int a = _cellPath[i - 1], b = _cellPath[i], c = _cellPath[i + 1];
            var d1 = (b % w - a % w, b / w - a / w);
            var d2 = (c % w - b % w, c / w - b / w);
            // Writing in place is harmless: m never passes i, and when they are equal the cell is
            // written onto itself. With width 10, cells 11, 12, 13, 24 step by (1,0), (1,0),
            // (1,1), so 12 is dropped and 13 kept.
            if (d1 != d2) _cellPath[m++] = b;
        }
        path.Add(start);
        // Start and end share a cell, so the path is a single corner unless they are more than
        // 0.0001 apart.
        if (m <= 1)
        {
            if (Vector3.DistanceSquared(start, end) > 1e-8f) path.Add(end);
            return;
        }
        var anchor = start;
        var idx = 0;
        while (idx < m - 1)
        {
            // The next turning cell is accepted without a sight test, so idx grows each round and
            // the loop ends. Farther ones are taken only until the first blocked line.
            var k = idx + 1;
            while (k + 1 < m && LineClear(t, anchor, PointOf(t, k + 1, m, end), need, mask, skipFirst: true, out _)) k++;
            var p = PointOf(t, k, m, end);
            if (Vector3.DistanceSquared(p, path.Buffer[path.CornerCount - 1]) > 1e-8f) path.Add(p);
            anchor = p;
            idx = k;
        }
    }

    /// <summary>
    /// The last index stands for the exact end point, the others for cell centres.
    /// </summary>
    private Vector3 PointOf(NavTile t, int k, int m, Vector3 end) => k == m - 1 ? end : t.Centre(_cellPath[k]);

    /// <summary>
    /// Walks the cells a segment crosses (both side cells where it passes a corner). True when every one is
    /// usable; otherwise <paramref name="hitFraction"/> is where along the segment the first bad cell starts.
    /// </summary>
    internal static bool LineClear(NavTile t, Vector3 a, Vector3 b, float need, int mask, bool skipFirst, out float hitFraction)
    {
        hitFraction = 1f;
        var cs = t.CellSize;
        // From here on coordinates are in cells, counted from the tile's origin.
        var ax = (a.X - t.OriginX) / cs; var az = (a.Z - t.OriginZ) / cs;
        var bx = (b.X - t.OriginX) / cs; var bz = (b.Z - t.OriginZ) / cs;
        var x = (int)MathF.Floor(ax); var z = (int)MathF.Floor(az);
        var ex = (int)MathF.Floor(bx); var ez = (int)MathF.Floor(bz);
        if (!skipFirst && !Ok(t, x, z, need, mask)) { hitFraction = 0f; return false; }
        var dx = bx - ax; var dz = bz - az;
        var sx = Math.Sign(dx); var sz = Math.Sign(dz);
        // tdx is the fraction of the segment spent per cell in x, and tmx the fraction at the next
        // x border. Going from 0.5 to 4.5 gives tdx = 0.25 and tmx = 0.125. An axis without
        // movement gets infinity, so its border is never reached.
        var tdx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tdz = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        var tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        // Reaching the end cell takes at most one step per row and column between the cells. The
        // cap stops the walk if rounding makes it miss that cell.
        var guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            float tHit;
            const float eps = 1e-5f;
            if (tmx < tmz - eps) { tHit = tmx; x += sx; tmx += tdx; }
            else if (tmz < tmx - eps) { tHit = tmz; z += sz; tmz += tdz; }
            else
            {
                // Both borders are met at practically the same point, so the line passes a corner.
                // Both side cells must be usable, the same rule AStar applies to diagonals.
                tHit = tmx;
                if (!Ok(t, x + sx, z, need, mask) || !Ok(t, x, z + sz, need, mask)) { hitFraction = tHit; return false; }
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            if (tHit > 1f) break;
            if (!Ok(t, x, z, need, mask)) { hitFraction = tHit; return false; }
        }
        return true;
    }

    /// <summary>
    /// Cells outside the tile count as unusable, so a line leaving the tile is blocked at its
    /// border.
    /// </summary>
    private static bool Ok(NavTile t, int x, int z, float need, int mask)
        => (uint)x < (uint)t.Width && (uint)z < (uint)t.Depth && t.Usable(z * t.Width + x, need, mask);

    // ---- carving --------------------------------------------------------------------------------

    internal void Carve(NavObstacle o)
    {
        // Taking out the old hole first lets a moved or resized obstacle be carved again without
        // counting its cells twice.
        Uncarve(o);
        if (_dirty) return; // the rebuild re-carves every obstacle that wants it
        var tr = o.Transform;
        var c = tr.TransformPoint(o.Center);
        var s = tr.LossyScale;
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        // Only the horizontal heading shapes the footprint; a tilted obstacle is not projected
        // exactly. If either flattened axis vanishes, the world axes are used.
        var right = tr.Right; right.Y = 0; right = Mathx.SafeNormalize(right);
        var fwd = tr.Forward; fwd.Y = 0; fwd = Mathx.SafeNormalize(fwd);
        if (right == Vector3.Zero || fwd == Vector3.Zero) { right = Vector3.UnitX; fwd = Vector3.UnitZ; }
        var pad = _cellSize * 0.25f;
        float hx, hz, hy, ext;
        if (o.Shape == NavObstacleShape.Box)
        {
            hx = o.Size.X * s.X * 0.5f + pad;
            hz = o.Size.Z * s.Z * 0.5f + pad;
            hy = o.Size.Y * s.Y * 0.5f;
            // Half the diagonal reaches the corners at any heading: half sizes 3 and 4 give 5.
            ext = MathF.Sqrt(hx * hx + hz * hz);
        }
        else
        {
            hx = hz = o.Radius * MathF.Max(s.X, s.Z) + pad;
            // A capsule is at least as tall as it is wide, so its half height is never below the
            // unpadded radius.
            hy = MathF.Max(o.Height * s.Y * 0.5f, hx - pad);
            ext = hx;
        }
        // Ground up to 0.5 below the obstacle's bottom is cut too: a centre at 1 with half height
        // 0.5 covers heights 0 to 1.5.
        var minY = c.Y - hy - 0.5f; var maxY = c.Y + hy;
        foreach (var t in _tiles)
        {
            // CellX and CellZ clamp, so without this test a distant obstacle would scan border
            // cells.
            if (c.X + ext < t.OriginX || c.X - ext > t.MaxX || c.Z + ext < t.OriginZ || c.Z - ext > t.MaxZ) continue;
            if (maxY < t.MinY || minY > t.MaxY) continue;
            int x0 = t.CellX(c.X - ext), x1 = t.CellX(c.X + ext), z0 = t.CellZ(c.Z - ext), z1 = t.CellZ(c.Z + ext);
            var any = false;
            for (var cz = z0; cz <= z1; cz++)
                for (var cx = x0; cx <= x1; cx++)
                {
                    var i = cz * t.Width + cx;
                    if (t.Area[i] == NavTile.NoArea) continue;
                    var y = t.Height[i];
                    if (y < minY || y > maxY) continue;
                    var d = new Vector3(t.OriginX + (cx + 0.5f) * t.CellSize - c.X, 0, t.OriginZ + (cz + 0.5f) * t.CellSize - c.Z);
                    bool inside = o.Shape == NavObstacleShape.Box
                        ? MathF.Abs(Vector3.Dot(d, right)) <= hx && MathF.Abs(Vector3.Dot(d, fwd)) <= hz
                        : d.LengthSquared() <= hx * hx;
                    if (!inside) continue;
                    // Counts holes instead of setting a flag, so a cell under two obstacles stays
                    // blocked until both are gone.
                    t.Carve[i]++;
                    // Tile id in the upper 32 bits, cell in the lower: tile 3, cell 7 becomes
                    // 12884901895. Uncarve unpacks it the same way.
                    o.CarvedCells.Add(((long)t.Id << 32) | (uint)i);
                    any = true;
                }
            if (any) Changed(t, x0, z0, x1, z1, opened: false);
        }
        // Set even if no cell was cut, so later changes to the obstacle's shape still carve it
        // again.
        o.IsCarved = true;
        o.StillPosition = tr.Position;
    }

    internal void Uncarve(NavObstacle o)
    {
        if (!o.IsCarved) return;
        o.IsCarved = false;
        var cells = o.CarvedCells;
        if (cells.Count == 0) return;
        NavTile? t = null;
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (var k = 0; k < cells.Count; k++)
        {
            var id = (int)(cells[k] >> 32);
            var i = (int)(cells[k] & 0xffffffff);
            // Carve records cells tile by tile, so a new id means the previous tile is finished
            // and its bounds can be reported.
            if (t is null || t.Id != id)
            {
                if (t is not null) Changed(t, x0, z0, x1, z1, opened: true);
                t = TileById(id);
                x0 = z0 = int.MaxValue; x1 = z1 = int.MinValue;
                // Records of a tile that no longer exists are skipped.
                if (t is null) continue;
            }
            if (i >= t.CellCount) continue;
            // The count is unsigned, so going below 0 would wrap to 65535 and block the cell.
            if (t.Carve[i] > 0) t.Carve[i]--;
            var cx = i % t.Width; var cz = i / t.Width;
            x0 = Math.Min(x0, cx); x1 = Math.Max(x1, cx); z0 = Math.Min(z0, cz); z1 = Math.Max(z1, cz);
        }
        if (t is not null && x1 >= x0) Changed(t, x0, z0, x1, z1, opened: true);
        cells.Clear();
    }

    private void Changed(NavTile t, int x0, int z0, int x1, int z1, bool opened)
    {
        var cap = t.Cap;
        // A cell's clearance depends on cells up to cap away, so the rectangle grows by cap on
        // each side. RecomputeClearance trims it to the tile.
        t.RecomputeClearance(x0 - cap, z0 - cap, x1 + cap, z1 + cap);
        var cs = t.CellSize;
        // The recorded rectangle is in world units and may extend past the tile. x1 and z1 are
        // inclusive, hence the + 1: cells 10 to 10 with cap 4, cell size 0.5 and origin 0 give 3
        // to 7.5.
        _changes.Add(new NavChange(t.Id,
            t.OriginX + (x0 - cap) * cs, t.OriginZ + (z0 - cap) * cs,
            t.OriginX + (x1 + cap + 1) * cs, t.OriginZ + (z1 + cap + 1) * cs, opened));
    }
}
