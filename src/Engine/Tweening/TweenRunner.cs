using System.Buffers;

namespace Engine.Tweening;

/// <summary>
/// Advances the tweens of one world in the frame loop's tween phase and keeps the registry by target.
/// Tweens created during the phase (inside a tween callback) take their first step in the next frame;
/// tweens created earlier in a frame take theirs in that frame's phase.
/// </summary>
public sealed class TweenRunner : EngineModule
{
    private readonly List<Tween> _running = new(256);
    private readonly List<Tween> _pending = new(64);
    private readonly Dictionary<object, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> _spareLists = new();

    /// <summary>Tweens that are active and not inside a sequence (waiting in their delay included).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _running) if (t.IsActive && t.Parent is null) n++;
            foreach (var t in _pending) if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Tweens) Step(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    internal void Add(Tween tween)
    {
        tween.Runner = this;
        _pending.Add(tween);
        if (tween.TargetField is { } target) Register(tween, target);
    }

    private void Step(float scaledDelta, float unscaledDelta)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var t = _pending[i];
            if (t.IsActive && t.Parent is null) _running.Add(t);
        }
        _pending.Clear();

        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t.PausedField || t.Parent is not null || !t.IsActive) continue;
            try { t.Advance(t.UnscaledField ? unscaledDelta : scaledDelta); }
            catch (Exception e)
            {
                // A setter that throws would throw every frame: drop the tween once, loudly.
                Log.Error($"A tween on {Describe(t.TargetField)} failed and was stopped: {e}");
                try { t.EndKilled(); }
                catch (Exception e2) { Log.Exception(e2); }
            }
        }

        // Compact in place, keeping creation order (which is the order tweens on one property write in).
        var write = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (!t.IsActive || t.Parent is not null) continue;
            _running[write++] = t;
        }
        _running.RemoveRange(write, _running.Count - write);
    }

    private static string Describe(object? target) => target switch
    {
        null => "no target",
        EngineObject eo => $"'{eo.Name}'",
        _ => target.GetType().Name,
    };

    // ---- registry by target -----------------------------------------------------------------------

    private void Register(Tween tween, object target)
    {
        if (!_byTarget.TryGetValue(target, out var list))
        {
            list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Tween>(4);
            _byTarget.Add(target, list);
        }
        list.Add(tween);
        tween.Registered = true;
    }

    internal void Unregister(Tween tween)
    {
        if (!tween.Registered) return;
        tween.Registered = false;
        var target = tween.TargetField!;
        if (!_byTarget.TryGetValue(target, out var list)) return;
        list.Remove(tween);
        if (list.Count > 0) return;
        _byTarget.Remove(target);
        _spareLists.Push(list);
    }

    /// <summary>Completes every active tween registered under <paramref name="target"/>; returns how many.</summary>
    public int Complete(object target, bool withCallbacks) => ForTarget(target, complete: true, withCallbacks);

    /// <summary>Kills every active tween registered under <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete) => ForTarget(target, complete, withCallbacks: true);

    public bool IsTweening(object target)
        => target is not null && _byTarget.TryGetValue(target, out var list) && list.Count > 0;

    private int ForTarget(object target, bool complete, bool withCallbacks)
    {
        if (target is null || !_byTarget.TryGetValue(target, out var list)) return 0;
        // Snapshot: callbacks may end more of these tweens or start new ones on the same target, and the
        // new ones must not be ended by this call.
        var n = list.Count;
        var snapshot = ArrayPool<Tween>.Shared.Rent(n);
        list.CopyTo(snapshot);
        var done = 0;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var t = snapshot[i];
                if (!t.IsActive) continue;
                done++;
                try
                {
                    if (complete) t.ForceComplete(withCallbacks);
                    else t.EndKilled();
                }
                catch (Exception e)
                {
                    Log.Error($"Ending a tween on {Describe(target)} failed: {e}");
                    if (t.IsActive) t.StateField = TweenState.Killed;
                    Unregister(t);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Tween>.Shared.Return(snapshot);
        }
        return done;
    }

    /// <summary>Kills every tween of this world (no completion), e.g. when a test or a tool resets.</summary>
    public void KillAll()
    {
        var all = new List<Tween>(_running.Count + _pending.Count);
        all.AddRange(_running);
        all.AddRange(_pending);
        foreach (var t in all)
            if (t.IsActive && t.Parent is null) t.EndKilled();
    }
}
