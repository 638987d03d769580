/*
 * Turns a GET into a WebRequest that the caller can poll or await. Get checks the address, starts
 * Send without waiting for it and returns the request still in flight. Send maps the response, or
 * the exception, to a WebResult and passes it to WebRequest.Finish, which posts it to the context
 * that Get captured. All requests share one HttpClient.
 */
namespace Engine;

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
        // Taken on the caller's thread before anything is awaited, because Send resumes without
        // the caller's context and could not find it later.
        var context = SynchronizationContext.Current;
        var uri = Web.HttpAddress(url);
        if (uri is null)
        {
            request.Finish(context, WebResult.ConnectionError, 0, "", $"'{url}' is not an http or https address");
            return request;
        }
        // Zero, negative, NaN and infinite limits fall back to 100 s: -1 becomes 100, while 2.5
        // stays 2.5.
        var seconds = double.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : FallbackTimeoutSeconds;
        _ = Send(request, uri, seconds, context);
        return request;
    }

    private async Task Send(WebRequest request, Uri uri, double seconds, SynchronizationContext? context)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            // GetAsync returns once the headers are in, so the body is read by the next call; both
            // use the same token, which makes the limit cover the whole exchange.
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
            // These errors mean something answered but broke the protocol; the rest, such as a
            // failed name lookup, count as no connection.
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

    /// <summary>
    /// Disposing the HttpClient cancels requests in flight; unless their limit has also expired,
    /// they finish as ConnectionError through the last catch in Send.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
