/*
 * Drives routine bodies written as iterators: Start runs a body up to its first yield inside the
 * call, and Step picks up those whose wait is over. Both go through Advance, which reads what was
 * yielded and leaves either a wait object in Waiting or a frame number in ResumeFrame. Stopping
 * only clears IsRunning; Step drops stopped routines from the list once its loop is done.
 */
namespace Engine;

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
        // A body that ended, threw or was stopped before its first wait is not listed.
        if (r.IsRunning) _routines.Add(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    public void Step()
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // An owner marked for destruction gets no more frame callbacks, and its routines no more steps.
            if (!r.Owner.IsActiveAndEnabled || r.Owner.MarkedForDestroy) { r.IsRunning = false; continue; }
            if (r.Waiting is { } w)
            {
                if (w.KeepWaiting(_world)) continue;
                // Cleared before advancing, or a plain one-frame yield that follows would leave
                // Step polling the finished wait.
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
                Log.Error($"Routine on '{r.Owner.Name}' threw: {e}", r.Owner);
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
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
                    // A wait already over when yielded, such as zero seconds, costs no frame: the
                    // body goes straight on.
                    if (!wait.KeepWaiting(_world)) continue;
                    r.Waiting = wait;
                    return;
                case IEnumerator<object?> nested:
                    r.Stack.Push(nested);
                    continue;
                // Not checked here, so even a finished routine holds the waiter until Step polls
                // it.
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

    private sealed class RoutineDone(Routine other) : RoutineWait
    {
        internal override bool KeepWaiting(World world) => other.IsRunning;
    }
}
