using System.Text.Json;
using Engine;

namespace SDK;

/// <summary>
/// The analytics SDK of the desktop game: each event is one JSON line (time, name, parameters) in a
/// log file of its own. Nothing leaves the machine. Until the host names a file, events go nowhere
/// (tests and tools that do not ask for them).
/// </summary>
public static class AnalyticsSdk
{
    public const string FileName = "analytics.log";

    /// <summary>Past this size the log moves to "analytics.log.1" (replacing an older one) and starts afresh.</summary>
    public static long MaxBytes { get; set; } = 1024 * 1024;

    public static string? LogPath { get; set; }

    public static void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        if (LogPath is null) return;
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["time"] = WallClock.Now.ToString("o"),
                ["event"] = name,
                ["params"] = parameters,
            }) + "\n";
            Rotate(line.Length);
            File.AppendAllText(LogPath, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a locked file costs the event, never the game.
            Log.Warning($"Analytics event {name} not written: {e.Message}");
        }
    }

    /// <summary>Events are written as they are reported; there is no buffer to send.</summary>
    public static void Flush() { }

    private static void Rotate(int adding)
    {
        var file = new FileInfo(LogPath!);
        if (!file.Exists || file.Length + adding <= MaxBytes) return;
        File.Move(LogPath!, LogPath + ".1", overwrite: true);
    }
}

/// <summary>The attribution SDK stand-in: ready once the bridge has started it.</summary>
public static class AttributionSdk
{
    public static bool IsInitialized { get; private set; }

    public static event Action? Initialized;

    public static void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public static void Reset() => IsInitialized = false;
}
