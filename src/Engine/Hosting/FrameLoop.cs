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

    /// <summary>The most game steps a fast frame runs; a higher time scale lengthens each of them instead.</summary>
    public const int MaxGameStepsPerFrame = 8;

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

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaSeconds"/> real time (clamped against stalls).
    /// A time scale above 1 does not lengthen the frame's game step: the frame runs that many game
    /// steps (rounded up, at most <see cref="MaxGameStepsPerFrame"/>), each a whole frame of the game
    /// as long as one at scale 1, so a fast night takes the same steps as a slow one and ends the
    /// same way. Input is sampled and the frame-start modules run in the first step, and real time
    /// passes in it alone, so menus and whatever runs on the unscaled clock keep the wall's pace.
    /// Drawing and the frame-end modules come once, after the last step. A frame whose time scale
    /// falls to 1 or below part-way (the night ended, the game paused) takes no further steps.
    /// </summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        var w = World;
        w.MakeCurrent();
        var t = w.Time;
        var raw = float.IsFinite(unscaledDeltaSeconds) ? Math.Clamp(unscaledDeltaSeconds, 0f, TimeState.MaxFrameTime) : 0f;
        var steps = StepsFor(t.TimeScale);
        // For a whole-number scale this is the frame time itself, so each step equals a frame at scale 1 to the bit.
        var perStep = raw * (t.TimeScale / steps);
        var drawn = false;
        for (var i = 0; i < steps; i++)
        {
            if (i > 0 && t.TimeScale <= 1f) break;
            drawn = i == steps - 1;
            RunStep(i == 0 ? raw : 0f, steps > 1 ? perStep : raw * t.TimeScale, first: i == 0, draw: drawn);
        }
        if (drawn) return;
        w.RunModules(FramePhase.Render);
        w.RunModules(FramePhase.FrameEnd);
    }

    /// <summary>How many game steps one frame runs at <paramref name="timeScale"/>: one up to scale 1, the scale rounded up above it.</summary>
    public static int StepsFor(float timeScale)
        => timeScale > 1f ? Math.Min(MaxGameStepsPerFrame, (int)MathF.Ceiling(timeScale - 1e-4f)) : 1;

    private void RunStep(float unscaled, float scaled, bool first, bool draw)
    {
        var w = World;
        var t = w.Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = scaled;
        t.UnscaledTicks += ToTicks(unscaled);
        t.ScaledTicks += ToTicks(scaled);
        w.ScaledClock.SetNow(t.ScaledTicks);
        w.UnscaledClock.SetNow(t.UnscaledTicks);
        w.Frames.SetFrame(t.FrameCount);

        if (first)
        {
            Input.Advance(InputSource);
            w.RunModules(FramePhase.FrameStart);
        }
        // Later steps of a fast frame hold what the first sampled: keys and the pointer stay as they
        // are, and a press is not pressed again.
        else Input.Advance(null);

        w.RunFirstFrames();

        t.FixedAccumulator += t.DeltaTime;
        var fixedSteps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7 && fixedSteps < MaxFixedStepsPerFrame)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            fixedSteps++;
            t.InFixedStep = true;
            try
            {
                w.RunFixedSteps();
                w.RunModules(FramePhase.FixedStep);
            }
            finally { t.InFixedStep = false; }
        }
        if (fixedSteps == MaxFixedStepsPerFrame) t.FixedAccumulator = 0;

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

        if (draw) w.RunModules(FramePhase.Render);

        w.RunEndOfFrame();
        w.Scenes.Step();
        if (draw) w.RunModules(FramePhase.FrameEnd);
    }

    /// <summary>Seconds to ticks, rounded up so that whole-second timers are never a frame late.</summary>
    internal static long ToTicks(float seconds)
    {
        if (seconds <= 0f) return 0;
        return (long)Math.Ceiling(seconds * (double)TimeSpan.TicksPerSecond - 1e-3);
    }
}
