using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One GET in flight. Its state changes only on the thread that sent it when that thread has a
/// synchronisation context (the frame loop's): polling from a routine sees it flip between frames, and
/// <c>await request</c> resumes on the main thread.
/// </summary>
public sealed class WebRequest
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public bool Succeeded => Result == WebResult.Success;

    /// <summary>The HTTP status, or 0 when there was no answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body of the answer (also for a protocol error); empty when there was none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>What went wrong, for the log; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Completes (never faults) once the request is done.</summary>
    public Task Completion => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    /// <summary>Finishes the request on <paramref name="context"/> when there is one, else at once.</summary>
    internal void Finish(SynchronizationContext? context, WebResult result, int status, string text, string error)
    {
        if (context is null) Apply(result, status, text, error);
        else context.Post(_ => Apply(result, status, text, error), null);
    }

    private void Apply(WebResult result, int status, string text, string error)
    {
        if (IsDone) return;
        Result = result;
        StatusCode = status;
        Text = text;
        Error = error;
        IsDone = true;
        _done.TrySetResult();
    }
}
