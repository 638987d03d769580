using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Prefabs;

/// <summary>
/// Merges coloured primitives into one mesh, so that each moving part of a model is a single draw.
/// Placements are in the part's own space; angles in degrees.
/// </summary>
public sealed class ModelMesh
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    private static readonly Mesh UnitCube = Primitives.Box(Vector3.One);
    private static readonly Mesh UnitSphere = Primitives.Sphere(0.5f, 10, 6);
    private static readonly Mesh UnitCylinder = Primitives.Cylinder(0.5f, 0.5f, 1f, 8);
    private static readonly Mesh UnitCone = Primitives.Cylinder(0.5f, 0f, 1f, 8, "Cone");
    private static readonly Mesh UnitPyramid = Primitives.Cylinder(0.5f, 0f, 1f, 4, "Pyramid");

    public bool IsEmpty => _vertices.Count == 0;
    public int VertexCount => _vertices.Count;

    public ModelMesh Add(Mesh source, Vector3 scale, Vector3 at, Vector3 euler, Color color)
    {
        var rot = Mathx.Euler(euler);
        var baseIndex = _vertices.Count;
        var sv = source.Vertices;
        var sn = source.Normals;
        for (var i = 0; i < sv.Length; i++)
        {
            _vertices.Add(Vector3.Transform(sv[i] * scale, rot) + at);
            var n = i < sn.Length ? Mathx.SafeDivide(sn[i], scale) : Vector3.UnitY;
            _normals.Add(Mathx.SafeNormalize(Vector3.Transform(n, rot)));
            _colors.Add(color);
        }
        // A mirrored scale flips the winding.
        var flip = scale.X * scale.Y * scale.Z < 0f;
        var st = source.Triangles;
        for (var i = 0; i + 2 < st.Length; i += 3)
        {
            _triangles.Add(baseIndex + st[i]);
            _triangles.Add(baseIndex + (flip ? st[i + 2] : st[i + 1]));
            _triangles.Add(baseIndex + (flip ? st[i + 1] : st[i + 2]));
        }
        return this;
    }

    public ModelMesh Box(Vector3 size, Vector3 at, Color color, Vector3 euler = default) => Add(UnitCube, size, at, euler, color);
    public ModelMesh Ball(Vector3 size, Vector3 at, Color color, Vector3 euler = default) => Add(UnitSphere, size, at, euler, color);
    public ModelMesh Ball(float diameter, Vector3 at, Color color) => Add(UnitSphere, new Vector3(diameter), at, default, color);
    /// <summary>A cylinder standing on its centre (height along its own Y).</summary>
    public ModelMesh Tube(float radius, float height, Vector3 at, Color color, Vector3 euler = default) =>
        Add(UnitCylinder, new Vector3(radius * 2f, height, radius * 2f), at, euler, color);
    /// <summary>A tapering cylinder standing on its centre.</summary>
    public ModelMesh Frustum(float bottomRadius, float topRadius, float height, Vector3 at, Color color, int segments = 8) =>
        Add(Primitives.Cylinder(bottomRadius, topRadius, height, segments, "Frustum"), Vector3.One, at, default, color);
    public ModelMesh Cone(float radius, float height, Vector3 at, Color color, Vector3 euler = default) =>
        Add(UnitCone, new Vector3(radius * 2f, height, radius * 2f), at, euler, color);
    public ModelMesh Pyramid(Vector3 size, Vector3 at, Color color, Vector3 euler = default) =>
        Add(UnitPyramid, size, at, euler, color);

    /// <summary>Appends another merged mesh moved by <paramref name="at"/>.</summary>
    /// <summary>A copy turned about its origin by <paramref name="euler"/> (degrees).</summary>
    public ModelMesh Turned(Vector3 euler)
    {
        var rot = Mathx.Euler(euler);
        var copy = new ModelMesh();
        foreach (var v in _vertices) copy._vertices.Add(Vector3.Transform(v, rot));
        foreach (var n in _normals) copy._normals.Add(Vector3.Transform(n, rot));
        copy._colors.AddRange(_colors);
        copy._triangles.AddRange(_triangles);
        return copy;
    }

    public ModelMesh Merge(ModelMesh other, Vector3 at)
    {
        var b = _vertices.Count;
        foreach (var v in other._vertices) _vertices.Add(v + at);
        _normals.AddRange(other._normals);
        _colors.AddRange(other._colors);
        foreach (var t in other._triangles) _triangles.Add(b + t);
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Triangles = _triangles.ToArray(),
        };
        mesh.Vertices = _vertices.ToArray();
        return mesh;
    }
}
