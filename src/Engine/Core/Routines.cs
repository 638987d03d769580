/*
 * Lets a behaviour spread work over frames by yielding from an iterator. Wait makes the objects a
 * body yields, Routine holds the state of one running body, and RoutineRunner moves it on. A
 * yielded wait gets Begin first and is then polled through KeepWaiting, at the yield itself and
 * afterwards once per Step, until that returns false.
 */
namespace Engine;

/// <summary>What a routine yields to wait: null waits one frame.</summary>
public abstract class RoutineWait
{
    internal abstract bool KeepWaiting(World world);
    internal virtual void Begin(World world) { }
}

public static class Wait
{
    public static RoutineWait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    public static RoutineWait UnscaledSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    public static RoutineWait Frames(int frames) => new FramesWait(frames);
    public static RoutineWait While(Func<bool> condition) => new WhileWait(condition);
    public static RoutineWait Until(Func<bool> condition) => new WhileWait(() => !condition());

    private sealed class SecondsWait(float seconds, bool scaled) : RoutineWait
    {
        private long _due;
        internal override void Begin(World world)
        {
            var now = scaled ? world.Time.ScaledTicks : world.Time.UnscaledTicks;
            // Half a second is 5,000,000 ticks; taking off 0.001 before rounding up still gives
            // 5,000,000, but keeps a tiny floating-point excess from adding a whole tick. The
            // deadline is set at each yield, so a reused wait starts afresh.
            _due = now + (long)Math.Ceiling(seconds * TimeSpan.TicksPerSecond - 1e-3);
        }
        internal override bool KeepWaiting(World world) => (scaled ? world.Time.ScaledTicks : world.Time.UnscaledTicks) < _due;
    }

    private sealed class FramesWait(int frames) : RoutineWait
    {
        private long _due;
        /// <summary>
        /// Zero and negative counts wait one frame. Three frames yielded in frame 10 are due at 13,
        /// so polls in 11 and 12 still hold.
        /// </summary>
        internal override void Begin(World world) => _due = world.Time.FrameCount + Math.Max(1, frames);
        internal override bool KeepWaiting(World world) => world.Time.FrameCount < _due;
    }

    /// <summary>
    /// Keeps no deadline: the condition is called at the yield and at each poll, so it should be
    /// cheap and free of side effects.
    /// </summary>
    private sealed class WhileWait(Func<bool> condition) : RoutineWait
    {
        internal override bool KeepWaiting(World world) => condition();
    }
}

/// <summary>A running routine; stops with its owner's disable or destruction.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    /// <summary>
    /// The top is the innermost body; those below it resume only once it has finished.
    /// </summary>
    internal readonly Stack<IEnumerator<object?>> Stack = new();
    internal RoutineWait? Waiting;
    /// <summary>
    /// Counts only while Waiting is null: the first frame in which Step may advance the routine.
    /// </summary>
    internal long ResumeFrame;

    internal Routine(Behaviour owner, IEnumerator<object?> body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Takes effect when the flag is next checked, so a body that stops its own routine still runs
    /// on to its next yield.
    /// </summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Steps routines once per frame, after the tweens; nested routines run to completion before their parent resumes.</summary>
internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    public RoutineRunner(World world) => _world = world;

    public Routine Start(Behaviour owner, IEnumerator<object?> body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"A routine cannot start on inactive '{owner.Name}'.", owner);
            r.IsRunning = false;
            return r;
        }
        // Runs to its first yield at once, as callers expect.
        Advance(r);
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        // Only marks them, because a body may call this during Step, whose index loop would skip
        // entries if the list shrank.
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    public void Step()
    {
        // Count is read again on each pass, since a body may start routines that are appended
        // meanwhile.
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // An owner marked for destruction gets no more frame callbacks, and its routines no more steps.
            if (!r.Owner.IsActiveAndEnabled || r.Owner.MarkedForDestroy) { r.IsRunning = false; continue; }
            if (r.Waiting is { } w)
            {
                if (w.KeepWaiting(_world)) continue;
                r.Waiting = null;
            }
            else if (r.ResumeFrame > _world.Time.FrameCount) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole routine, including the parent bodies still on the
                // stack.
                Log.Error($"Routine on '{r.Owner.Name}' threw: {e}", r.Owner);
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // The parent goes on in this same frame.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
                case RoutineWait wait:
                    wait.Begin(_world);
                    if (!wait.KeepWaiting(_world)) continue;
                    r.Waiting = wait;
                    return;
                case IEnumerator<object?> nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Waiting = new RoutineDone(other);
                    return;
                default:
                    r.ResumeFrame = _world.Time.FrameCount + 1;
                    return;
            }
        }
        r.IsRunning = false;
    }

    /// <summary>
    /// Also lets go when the other routine was stopped or threw. The waiter resumes in the same
    /// Step if the other ended earlier in the list, otherwise in the next.
    /// </summary>
    private sealed class RoutineDone(Routine other) : RoutineWait
    {
        internal override bool KeepWaiting(World world) => other.IsRunning;
    }
}
