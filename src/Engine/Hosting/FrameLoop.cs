namespace Engine;

/// <summary>
/// The one frame loop. Order within a frame: input → first-frame callbacks → physics steps →
/// every-frame callbacks (then modules such as navigation and animators) → frame timers and
/// scaled/unscaled timers → tweens → routines and main-thread continuations → after-every-frame
/// callbacks → rendering → end of frame (deferred destruction, then a pending scene switch).
/// </summary>
public sealed class FrameLoop
{
    private const int MaxFixedStepsPerFrame = 8;

    public World World { get; }
    public IInputSource? InputSource { get; set; }
    public MainThreadContext SyncContext { get; } = new();

    public FrameLoop(World world)
    {
        World = world;
    }

    /// <summary>
    /// Makes this loop's context the calling thread's for as long as the host runs, so an await in
    /// game code (a scene build, a web answer) resumes inside the frame loop instead of on a pool
    /// thread. Disposing the scope puts the previous context back.
    /// </summary>
    public IDisposable InstallMainThreadContext()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        return new ContextScope(previous);
    }

    private sealed class ContextScope(SynchronizationContext? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> real time (clamped against stalls).</summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        var w = World;
        w.MakeCurrent();
        var t = w.Time;
        var raw = float.IsFinite(unscaledDeltaSeconds) ? Math.Clamp(unscaledDeltaSeconds, 0f, TimeState.MaxFrameTime) : 0f;
        t.FrameCount++;
        t.UnscaledDeltaTime = raw;
        t.DeltaTime = raw * t.TimeScale;
        t.UnscaledTicks += ToTicks(raw);
        t.ScaledTicks += ToTicks(t.DeltaTime);
        w.ScaledClock.SetNow(t.ScaledTicks);
        w.UnscaledClock.SetNow(t.UnscaledTicks);
        w.Frames.SetFrame(t.FrameCount);

        Input.Advance(InputSource);
        w.RunModules(FramePhase.FrameStart);

        w.RunFirstFrames();

        t.FixedAccumulator += t.DeltaTime;
        var steps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            steps++;
            t.InFixedStep = true;
            try
            {
                w.RunFixedSteps();
                w.RunModules(FramePhase.FixedStep);
            }
            finally { t.InFixedStep = false; }
        }
        if (steps == MaxFixedStepsPerFrame) t.FixedAccumulator = 0;

        w.RunUpdates();
        w.RunModules(FramePhase.Update);

        w.Frames.Tick();
        w.ScaledClock.FireDue();
        w.UnscaledClock.FireDue();

        w.RunModules(FramePhase.Tweens);

        w.Routines.Step();
        SyncContext.Pump();

        w.RunAfterUpdates();
        w.RunModules(FramePhase.AfterUpdate);

        w.RunModules(FramePhase.Render);

        w.RunEndOfFrame();
        w.Scenes.Step();
        w.RunModules(FramePhase.FrameEnd);
    }

    /// <summary>Seconds to ticks, rounded up so that whole-second timers are never a frame late.</summary>
    internal static long ToTicks(float seconds)
    {
        if (seconds <= 0f) return 0;
        return (long)Math.Ceiling(seconds * (double)TimeSpan.TicksPerSecond - 1e-3);
    }
}
