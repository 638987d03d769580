namespace Engine;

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
