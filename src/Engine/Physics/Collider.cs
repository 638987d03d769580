using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A volume tested for overlaps on every physics step. Only pairs with at least one trigger raise
/// callbacks; they go to the trigger's object (and to the other's when it is a trigger too).
/// The object's tag tells the listeners who came in.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;
    public bool IsTrigger;

    /// <summary>
    /// Stays where it was placed (a lying pick-up, a building's zone). Two static colliders are never
    /// tested against each other: neither can move into or out of the other, so a heap of them on
    /// one spot costs no more than the same number spread out. Pairs with anything else are tested
    /// as usual, so a static collider that is moved after all still meets whatever moves.
    /// </summary>
    public bool IsStatic;

    [DoNotCopy] internal int Slot = -1;

    protected internal override void OnEnabled() => World.Current.GetModule<PhysicsModule>().Register(this);
    protected internal override void OnDisabled() => World.Current.GetModule<PhysicsModule>().Unregister(this);

    /// <summary>The volume in world space with the object's current placement.</summary>
    public abstract WorldShape GetWorldShape();
}
