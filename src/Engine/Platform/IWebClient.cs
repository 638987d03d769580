namespace Engine;

/// <summary>Sends web GETs; the game talks to it through <see cref="Web.Client"/> so tests can script the answers.</summary>
public interface IWebClient
{
    /// <param name="timeoutSeconds">Limit for the whole exchange, body included; zero, negative or not a number means the client's own limit.</param>
    WebRequest Get(string url, double timeoutSeconds);
}
