namespace Engine.Tweening;

/// <summary>
/// A value changing over time, advanced by the frame loop after the timers. A tween starts playing when
/// it is created; it reads its start value only when it actually starts, after its delay. Tween objects
/// are never reused, so a handle kept by game code stays safe to query and control after the end
/// (control calls on a finished tween do nothing).
/// <para>
/// Callback order. Normal end: start (once, when the delay is over) → update (each step, the last with
/// the end value) → complete → kill. Completing with callbacks: start (if it had not started) → update
/// with the end value → complete → kill. Completing without callbacks: only kill. Killing: only kill.
/// Target destroyed: only kill, at the next step. Kill therefore fires exactly once for every tween that
/// was ever registered, however it ends; it is bookkeeping, not a completion callback.
/// </para>
/// <para>
/// A zero or negative duration is not an error: the tween ends on its first step (the next tween phase
/// after its delay) with its end value and all of its callbacks.
/// </para>
/// </summary>
public abstract class Tween
{
    internal float DurationField;
    internal float DelayField;
    internal Ease EaseField = Easing.Default;
    internal float OvershootField = Easing.DefaultOvershoot;
    internal int LoopsField = 1;
    internal LoopMode LoopModeField;
    internal bool UnscaledField;
    internal bool PausedField;
    internal object? TargetField;
    internal bool Registered;
    internal Sequence? Parent;
    internal TweenRunner? Runner;
    /// <summary>Seconds since creation, delay included (for nested tweens: since their place in the sequence).</summary>
    internal double Time;

    /// <summary>
    /// Frame times summed in single precision fall short (sixty sixtieths make 0.9999997), which would end
    /// a one-second tween a frame late; moments this close count as reached.
    /// </summary>
    internal const double Slack = 1e-6;
    internal bool Started;
    private bool _finishing;
    internal TweenState StateField;
    internal Action? StartHandler;
    internal Action? CompleteHandler;
    internal Action? KillHandler;

    public TweenState State => StateField;

    /// <summary>Seconds of one pass (loops excluded, delay excluded).</summary>
    public float Duration => DurationField;
    public float Delay => DelayField;
    public int Loops => LoopsField;
    public Ease Ease => EaseField;
    public bool IsUnscaled => UnscaledField;

    /// <summary>The object this tween is registered under, or null.</summary>
    public object? Target => TargetField;

    /// <summary>Neither completed nor killed (waiting in its delay counts as active).</summary>
    public bool IsActive => StateField is TweenState.Waiting or TweenState.Running;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !PausedField;

    public bool IsComplete => StateField == TweenState.Completed;
    public bool IsPaused => PausedField;

    /// <summary>True once the start value was read (the delay is over).</summary>
    public bool HasStarted => Started;

    /// <summary>Delay plus every pass; infinity for endless loops.</summary>
    public float TotalDuration => LoopsField < 0 ? float.PositiveInfinity : DelayField + Math.Max(0f, DurationField) * LoopsField;

    public void Pause()
    {
        if (IsActive) PausedField = true;
    }

    public void Play() => PausedField = false;

    /// <summary>
    /// Jumps to the end value now (a delayed tween reads its start value first; a punch ends where it
    /// started). With callbacks: start (if due) → update → complete → kill; without: kill only.
    /// </summary>
    public void Complete(bool withCallbacks = false)
    {
        if (!IsActive) return;
        if (Parent is not null)
        {
            Log.Warning("A tween inside a sequence is completed by its sequence; complete the sequence instead.");
            return;
        }
        ForceComplete(withCallbacks);
    }

