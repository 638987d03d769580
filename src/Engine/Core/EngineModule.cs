namespace Engine;

/// <summary>The steps of one frame, in the order the frame loop runs them.</summary>
public enum FramePhase
{
    /// <summary>Input was sampled; the frame's times are set.</summary>
    FrameStart,
    /// <summary>After the behaviours' fixed steps of one physics step (trigger detection).</summary>
    FixedStep,
    /// <summary>After every behaviour's every-frame callback (navigation agents, animators).</summary>
    Update,
    /// <summary>Tweens advance (after the timers fired).</summary>
    Tweens,
    /// <summary>After the after-every-frame callbacks: what the frame shows is final.</summary>
    AfterUpdate,
    /// <summary>Drawing (the desktop backend).</summary>
    Render,
    /// <summary>After deferred destruction and any scene switch.</summary>
    FrameEnd,
}

/// <summary>An engine subsystem driven by the frame loop (tweens, physics, navigation, audio, rendering).</summary>
public abstract class EngineModule
{
    public World World { get; private set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Priority => 0;

    internal void Attach(World world)
    {
        World = world;
        OnAttached();
    }

    protected virtual void OnAttached() { }

    protected internal virtual void OnPhase(FramePhase phase) { }

    /// <summary>A component was destroyed (immediately or at the end of the frame).</summary>
    protected internal virtual void OnComponentDestroyed(Component component) { }

    protected internal virtual void OnSceneUnloaded(Scene scene) { }
}
