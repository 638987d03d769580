/*
 * Exercises the web request clients: the HTTP one over a fake message handler, the scripted one
 * used for tests, and the offline one that is the default. A request starts in flight and is
 * completed with a result, a status code and a text. With a running host, completion is handed
 * over at a frame, so those tests step the host before they look at the outcome. Requests that are
 * refused outright are simply awaited without a host.
 */
using System.Net;
using System.Text.Json;

namespace Engine.Tests.Platform;

public sealed class WebClientTests
{
    private sealed record IpAnswer(string? country_code);

    /// <summary>Stands in for the network: answers from a function, or waits for cancellation.</summary>
    private sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => answer(request, token);
    }

    private static Task<HttpResponseMessage> Respond(HttpStatusCode status, string body)
        => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });

    /// <summary>
    /// The infinite delay can end only by cancellation, which throws, so the return is never
    /// reached. This leaves the client's own timeout as the one way out of the request.
    /// </summary>
    private static async Task<HttpResponseMessage> NeverAnswers(CancellationToken token)
    {
        await Task.Delay(Timeout.Infinite, token);
        return new HttpResponseMessage(HttpStatusCode.OK);
    }

    /// <summary>
    /// Sleeps a millisecond between frames so the worker thread gets time to answer. After 5000
    /// tries it gives up without failing, so callers have to assert IsDone themselves.
    /// </summary>
    private static void StepUntilDone(HeadlessHost host, WebRequest request)
    {
        // The answer is made on another thread and handed over at a frame; allow it a bounded while.
        for (var i = 0; i < 5000 && !request.IsDone; i++)
        {
            host.Step();
            if (!request.IsDone) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Columns are server behaviour, expected result, status and text. The status is 0 whenever no
    /// usable response arrived, so a 404 and a garbled reply share ProtocolError but differ in
    /// status. The body of a 404 is still kept as text.
    /// </summary>
    public static TheoryData<string, WebResult, int, string> HttpCases => new()
    {
        { "ok", WebResult.Success, 200, """{"country_code":"DE"}""" },
        { "missing", WebResult.ProtocolError, 404, "not here" },
        { "refused", WebResult.ConnectionError, 0, "" },
        { "slow", WebResult.TimedOut, 0, "" },
        { "garbled", WebResult.ProtocolError, 0, "" },
    };

    [Theory]
    [MemberData(nameof(HttpCases))]
    public void TheHttpClientReportsEachOutcomeOnTheMainThread(string server, WebResult result, int status, string body)
    {
        using var host = new HeadlessHost();
        // The two failing cases throw straight from the handler instead of returning a faulted
        // task, and the client has to turn both into a result. The error kind in the exception
        // separates ConnectionError from ProtocolError.
        using var client = new HttpWebClient(new FakeHandler((_, token) => server switch
        {
            "ok" => Respond(HttpStatusCode.OK, body),
            "missing" => Respond(HttpStatusCode.NotFound, body),
            "refused" => throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused"),
            "garbled" => throw new HttpRequestException(HttpRequestError.InvalidResponse, "The response ended prematurely"),
            _ => NeverAnswers(token),
        }));
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;

        // Only the slow server gets the short 0.05 second limit; the others get 5 seconds so that
        // a busy machine does not turn their outcome into a timeout.
        var request = client.Get("http://geo.example/json", server == "slow" ? 0.05 : 5);
        // Awaiting in a separate local function leaves the test thread free to step frames, which
        // the request needs to complete. The value -1 stays in resumedOn if the continuation never
        // runs, and then the thread check fails.
        async void Await()
        {
            await request;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        Await();
        StepUntilDone(host, request);
        // Extra frames let the awaiting code resume in case its continuation is run a frame after
        // the request is marked done.
        host.Step(2);

        Assert.True(request.IsDone);
        Assert.Equal((result, status, body), (request.Result, request.StatusCode, request.Text));
        Assert.Equal(result == WebResult.Success, request.Error.Length == 0);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public async Task AnAddressThatIsNotHttpFailsWithoutBeingSent()
    {
        var sent = 0;
        using var client = new HttpWebClient(new FakeHandler((_, _) => { sent++; return Respond(HttpStatusCode.OK, ""); }));

        // The scheme is rejected before the handler is reached, so the counter stays at 0 even
        // though the handler would have answered OK.
        var request = client.Get("file:///etc/passwd", 1);
        await request;

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, sent);
    }

    [Fact]
    public void ScriptedAnswersArriveAtTheNextFrameAndUnscriptedAddressesFailAsOffline()
    {
        using var host = new HeadlessHost();
        var client = new ScriptedWebClient().Answer("http://geo.example/json", ScriptedWebClient.Ok("""{"ip":"1.2.3.4"}"""));

        var geo = client.Get("http://geo.example/json", 1);
        var other = client.Get("http://elsewhere.example/", 1);
        // Even an answer known in advance is held back until a frame, so callers see the same
        // order of events as with a real network.
        Assert.False(geo.IsDone);
        host.Step();

        Assert.True(geo.Succeeded);
        // An answer without the field reads as absent, which the caller treats as an unknown country.
        Assert.Null(JsonSerializer.Deserialize<IpAnswer>(geo.Text)!.country_code);
        Assert.Equal(WebResult.ConnectionError, other.Result);
        // Unscripted addresses are recorded too, in order of sending and with the timeout that was
        // asked for.
        Assert.Equal([("http://geo.example/json", 1.0), ("http://elsewhere.example/", 1.0)], client.Sent);
    }

    [Fact]
    public void HeldAnswersStayInFlightUntilReleased()
    {
        using var host = new HeadlessHost();
        var client = new ScriptedWebClient { HoldAnswers = true }.Answer("http://a.example/", ScriptedWebClient.NoAnswer());

        var request = client.Get("http://a.example/", 1);
        host.Step(10);
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);

        // Release does not complete the request by itself; the next frame delivers it. The
        // scripted NoAnswer then reads as TimedOut, although the one second limit had not run out
        // in ten frames.
        client.Release();
        host.Step();
        Assert.Equal(WebResult.TimedOut, request.Result);
    }

    [Fact]
    public async Task UntilTheHostAllowsTheNetworkEveryRequestFailsAsOffline()
    {
        Assert.IsType<OfflineWebClient>(Web.Client);

        // The address is a valid https one, so the failure comes from the offline client and not
        // from a check of the scheme.
        var request = Web.Get("https://geo.example/json", 1);
        await request;

        Assert.Equal(WebResult.ConnectionError, request.Result);
    }
}
