/*
 * Holds triangle geometry in parallel arrays, together with the axis-aligned box that encloses the
 * vertices. Setting Vertices refreshes the box and raises Version, the counter a reader compares
 * to learn that its copy is stale. Normals, Colors and Triangles are plain properties that raise
 * nothing when assigned, so a change made only there, or inside an array, is announced with
 * MarkChanged.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        // With no points both corners stay at zero, so an empty mesh gets a zero-size box at the
        // origin.
        if (points.Length == 0) return default;
        var min = points[0]; var max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds(min, max);
    }
}

/// <summary>Triangle mesh with per-vertex normals and colours. Geometry is data: the renderer uploads it when <see cref="Version"/> changes.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; RecalculateBounds(); Version++; }
    }

    public Vector3[] Normals { get; set; } = [];
    public Color[] Colors { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    public Mesh(string name = "Mesh") => Name = name;

    public int VertexCount => _vertices.Length;

    public void MarkChanged() { RecalculateBounds(); Version++; }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(_vertices);

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // The cross product is twice the triangle's area long, so summing it unnormalised
            // makes large faces pull harder: right-angled legs of 1 and 1 add length 1, legs of 2
            // and 2 add 4.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = Mathx.SafeNormalize(n[i]);
        Normals = n;
        Version++;
    }

    /// <summary>A copy with vertices scaled and offset; normals and bounds recomputed.</summary>
    public Mesh ScaledCopy(Vector3 scale, Vector3 offset)
    {
        var v = new Vector3[_vertices.Length];
        for (var i = 0; i < v.Length; i++) v[i] = _vertices[i] * scale + offset;
        var m = new Mesh(Name + " (Scaled)")
        {
            Triangles = (int[])Triangles.Clone(),
            Colors = (Color[])Colors.Clone(),
        };
        // Vertices must be in place before RecalculateNormals, which sizes its result by them; the
        // setter also computes the copy's bounds.
        m.Vertices = v;
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Fills every vertex colour with one colour.</summary>
    public Mesh WithColor(Color color)
    {
        var c = new Color[_vertices.Length];
        Array.Fill(c, color);
        Colors = c;
        Version++;
        return this;
    }
}
