namespace DSystem.Interfaces;

/// <summary>A system the injector calls once per frame, in registration order.</summary>
public interface IUpdatable
{
    void Update();
}
