/*
 * Keeps one uploaded raylib mesh per engine mesh, so that drawing the same mesh again costs a
 * dictionary lookup. TryGet uploads on first use and whenever the version differs. Upload then
 * picks one of two layouts: shared vertices with 16-bit indices, or three separate vertices per
 * triangle, which also takes index lists that are out of range or not a multiple of three. The
 * cache owns the GPU buffers: Sweep releases those of destroyed meshes, Dispose the rest. All of
 * this needs the thread that holds the GL context.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine meshes, re-uploaded when a mesh's version changes. Vertices stay shared (the
/// shader finds each face's normal itself); only meshes too large for 16-bit indices are split per triangle.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public RMesh Mesh;
        public int Version;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get an entry each.
    /// </summary>
    private readonly Dictionary<Engine.Rendering.Mesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Rendering.Mesh> _dead = new();

    /// <summary>
    /// Returns a struct copy whose buffers belong to the cache: fetch it again for each draw, since
    /// a version change or Sweep frees them. False means no vertices to draw; that result is cached
    /// too, until the version changes.
    /// </summary>
    public bool TryGet(Engine.Rendering.Mesh mesh, out RMesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            // A starting version that differs from the mesh's own sends a new entry through the
            // upload below.
            e = new Entry { Version = int.MinValue };
            _meshes[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
            e.Mesh = Upload(mesh);
            e.Version = mesh.Version;
        }
        gpu = e.Mesh;
        return gpu.VertexCount > 0;
    }

    /// <summary>Frees meshes that were destroyed on the engine side.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var kv in _meshes) if (kv.Key.IsDestroyed) _dead.Add(kv.Key);
        foreach (var m in _dead)
        {
            if (_meshes[m].Mesh.VaoId != 0) Raylib.UnloadMesh(_meshes[m].Mesh);
            _meshes.Remove(m);
        }
    }

    private static RMesh Upload(Engine.Rendering.Mesh mesh)
    {
        var verts = mesh.Vertices;
        var indices = mesh.Triangles;
        // With at most 65535 vertices the highest index is 65534, which fits a ushort.
        if (verts.Length > 0 && verts.Length <= ushort.MaxValue && indices.Length >= 3 && indices.Length % 3 == 0 && AllIn(indices, verts.Length))
            return UploadIndexed(mesh);
        return UploadUnrolled(mesh);
    }

    private static bool AllIn(int[] indices, int count)
    {
        // The cast turns -1 into 4294967295, so one comparison rejects negative and too large
        // indices alike.
        foreach (var i in indices) if ((uint)i >= (uint)count) return false;
        return true;
    }

    private static RMesh UploadIndexed(Engine.Rendering.Mesh mesh)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var colors = mesh.Colors;
        var rm = new RMesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        for (var i = 0; i < v.Length; i++)
        {
            rm.Vertices[i * 3] = v[i].X; rm.Vertices[i * 3 + 1] = v[i].Y; rm.Vertices[i * 3 + 2] = v[i].Z;
            var col = i < colors.Length ? colors[i] : EColor.White;
            rm.Colors[i * 4] = ToByte(col.R); rm.Colors[i * 4 + 1] = ToByte(col.G);
            rm.Colors[i * 4 + 2] = ToByte(col.B); rm.Colors[i * 4 + 3] = ToByte(col.A);
        }
        for (var i = 0; i < tris.Length; i++) rm.Indices[i] = (ushort)tris[i];
        // Passed by ref because the upload writes the VAO id into rm, which the unload checks rely
        // on. The arrays stay attached and UnloadMesh frees them.
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private static RMesh UploadUnrolled(Engine.Rendering.Mesh mesh)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var triCount = 0;
        // Sizes the buffers, so this test must accept the same triangles as the skip in the fill
        // loop, or writes would overrun. Leftover indices are ignored: 7 indices give at most 2
        // triangles.
        for (var i = 0; i + 2 < tris.Length; i += 3)
            if (tris[i] < v.Length && tris[i + 1] < v.Length && tris[i + 2] < v.Length && tris[i] >= 0 && tris[i + 1] >= 0 && tris[i + 2] >= 0) triCount++;
        var rm = new RMesh { VertexCount = triCount * 3, TriangleCount = triCount };
        // Nothing is uploaded, so the VAO id stays 0 and TryGet reports false.
        if (triCount == 0) return rm;
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(triCount * 9 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(triCount * 9 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(triCount * 12));
        var k = 0;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if (a < 0 || b < 0 || c < 0 || a >= v.Length || b >= v.Length || c >= v.Length) continue;
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // Meshes made by hand may wind either way: their vertex normals say which side is out.
            if (normals.Length == v.Length && Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) { (b, c) = (c, b); face = -face; }
            var n = Mathx.SafeNormalize(face);
            // Taken after the swap, so the winding agrees with the normal that all three corners
            // share.
            Span<int> idx = [a, b, c];
            foreach (var vi in idx)
            {
                rm.Vertices[k * 3] = v[vi].X; rm.Vertices[k * 3 + 1] = v[vi].Y; rm.Vertices[k * 3 + 2] = v[vi].Z;
                rm.Normals[k * 3] = n.X; rm.Normals[k * 3 + 1] = n.Y; rm.Normals[k * 3 + 2] = n.Z;
                var col = vi < colors.Length ? colors[vi] : EColor.White;
                rm.Colors[k * 4] = ToByte(col.R); rm.Colors[k * 4 + 1] = ToByte(col.G);
                rm.Colors[k * 4 + 2] = ToByte(col.B); rm.Colors[k * 4 + 3] = ToByte(col.A);
                k++;
            }
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Out-of-range channels saturate: 1.2 gives 306, stored as 255, and -0.1 gives 0.
    /// </summary>
    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
        _meshes.Clear();
    }
}
