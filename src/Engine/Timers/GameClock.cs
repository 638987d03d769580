namespace Engine.Timers;

/// <summary>
/// A time provider on game time, advanced only by the frame loop: timers fire inside the loop, in
/// due order, catching up after a long frame. Time is kept in integer ticks so that sixty frames of a
/// sixtieth add up to a whole second.
/// </summary>
public sealed class GameClock : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly PriorityQueue<(GameTimer timer, int version), (long due, long seq)> _queue = new();
    private long _now;
    private long _seq;
    private long _passes;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _now;
    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(_now);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public long NowTicks => _now;

    /// <summary>
    /// Non-zero while due timers are firing: the number of that pass, new each time. Nothing moves by
    /// the frame's own steps during a pass, so timers that read the same state (a thousand units
    /// choosing targets) may share what they read within one pass.
    /// </summary>
    public long FiringPass { get; private set; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Sets the clock; timers fire only in <see cref="FireDue"/>.</summary>
    internal void SetNow(long ticks) => _now = ticks;

    /// <summary>Fires every timer that is due, earliest first; re-armed periodic timers catch up.</summary>
    internal void FireDue()
    {
        if (!_queue.TryPeek(out _, out var first) || first.due > _now) return;
        FiringPass = ++_passes;
        try
        {
            while (_queue.TryPeek(out var entry, out var key) && key.due <= _now)
            {
                _queue.Dequeue();
                var (timer, version) = entry;
                if (timer.Version != version || timer.Disposed) continue;
                if (timer.Period > 0) Schedule(timer, key.due + timer.Period);
                else timer.Armed = false;
                try { timer.Callback(timer.State); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { FiringPass = 0; }
    }

    internal void Schedule(GameTimer timer, long due)
    {
        timer.Armed = true;
        _queue.Enqueue((timer, timer.Version), (due, _seq++));
    }

    internal int PendingCount => _queue.Count;

    internal sealed class GameTimer(GameClock clock, TimerCallback callback, object? state) : ITimer
    {
        public readonly TimerCallback Callback = callback;
        public readonly object? State = state;
        public int Version;
        public long Period;
        public bool Disposed;
        public bool Armed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            Version++;
            Armed = false;
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            var due = dueTime < TimeSpan.Zero ? 0 : dueTime.Ticks;
            clock.Schedule(this, clock._now + due);
            return true;
        }

        public void Dispose()
        {
            Disposed = true;
            Version++;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
