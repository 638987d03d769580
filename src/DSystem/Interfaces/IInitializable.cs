namespace DSystem.Interfaces;

/// <summary>A system that is initialised once, right after it was created, registered and injected.</summary>
public interface IInitializable
{
    void Initialize();
}
