namespace Engine;

/// <summary>
/// Handlers without arguments. Unlike a multicast delegate, adding and removing one allocates nothing
/// once the list has grown, which matters where many short-lived listeners come and go during play
/// (navigation twins, projectiles and units watching a target's death).
/// </summary>
public sealed class CallbackList
{
    private readonly List<Action> _handlers;

    public CallbackList() : this(8) { }

    /// <summary>Room for <paramref name="capacity"/> handlers before the list first grows.</summary>
    public CallbackList(int capacity)
    {
        _handlers = new List<Action>(Math.Max(1, capacity));
    }

    public int Count => _handlers.Count;

    public void Add(Action? handler)
    {
        if (handler is not null) _handlers.Add(handler);
    }

    public void Remove(Action? handler)
    {
        if (handler is null) return;
        // The latest registration goes first, as a delegate's removal does.
        var i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    /// <summary>Calls every handler registered when the call starts; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        var n = _handlers.Count;
        if (n == 0) return;
        // A copy from the shared pool, per call: a handler may add or remove handlers, or raise this
        // list again, and a list's own copy would have to grow with the most listeners it ever had.
        var snapshot = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _handlers.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var h = snapshot[i];
                snapshot[i] = null!;
                try { h(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { System.Buffers.ArrayPool<Action>.Shared.Return(snapshot, clearArray: true); }
    }
}
