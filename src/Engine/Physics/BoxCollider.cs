/*
 * Turns a local box into a world-space shape through its transform.
 */
using System.Numerics;

namespace Engine.Physics;

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override WorldShape GetWorldShape()
    {
        var t = Transform;
        var rot = t.Rotation;
        // Drops the sign of mirrored axes: size 2 at scale -3 gives half extent 3.
        var scale = Abs(t.LossyScale);
        return WorldShape.Box(t.TransformPoint(Center), rot, Size * 0.5f * scale);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
