using System.Numerics;
using Engine.Rendering;
using Engine.Resources;

namespace Navigation;

/// <summary>The built-in primitive meshes by their resource names, and scaled copies of them for drawing twins.</summary>
public static class PrimitiveMeshes
{
    internal static readonly (string name, PrimitiveType type)[] ResourceNames =
    [
        ("New-Sphere.fbx", PrimitiveType.Sphere),
        ("New-Capsule.fbx", PrimitiveType.Capsule),
        ("New-Cylinder.fbx", PrimitiveType.Cylinder),
        ("Cube.fbx", PrimitiveType.Cube),
        ("New-Plane.fbx", PrimitiveType.Plane),
        ("Quad.fbx", PrimitiveType.Quad),
    ];

    public static Mesh Sphere => GetMesh(PrimitiveType.Sphere)!;
    public static Mesh Capsule => GetMesh(PrimitiveType.Capsule)!;
    public static Mesh Cylinder => GetMesh(PrimitiveType.Cylinder)!;
    public static Mesh Cube => GetMesh(PrimitiveType.Cube)!;
    public static Mesh Plane => GetMesh(PrimitiveType.Plane)!;
    public static Mesh Quad => GetMesh(PrimitiveType.Quad)!;

    /// <summary>The built-in mesh of a primitive type numbered 0 to 5; null for any other value.</summary>
    public static Mesh? GetMesh(PrimitiveType type)
    {
        var index = (int)type;
        if (index < 0 || index >= ResourceNames.Length) return null;
        var (name, t) = ResourceNames[index];
        return Assets.Load<Mesh>(name) ?? Primitives.Get(t);
    }

    public static Mesh? GetMesh(int type) => GetMesh((PrimitiveType)type);

    /// <summary>A new copy with every vertex multiplied by <paramref name="scale"/>; normals and bounds recomputed.</summary>
    public static Mesh CreateScaledMesh(Mesh mesh, Vector3 scale) => mesh.ScaledCopy(scale, Vector3.Zero);

    public static Mesh? CreateScaledMesh(PrimitiveType type, Vector3 scale)
        => GetMesh(type) is { } m ? CreateScaledMesh(m, scale) : null;

    /// <summary>A copy with every vertex moved by <paramref name="offset"/>.</summary>
    internal static Mesh Offset(Mesh mesh, Vector3 offset) => mesh.ScaledCopy(Vector3.One, offset);
}
