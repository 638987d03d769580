using Engine.Rendering;

namespace Engine.Animation;

/// <summary>Steps every enabled animator once per frame, after the every-frame callbacks.</summary>
public sealed class AnimatorModule : EngineModule
{
    private readonly List<Animator?> _animators = new(64);
    private bool _holes;

    public int Count { get; private set; }

    /// <summary>Which rigs are posed this frame (the ones a camera sees, the far ones less often).</summary>
    public PoseCuller Culling { get; } = new();

    internal void Add(Animator a)
    {
        if (a.ModuleSlot >= 0) return;
        a.ModuleSlot = _animators.Count;
        _animators.Add(a);
        Count++;
    }

    internal void Remove(Animator a)
    {
        var slot = a.ModuleSlot;
        if (slot < 0 || slot >= _animators.Count || !ReferenceEquals(_animators[slot], a)) return;
        // Leave a hole: the list may be mid-iteration when an event switches an animator off.
        _animators[slot] = null;
        a.ModuleSlot = -1;
        _holes = true;
        Count--;
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Update) return;
        var time = World.Time;
        Culling.Begin(World.FindModule<RenderRegistry>(), time.FrameCount);
        var n = _animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a is null) continue;
            try { a.Step(time.DeltaTime, time.UnscaledDeltaTime, Culling); }
            catch (Exception e) { Log.Exception(e, a); }
        }
        if (_holes) Compact();
    }

    private void Compact()
    {
        _holes = false;
        var w = 0;
        for (var r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null) continue;
            a.ModuleSlot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
    }
}
