namespace Engine;

/// <summary>
/// A web client for tests: answers come from a script, never from the network, and arrive like real
/// ones (on the sender's context, so at the next frame of the loop). Unscripted addresses fail as if
/// the machine were offline.
/// </summary>
public sealed class ScriptedWebClient : IWebClient
{
    public readonly record struct Reply(WebResult Result, int StatusCode, string Text);

    public static Reply Ok(string body) => new(WebResult.Success, 200, body);
    public static Reply Status(int statusCode, string body = "") => new(WebResult.ProtocolError, statusCode, body);
    public static Reply Offline() => new(WebResult.ConnectionError, 0, "");
    public static Reply NoAnswer() => new(WebResult.TimedOut, 0, "");

    private readonly Dictionary<string, Reply> _replies = new(StringComparer.Ordinal);
    private readonly List<(WebRequest Request, SynchronizationContext? Context)> _held = new();
    private readonly List<(string Url, double TimeoutSeconds)> _sent = new();

    /// <summary>The answer to an address with no script.</summary>
    public Reply Unscripted { get; set; } = Offline();

    /// <summary>While true, requests stay in flight until <see cref="Release"/>.</summary>
    public bool HoldAnswers { get; set; }

    /// <summary>Every request made, in order.</summary>
    public IReadOnlyList<(string Url, double TimeoutSeconds)> Sent => _sent;

    public ScriptedWebClient Answer(string url, Reply reply)
    {
        _replies[url] = reply;
        return this;
    }

    public WebRequest Get(string url, double timeoutSeconds)
    {
        _sent.Add((url, timeoutSeconds));
        var request = new WebRequest(url);
        var context = SynchronizationContext.Current;
        if (HoldAnswers) _held.Add((request, context));
        else Deliver(request, context);
        return request;
    }

    /// <summary>Answers every held request from the script.</summary>
    public void Release()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (request, context) in held) Deliver(request, context);
    }

    private void Deliver(WebRequest request, SynchronizationContext? context)
    {
        var reply = _replies.TryGetValue(request.Url, out var r) ? r : Unscripted;
        var error = reply.Result switch
        {
            WebResult.Success => "",
            WebResult.ProtocolError => $"HTTP {reply.StatusCode}",
            WebResult.TimedOut => "no answer within the time-out",
            _ => "no connection",
        };
        request.Finish(context, reply.Result, reply.StatusCode, reply.Text, error);
    }
}
