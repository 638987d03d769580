namespace Engine.Animation;

/// <summary>Receives every event of the animators on its own object or on its children.</summary>
public interface IAnimEventReceiver
{
    void OnAnimEvent(string name);
}
