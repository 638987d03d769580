namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one time line. A sequence is a tween with no target: target-wide
/// complete and kill do not reach it, nor the tweens inside it (they are taken out of the target registry
/// when added). It completes when its last item does. Only fresh tweens (not yet started, not in another
/// sequence) can be added, and only before the sequence starts. Items play on the sequence's clock; their
/// own clock choice and pause state are ignored; sequences do not loop.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public float At;
        public int Order;
        public bool Fired;
    }

    private Item[] _items = new Item[4];
    private int _count;
    private float _lastStart;

    internal Sequence() { }

    /// <summary>Adds a tween after everything already placed.</summary>
    public Sequence Append(Tween tween) => Place(tween, DurationField);

    /// <summary>Adds a tween that starts with the item placed last.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastStart);

    /// <summary>Adds a tween at a time from the sequence's start (after its delay).</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(tween, Math.Max(0f, atSeconds));

    /// <summary>Adds a tween at the very start, pushing everything already placed later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        var shift = LengthOf(tween);
        for (var i = 0; i < _count; i++) _items[i].At += shift;
        DurationField += shift;
        return Place(tween, 0f, checkedAlready: true);
    }

    /// <summary>Adds a pause after everything already placed.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Started) { Log.Error("A sequence cannot change once it has started."); return this; }
        if (float.IsFinite(seconds) && seconds > 0f) DurationField += seconds;
        return this;
    }

    /// <summary>Adds a callback after everything already placed.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(DurationField, callback);

    /// <summary>Adds a callback at a time from the sequence's start.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Started) { Log.Error("A sequence cannot change once it has started."); return this; }
        if (callback is null) { Log.Error("A sequence callback cannot be null."); return this; }
        var at = Math.Max(0f, atSeconds);
        Push(new Item { Callback = callback, At = at });
        DurationField = Math.Max(DurationField, at);
        return this;
    }

    private Sequence Place(Tween tween, float at, bool checkedAlready = false)
    {
        if (!checkedAlready && !CanAdd(tween)) return this;
        tween.Parent = this;
        tween.PausedField = false;
        tween.Runner?.Unregister(tween);
        var length = LengthOf(tween);
        Push(new Item { Tween = tween, At = at });
        _lastStart = at;
        DurationField = Math.Max(DurationField, at + length);
        return this;
    }

    private bool CanAdd(Tween tween)
    {
        if (Started) { Log.Error("A sequence cannot change once it has started."); return false; }
        if (tween is null) { Log.Error("A sequence cannot hold a null tween."); return false; }
        if (ReferenceEquals(tween, this) || tween.Parent is not null)
        {
            Log.Error("That tween already belongs to a sequence.");
            return false;
        }
        if (!tween.IsActive || tween.Started)
        {
            Log.Error("Only a tween that has not started can join a sequence.");
            return false;
        }
        return true;
    }

    private static float LengthOf(Tween tween)
    {
        if (tween.LoopsField < 0)
        {
            Log.Warning("A tween with endless loops plays a single pass inside a sequence.");
            tween.LoopsField = 1;
        }
        return tween.TotalDuration;
    }

    private void Push(Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        item.Order = _count;
        _items[_count++] = item;
    }

    internal override void Begin()
    {
        // Insertion sort by time, then by the order of placing: stable, no allocation, lists are short.
        for (var i = 1; i < _count; i++)
        {
            var x = _items[i];
            var j = i - 1;
            while (j >= 0 && (_items[j].At > x.At || (_items[j].At == x.At && _items[j].Order > x.Order)))
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = x;
        }
    }

    internal override void ApplyAt(double elapsed)
    {
        for (var i = 0; i < _count && IsActive; i++)
        {
            ref var item = ref _items[i];
            if (item.Tween is { } t)
            {
                if (!t.IsActive) continue;
                t.Time = elapsed - item.At;
                t.Render();
            }
            else if (!item.Fired && elapsed >= item.At - Slack)
            {
                item.Fired = true;
                Invoke(item.Callback, "sequence");
            }
        }
    }

    internal override void Apply(float eased, float linear) { }
    internal override void ApplyEndpoint(bool end) { }

    internal override void FinishContent(bool callbacks)
    {
        for (var i = 0; i < _count && IsActive; i++)
        {
            ref var item = ref _items[i];
            if (item.Tween is { } t)
            {
                if (!t.IsActive) continue;
                t.Time = (double)DurationField - item.At;
                t.ForceComplete(callbacks);
            }
            else if (!item.Fired)
            {
                item.Fired = true;
                if (callbacks) Invoke(item.Callback, "sequence");
            }
        }
    }

    internal override void EndKilled()
    {
        if (!IsActive) return;
        for (var i = 0; i < _count; i++)
            if (_items[i].Tween is { IsActive: true } t) t.EndKilled();
        base.EndKilled();
    }
}