    /// <summary>Stops where it is (kill callback only), or with <paramref name="complete"/> first completes it with callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent is not null)
        {
            Log.Warning("A tween inside a sequence is killed with its sequence; kill the sequence instead.");
            return;
        }
        if (complete) ForceComplete(withCallbacks: true);
        else EndKilled();
    }

    internal void ForceComplete(bool withCallbacks)
    {
        if (!IsActive) return;
        if (!Started)
        {
            StartNow(withCallbacks);
            if (!IsActive) return;
        }
        Finish(withCallbacks);
    }

    /// <summary>Moves the clock on and shows the value for the new time.</summary>
    internal void Advance(float dt)
    {
        Time += dt;
        Render();
    }

    /// <summary>Shows the value for <see cref="Time"/>: starts, steps or finishes.</summary>
    internal void Render()
    {
        if (!IsActive) return;
        if (TargetField is EngineObject eo && eo.IsDestroyed)
        {
            EndKilled();
            return;
        }
        if (!Started)
        {
            if (Time < DelayField - Slack) return;
            StartNow(callbacks: true);
            if (!IsActive) return;
        }
        var p = Math.Max(0.0, Time - DelayField);
        var duration = Math.Max(0f, DurationField);
        // Endless loops of a zero duration would never show anything: they end like a single pass.
        if (LoopsField >= 0 ? p >= (double)duration * LoopsField - Slack : duration <= 0f)
        {
            Finish(callbacks: true);
            return;
        }
        ApplyAt(p);
        if (IsActive) InvokeUpdate();
    }

    private void StartNow(bool callbacks)
    {
        Started = true;
        StateField = TweenState.Running;
        Begin();
        if (callbacks) Invoke(StartHandler, "start");
    }

    private void Finish(bool callbacks)
    {
        // An update callback that completes its own tween would otherwise finish it again, without end.
        if (_finishing) return;
        _finishing = true;
        FinishContent(callbacks);
        if (!IsActive) return; // a nested callback ended this tween already
        if (callbacks) InvokeUpdate();
        if (!IsActive) return;
        StateField = TweenState.Completed;
        Runner?.Unregister(this);
        if (callbacks) Invoke(CompleteHandler, "complete");
        Invoke(KillHandler, "kill");
    }

    internal virtual void EndKilled()
    {
        if (!IsActive) return;
        StateField = TweenState.Killed;
        Runner?.Unregister(this);
        Invoke(KillHandler, "kill");
    }

    /// <summary>Reads the start value (called once, when the delay is over).</summary>
    internal abstract void Begin();

    /// <summary>Shows the value <paramref name="elapsed"/> seconds after the delay (before the end).</summary>
    internal virtual void ApplyAt(double elapsed)
    {
        var duration = DurationField;
        if (duration <= 0f) return;
        var passes = elapsed / duration;
        var pass = (long)passes;
        var linear = (float)(passes - pass);
        if (LoopModeField == LoopMode.Yoyo && (pass & 1) == 1) linear = 1f - linear;
        Apply(Easing.Evaluate(EaseField, linear, OvershootField), linear);
    }

    /// <summary>Writes the value for shaped progress <paramref name="eased"/> (and the raw progress of this pass).</summary>
    internal abstract void Apply(float eased, float linear);

    /// <summary>Writes an end of the range exactly: the end value, or the start value when <paramref name="end"/> is false.</summary>
    internal abstract void ApplyEndpoint(bool end);

    /// <summary>Jumps the content to its final state; a yoyo with an even number of passes ends where it began.</summary>
    internal virtual void FinishContent(bool callbacks)
    {
        var backAtStart = LoopModeField == LoopMode.Yoyo && LoopsField > 0 && LoopsField % 2 == 0;
        ApplyEndpoint(!backAtStart);
    }

    internal virtual void InvokeUpdate() { }

    internal static void Invoke(Action? handler, string what)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Log.Error($"A tween's {what} callback threw: {e}"); }
    }

    internal static void Invoke<T>(Action<T>? handler, T value)
    {
        if (handler is null) return;
        try { handler(value); }
        catch (Exception e) { Log.Error($"A tween's update callback threw: {e}"); }
    }

    /// <summary>Makes this a handle that is already over and was never registered (the answer to bad arguments).</summary>
    internal void MakeInert() => StateField = TweenState.Killed;
}
