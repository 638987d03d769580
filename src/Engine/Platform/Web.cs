using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer could be had: no network, the name did not resolve, the connection broke, a bad address.</summary>
    ConnectionError,
    /// <summary>The server answered, but not with success (a 4xx/5xx status, or a malformed answer).</summary>
    ProtocolError,
    /// <summary>No complete answer within the time-out.</summary>
    TimedOut,
}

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

/// <summary>Sends web GETs; the game talks to it through <see cref="Web.Client"/> so tests can script the answers.</summary>
public interface IWebClient
{
    /// <param name="timeoutSeconds">Limit for the whole exchange, body included; zero, negative or not a number means the client's own limit.</param>
    WebRequest Get(string url, double timeoutSeconds);
}

/// <summary>
/// The web client the game uses. It starts offline, so tests and tools never reach the network by
/// accident; the game's host calls <see cref="UseNetwork"/>, tests set a <see cref="ScriptedWebClient"/>.
/// </summary>
public static class Web
{
    private static IWebClient _client = new OfflineWebClient();

    public static IWebClient Client
    {
        get => _client;
        set => _client = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sends requests over the network from now on.</summary>
    public static void UseNetwork()
    {
        if (_client is not HttpWebClient) _client = new HttpWebClient();
    }

    public static WebRequest Get(string url, double timeoutSeconds) => Client.Get(url, timeoutSeconds);

    /// <summary>The absolute http or https address in <paramref name="url"/>, or null.</summary>
    public static Uri? HttpAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }
}

/// <summary>Fails every request as if there were no network (the state before the host allows the network).</summary>
public sealed class OfflineWebClient : IWebClient
{
    public WebRequest Get(string url, double timeoutSeconds)
    {
        var request = new WebRequest(url);
        request.Finish(SynchronizationContext.Current, WebResult.ConnectionError, 0, "", "the network is not in use in this run");
        return request;
    }
}

/// <summary>GETs over the network with <see cref="HttpClient"/>.</summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private const double FallbackTimeoutSeconds = 100;

    private readonly HttpClient _http;

    /// <param name="handler">Stands in for the network in tests.</param>
    public HttpWebClient(HttpMessageHandler? handler = null)
    {
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        // Each request carries its own limit.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    public WebRequest Get(string url, double timeoutSeconds)
    {
        var request = new WebRequest(url);
        var context = SynchronizationContext.Current;
        var uri = Web.HttpAddress(url);
        if (uri is null)
        {
            request.Finish(context, WebResult.ConnectionError, 0, "", $"'{url}' is not an http or https address");
            return request;
        }
        var seconds = double.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : FallbackTimeoutSeconds;
        _ = Send(request, uri, seconds, context);
        return request;
    }

    private async Task Send(WebRequest request, Uri uri, double seconds, SynchronizationContext? context)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) request.Finish(context, WebResult.Success, status, body, "");
            else request.Finish(context, WebResult.ProtocolError, status, body, $"HTTP {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            request.Finish(context, WebResult.TimedOut, 0, "", $"no answer within {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            var result = e.HttpRequestError is HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded
                or HttpRequestError.HttpProtocolError or HttpRequestError.VersionNegotiationError or HttpRequestError.ConfigurationLimitExceeded
                ? WebResult.ProtocolError
                : WebResult.ConnectionError;
            request.Finish(context, result, e.StatusCode is { } s ? (int)s : 0, "", e.Message);
        }
        catch (Exception e)
        {
            request.Finish(context, WebResult.ConnectionError, 0, "", e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}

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
