namespace Engine.Physics;

/// <summary>Told when another collider starts or stops overlapping a trigger on the same object.</summary>
public interface ITriggerListener
{
    void OnTriggerEntered(Collider other);
    void OnTriggerExited(Collider other);
}
