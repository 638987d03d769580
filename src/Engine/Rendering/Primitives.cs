/*
 * Generates the built-in meshes from code and keeps one shared instance per type. Get looks in the
 * cache and calls Create on a miss; Create picks sizes and segment counts and hands over to a
 * shape method, which can also be called directly for other dimensions. Each shape method fills
 * parallel lists of positions and normals plus a triangle list, Sphere and Capsule through Grid.
 * All end in Build, which settles the winding from the normals and returns a white mesh.
 */
using System.Numerics;

namespace Engine.Rendering;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5, Cone = 6 }

/// <summary>
/// Built-in meshes: cube of side 1; sphere of diameter 1; capsule and cylinder of height 2 and radius
/// 0.5 along Y; plane of 10 × 10 in XZ facing up; quad of 1 × 1 in XY facing −Z; cone of height 1 and
/// base radius 0.5 along Y. All centred on the origin, white, low-poly.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>The shared instance of a built-in mesh (do not modify it; copy it).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        // The lock covers creation too, so two threads asking at once get the same instance; an
        // unknown type throws before anything is stored.
        lock (Shared)
        {
            if (Shared.TryGetValue(type, out var m)) return m;
            m = Create(type);
            Shared[type] = m;
            return m;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 12, 8),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 12, 4),
        PrimitiveType.Cylinder => Cylinder(0.5f, 0.5f, 2f, 12, "Cylinder"),
        PrimitiveType.Plane => Plane(10f, 10f),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cone => Cylinder(0.5f, 0f, 1f, 12, "Cone"),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // The arguments are unit axes, so each dot product picks one half-size. For size (2,
            // 4, 6) and n = +X, the centre is (1, 0, 0), du is (0, 0, 3) and dv is (0, 2, 0).
            var center = n * MathF.Abs(Vector3.Dot(n, h));
            var du = u * MathF.Abs(Vector3.Dot(u, h));
            var dv = v * MathF.Abs(Vector3.Dot(v, h));
            // Each face gets its own four vertices, 24 in all, because a corner shared by three
            // faces could hold only one normal and the edges would shade round.
            var i = verts.Count;
            verts.Add(center - du - dv); verts.Add(center + du - dv); verts.Add(center + du + dv); verts.Add(center - du + dv);
            for (var k = 0; k < 4; k++) norms.Add(n);
            // Counter-clockwise seen from outside (the normal's side).
            tris.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Build("Cube", verts, norms, tris, fixWinding: true);
    }

    /// <summary>
    /// Walks rows from the top pole (phi 0) to the bottom (phi π); both counts are divisors and
    /// must be at least 1.
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs one step past the last segment, so the first column is repeated at the seam and
            // Grid need not wrap: 12 segments give 13 vertices a row, 117 over the 9 rows of 8
            // rings.
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta)) * radius);
            }
        }
        Grid(tris, rings, segments);
        var norms = verts.Select(v => Mathx.SafeNormalize(v)).ToList();
        return Build("Sphere", verts, norms, tris, fixWinding: true);
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        // Half the length of the straight wall; a height below twice the radius clamps to 0 and
        // leaves a sphere. Radius 0.5 and height 2 give 0.5.
        var half = MathF.Max(0f, height * 0.5f - radius);
        // The equator appears twice, once per cap, and the band between the two rows becomes the
        // wall. With 4 cap rings, rows 0 to 4 run from the pole to 90° shifted up, and rows 5 to 9
        // from 90° to the other pole shifted down.
        var rings = capRings * 2 + 1;
        for (var r = 0; r <= rings; r++)
        {
            float phi; float yOff;
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; yOff = half; }
            else { phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings; yOff = -half; }
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                verts.Add(n * radius + new Vector3(0, yOff, 0));
                norms.Add(n);
            }
        }
        Grid(tris, rings, segments);
        return Build("Capsule", verts, norms, tris, fixWinding: true);
    }

    /// <summary>A cylinder (or a cone when the top radius is 0) with caps, along Y, centred.</summary>
    public static Mesh Cylinder(float bottomRadius, float topRadius, float height, int segments, string name = "Cylinder")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        var h = height * 0.5f;
        // The side normals lean up by this much: 0 for a cylinder, 0.5 for the built-in cone
        // (radius 0.5 to 0 over height 1). The height must not be 0.
        var slope = (bottomRadius - topRadius) / height;
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var i = verts.Count;
            verts.Add(d0 * bottomRadius - Vector3.UnitY * h);
            verts.Add(d1 * bottomRadius - Vector3.UnitY * h);
            verts.Add(d1 * topRadius + Vector3.UnitY * h);
            verts.Add(d0 * topRadius + Vector3.UnitY * h);
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            norms.Add(n0); norms.Add(n1); norms.Add(n1); norms.Add(n0);
            tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            // Caps.
            var cb = verts.Count;
            verts.Add(-Vector3.UnitY * h); verts.Add(d1 * bottomRadius - Vector3.UnitY * h); verts.Add(d0 * bottomRadius - Vector3.UnitY * h);
            norms.Add(-Vector3.UnitY); norms.Add(-Vector3.UnitY); norms.Add(-Vector3.UnitY);
            tris.AddRange([cb, cb + 1, cb + 2]);
            if (topRadius > 0f)
            {
                var ct = verts.Count;
                verts.Add(Vector3.UnitY * h); verts.Add(d0 * topRadius + Vector3.UnitY * h); verts.Add(d1 * topRadius + Vector3.UnitY * h);
                norms.Add(Vector3.UnitY); norms.Add(Vector3.UnitY); norms.Add(Vector3.UnitY);
                tris.AddRange([ct, ct + 1, ct + 2]);
            }
        }
        return Build(name, verts, norms, tris, fixWinding: true);
    }

    public static Mesh Plane(float width, float depth)
    {
        var w = width * 0.5f; var d = depth * 0.5f;
        var verts = new List<Vector3> { new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d) };
        var norms = Enumerable.Repeat(Vector3.UnitY, 4).ToList();
        return Build("Plane", verts, norms, [0, 2, 1, 0, 3, 2], fixWinding: true);
    }

    public static Mesh Quad()
    {
        var verts = new List<Vector3> { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0) };
        var norms = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        // These triangles face +Z as listed, against the normals, so Build turns them into 0, 2, 1
        // and 0, 3, 2.
        return Build("Quad", verts, norms, [0, 1, 2, 0, 2, 3], fixWinding: true);
    }

    private static void Grid(List<int> tris, int rings, int segments)
    {
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // Each row holds segments + 1 vertices, so b lies straight below a in the next
                // row. With 12 segments, r = 1 and s = 2 give a = 15 and b = 28.
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
    }

    /// <summary>
    /// Builds the mesh; with <paramref name="fixWinding"/> each triangle is ordered so that its face
    /// normal agrees with the vertex normals (counter-clockwise seen from outside).
    /// </summary>
    private static Mesh Build(string name, List<Vector3> verts, List<Vector3> norms, List<int> tris, bool fixWinding)
    {
        var t = tris.ToArray();
        if (fixWinding)
        {
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var face = Vector3.Cross(verts[t[i + 1]] - verts[t[i]], verts[t[i + 2]] - verts[t[i]]);
                var n = norms[t[i]] + norms[t[i + 1]] + norms[t[i + 2]];
                // A negative dot product means the face looks against its normals, and swapping
                // two corners turns it over. Zero-area triangles, such as those at a sphere's top
                // pole, give 0 and stay as they are.
                if (Vector3.Dot(face, n) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }
        }
        var mesh = new Mesh(name) { Normals = norms.ToArray(), Triangles = t };
        // Vertices go in before WithColor, which sizes the colour array by the vertex count.
        mesh.Vertices = verts.ToArray();
        mesh.WithColor(Color.White);
        return mesh;
    }
}
