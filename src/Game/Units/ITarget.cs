using Engine;

namespace Units;

/// <summary>Something a unit may choose as its target; it files itself in the target registry.</summary>
public interface ITarget
{
    Transform Transform { get; }

    void AddToContainer();
}
