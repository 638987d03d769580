namespace Engine;

/// <summary>
/// The web client the game uses: the current world's (<see cref="World.WebClient"/>). It starts
/// offline, so tests and tools never reach the network by accident; the game's host calls
/// <see cref="UseNetwork"/>, tests set a <see cref="ScriptedWebClient"/>.
/// </summary>
public static class Web
{
    public static IWebClient Client
    {
        get => World.Current.WebClient;
        set => World.Current.WebClient = value;
    }

    /// <summary>Sends requests over the network from now on.</summary>
    public static void UseNetwork()
    {
        if (Client is not HttpWebClient) Client = new HttpWebClient();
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
