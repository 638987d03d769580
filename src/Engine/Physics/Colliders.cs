using System.Numerics;

namespace Engine.Physics;

/// <summary>Told when another collider starts or stops overlapping a trigger on the same object.</summary>
public interface ITriggerListener
{
    void OnTriggerEntered(Collider other);
    void OnTriggerExited(Collider other);
}

/// <summary>
/// A volume tested for overlaps on every physics step. Only pairs with at least one trigger raise
/// callbacks; they go to the trigger's object (and to the other's when it is a trigger too).
/// The object's tag tells the listeners who came in ("Player", "Ally").
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;
    public bool IsTrigger;

    [DoNotCopy] internal int Slot = -1;

    protected internal override void OnEnabled() => World.Current.GetModule<PhysicsModule>().Register(this);
    protected internal override void OnDisabled() => World.Current.GetModule<PhysicsModule>().Unregister(this);

    /// <summary>The volume in world space with the object's current placement.</summary>
    public abstract WorldShape GetWorldShape();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override WorldShape GetWorldShape()
    {
        var t = Transform;
        var rot = t.Rotation;
        var scale = Abs(t.LossyScale);
        return WorldShape.Box(t.TransformPoint(Center), rot, Size * 0.5f * scale);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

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

public enum CapsuleAxis { X, Y, Z }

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
        var across = Axis switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        var r = Radius * across;
        var half = MathF.Max(0f, Height * 0.5f * along - r);
        var c = t.TransformPoint(Center);
        var dir = Vector3.Transform(axis, t.Rotation) * half;
        return WorldShape.Capsule(c - dir, c + dir, r);
    }
}
