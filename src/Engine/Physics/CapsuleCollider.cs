/*
 * Turns a capsule's settings and its object's current transform into a world-space segment plus
 * radius, computed anew on each call.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A capsule of total <see cref="Height"/> (caps included) along a local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleAxis Axis = CapsuleAxis.Y;

    public override WorldShape GetWorldShape()
    {
        var t = Transform;
        var s = BoxCollider.Abs(t.LossyScale);
        var axis = Axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        var along = Axis switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        // The cross-section stays round, so the larger of the two sideways scales widens it.
        var across = Axis switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        var r = Radius * across;
        // Caps are part of Height: 2 with radius 0.5 at scale 1 leaves 0.5 each way. At 0 both
        // ends coincide, giving a sphere.
        var half = MathF.Max(0f, Height * 0.5f * along - r);
        var c = t.TransformPoint(Center);
        var dir = Vector3.Transform(axis, t.Rotation) * half;
        return WorldShape.Capsule(c - dir, c + dir, r);
    }
}
