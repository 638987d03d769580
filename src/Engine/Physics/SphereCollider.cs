/*
 * Gives a world-space sphere whose radius follows the largest absolute scale: 0.5 under (1, 2, 3)
 * becomes 1.5.
 */
namespace Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public override WorldShape GetWorldShape()
    {
        var t = Transform;
        var s = BoxCollider.Abs(t.LossyScale);
        return WorldShape.Sphere(t.TransformPoint(Center), Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
