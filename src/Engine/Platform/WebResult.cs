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
