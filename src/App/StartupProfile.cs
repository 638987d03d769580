using System.Runtime;
using Engine;

namespace App;

/// <summary>
/// Most of a start-up's time on the main thread goes to compiling code that runs once. The runtime
/// records which methods a start-up compiles, and from the next start on compiles them on other
/// cores ahead of the main thread. The record is kept in the data folder's cache; one from another
/// build of the game is recognised as such and replaced.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    private static bool _started;

    /// <summary>Starts recording (and replaying the last record) in <paramref name="folder"/>; once per process.</summary>
    public static void Start(string folder)
    {
        if (_started) return;
        _started = true;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full disk: every start compiles on the main thread, as without a record.
            Log.Warning($"The start-up record cannot be kept in {folder} ({e.Message}).");
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
