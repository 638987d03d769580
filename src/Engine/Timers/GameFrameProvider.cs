using R3;

namespace Engine.Timers;

/// <summary>
/// A frame provider ticked once per engine frame. Work registered during a frame first runs on the
/// next frame's tick, so an every-frame stream first emits on the next frame and a timer of N frames
/// fires N frames after the frame it was subscribed in.
/// </summary>
public sealed class GameFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<(IFrameRunnerWorkItem item, long frame)> _added = new();
    private long _frame;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback) => _added.Add((callback, _frame));

    internal void SetFrame(long frame) => _frame = frame;

    internal int Count => _items.Count + _added.Count;

    internal void Tick()
    {
        // Work registered in an earlier frame (or between frames) joins now; work registered in
        // this frame waits for the next.
        if (_added.Count > 0)
        {
            var keep = 0;
            for (var i = 0; i < _added.Count; i++)
            {
                if (_added[i].frame < _frame) _items.Add(_added[i].item);
                else _added[keep++] = _added[i];
            }
            _added.RemoveRange(keep, _added.Count - keep);
        }
        var count = _items.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var item = _items[i];
            bool keep;
            try { keep = item.MoveNext(_frame); }
            catch (Exception e) { Log.Exception(e); keep = false; }
            if (keep) _items[write++] = item;
        }
        if (write < count) _items.RemoveRange(write, count - write);
    }
}
