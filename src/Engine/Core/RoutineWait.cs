namespace Engine;

/// <summary>What a routine yields to wait: null waits one frame.</summary>
public abstract class RoutineWait
{
    internal abstract bool KeepWaiting(World world);
    internal virtual void Begin(World world) { }
}
