namespace Engine;

/// <summary>Application settings the game may change; the host reads them.</summary>
public static class Application
{
    /// <summary>
    /// The game's name for its data folder: the executable's name unless the host sets another before
    /// reading <see cref="DataPath"/>.
    /// </summary>
    public static string Name { get; set; } = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "game";

    /// <summary>Frames per second the desktop host caps at (0 or less: uncapped).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Keep running while the window is hidden or unfocused.</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Whether the screen may dim; a desktop window ignores it.</summary>
    public static bool NeverSleep { get; set; }

    public static bool IsPlaying => true;

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Folder of the game's content (settings assets, levels).</summary>
    public static string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    private static string? _dataPath;

    /// <summary>Folder of the player's data (preferences, log).</summary>
    public static string DataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set => _dataPath = value;
    }

    public static void Quit() => QuitRequested = true;

    /// <summary>Clears a quit request; a host calls it as a run starts, so a stale request cannot end it at once.</summary>
    public static void ResetQuit() => QuitRequested = false;

    /// <summary>$XDG_DATA_HOME/<see cref="Name"/> (absolute values only), else ~/.local/share/<see cref="Name"/>.</summary>
    public static string DefaultDataPath(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, Name);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", Name);
    }
}
