/*
 * Post queues callbacks under a lock; Pump moves them to a second list and runs them, in posting
 * order, outside it.
 */
namespace Engine;

/// <summary>Runs posted continuations once per frame on the loop's thread, so an await resumes on the main thread.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback cb, object? state)> _queue = new();
    private readonly List<(SendOrPostCallback cb, object? state)> _running = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_queue) _queue.Enqueue((d, state));
    }

    /// <summary>
    /// Only queues, so the callback has not run yet when this returns.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    internal void Pump()
    {
        lock (_queue)
        {
            if (_queue.Count == 0) return;
            while (_queue.Count > 0) _running.Add(_queue.Dequeue());
        }
        // A callback posted from here waits for the next Pump, so reposting cannot trap the frame.
        foreach (var (cb, state) in _running)
        {
            // Caught per callback, so one failure does not drop those after it.
            try { cb(state); }
            catch (Exception e) { Log.Exception(e); }
        }
        _running.Clear();
    }
}
