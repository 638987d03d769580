using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collider's volume in world space. Spheres are capsules of zero length; a box is an oriented box
/// (centre, rotation, half extents).
/// </summary>
public readonly struct WorldShape
{
    public readonly ShapeKind Kind;
    public readonly Vector3 A;        // sphere/capsule: first end; box: centre
    public readonly Vector3 B;        // capsule: second end; box: half extents
    public readonly float Radius;
    public readonly Quaternion Rotation;

    private WorldShape(ShapeKind kind, Vector3 a, Vector3 b, float radius, Quaternion rotation)
    {
        Kind = kind; A = a; B = b; Radius = radius; Rotation = rotation;
    }

    public static WorldShape Sphere(Vector3 center, float radius) => new(ShapeKind.Sphere, center, center, MathF.Max(0f, radius), Quaternion.Identity);
    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) => new(ShapeKind.Capsule, a, b, MathF.Max(0f, radius), Quaternion.Identity);
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new(ShapeKind.Box, center, Vector3.Max(halfExtents, Vector3.Zero), 0f, rotation);

    public void GetAabb(out Vector3 min, out Vector3 max)
    {
        if (Kind == ShapeKind.Box)
        {
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            // Half extents of the rotated box along the world axes.
            var e = new Vector3(
                MathF.Abs(m.M11) * B.X + MathF.Abs(m.M21) * B.Y + MathF.Abs(m.M31) * B.Z,
                MathF.Abs(m.M12) * B.X + MathF.Abs(m.M22) * B.Y + MathF.Abs(m.M32) * B.Z,
                MathF.Abs(m.M13) * B.X + MathF.Abs(m.M23) * B.Y + MathF.Abs(m.M33) * B.Z);
            min = A - e; max = A + e;
            return;
        }
        var r = new Vector3(Radius);
        min = Vector3.Min(A, B) - r;
        max = Vector3.Max(A, B) + r;
    }
}
