using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// One rectangular grid of walkable cells built from surfaces that touch each other. Disjoint
/// surfaces get tiles of their own, so nothing ever paths between them.
/// </summary>
internal sealed class NavTile
{
    public const byte NoArea = 255;

    public readonly int Id;
    public readonly float OriginX, OriginZ, CellSize;
    public readonly int Width, Depth;
    public readonly float[] Height;
    public readonly byte[] Area;
    public readonly ushort[] Carve;
    /// <summary>Distance in cells to the nearest blocked cell or tile border, capped at <see cref="Cap"/>.</summary>
    public readonly float[] Clear;
    public int Cap;
    public float MinY = float.PositiveInfinity, MaxY = float.NegativeInfinity;

    public NavTile(int id, float originX, float originZ, float cellSize, int width, int depth)
    {
        Id = id;
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        var n = width * depth;
        Height = new float[n];
        Area = new byte[n];
        Array.Fill(Area, NoArea);
        Carve = new ushort[n];
        Clear = new float[n];
    }

    public int CellCount => Width * Depth;
    public float MaxX => OriginX + Width * CellSize;
    public float MaxZ => OriginZ + Depth * CellSize;

    public bool ContainsXZ(float x, float z) => x >= OriginX && z >= OriginZ && x < MaxX && z < MaxZ;

    public float DistanceXZ(float x, float z)
    {
        var dx = MathF.Max(0, MathF.Max(OriginX - x, x - MaxX));
        var dz = MathF.Max(0, MathF.Max(OriginZ - z, z - MaxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public int CellX(float x) => Math.Clamp((int)MathF.Floor((x - OriginX) / CellSize), 0, Width - 1);
    public int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - OriginZ) / CellSize), 0, Depth - 1);
    public int CellOf(float x, float z) => CellZ(z) * Width + CellX(x);

    public Vector3 Centre(int cell)
    {
        var cx = cell % Width;
        var cz = cell / Width;
        return new Vector3(OriginX + (cx + 0.5f) * CellSize, Height[cell], OriginZ + (cz + 0.5f) * CellSize);
    }

    public bool IsOpen(int cell) => Area[cell] != NoArea && Carve[cell] == 0;

    /// <summary>Open, wide enough for an agent needing <paramref name="need"/> cells of clearance, and of an allowed area.</summary>
    public bool Usable(int cell, float need, int mask) => Clear[cell] >= need && (mask & (1 << Area[cell])) != 0;

    /// <summary>Writes walkable cells under one upward-facing triangle (the highest surface wins).</summary>
    public void Rasterise(Vector3 a, Vector3 b, Vector3 c, byte area)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-9f) return;
        // Either winding counts as ground as long as the face is not steeper than about 50 degrees.
        if (MathF.Abs(n.Y) / len < 0.64f) return;
        var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        var minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
        var maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        var x0 = CellX(minX); var x1 = CellX(maxX);
        var z0 = CellZ(minZ); var z1 = CellZ(maxZ);
        var d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(d) < 1e-12f) return;
        const float tol = -1e-4f;
        for (var cz = z0; cz <= z1; cz++)
        {
            var pz = OriginZ + (cz + 0.5f) * CellSize;
            for (var cx = x0; cx <= x1; cx++)
            {
                var px = OriginX + (cx + 0.5f) * CellSize;
                var w1 = ((px - a.X) * (c.Z - a.Z) - (c.X - a.X) * (pz - a.Z)) / d;
                var w2 = ((b.X - a.X) * (pz - a.Z) - (px - a.X) * (b.Z - a.Z)) / d;
                var w0 = 1 - w1 - w2;
                if (w0 < tol || w1 < tol || w2 < tol) continue;
                var y = a.Y * w0 + b.Y * w1 + c.Y * w2;
                var i = cz * Width + cx;
                if (Area[i] != NoArea && Height[i] >= y) continue;
                Area[i] = area;
                Height[i] = y;
                if (y < MinY) MinY = y;
                if (y > MaxY) MaxY = y;
            }
        }
    }

    /// <summary>Recomputes clearance for the cells of a rectangle (inclusive cell bounds), exact within the cap.</summary>
    public void RecomputeClearance(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1); z1 = Math.Min(Depth - 1, z1);
        var cap = Cap;
        for (var cz = z0; cz <= z1; cz++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var i = cz * Width + cx;
                if (!IsOpen(i)) { Clear[i] = 0; continue; }
                // Cells outside the tile count as blocked: ground ends at the border.
                float best = MathF.Min(MathF.Min(cx + 1, cz + 1), MathF.Min(Width - cx, Depth - cz));
                if (best > cap) best = cap;
                var r = (int)MathF.Ceiling(best);
                var bestSq = best * best;
                for (var dz = -r; dz <= r; dz++)
                {
                    var nz = cz + dz;
                    if (nz < 0 || nz >= Depth) continue;
                    var row = nz * Width;
                    for (var dx = -r; dx <= r; dx++)
                    {
                        var dsq = dx * dx + dz * dz;
                        if (dsq >= bestSq) continue;
                        var nx = cx + dx;
                        if (nx < 0 || nx >= Width) continue;
                        if (!IsOpen(row + nx)) bestSq = dsq;
                    }
                }
                Clear[i] = MathF.Sqrt(bestSq);
            }
        }
    }

    public void RecomputeAllClearance() => RecomputeClearance(0, 0, Width - 1, Depth - 1);
}
