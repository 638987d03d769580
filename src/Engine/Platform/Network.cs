using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Whether any network connection is up (a hint only: it says nothing of reaching a given server).</summary>
public static class Network
{
    /// <summary>The query behind <see cref="IsAvailable"/>; tests replace it.</summary>
    public static Func<bool> Probe { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    /// <summary>Never throws: a query that fails counts as no network.</summary>
    public static bool IsAvailable
    {
        get
        {
            try { return Probe(); }
            catch (Exception) { return false; }
        }
    }
}
