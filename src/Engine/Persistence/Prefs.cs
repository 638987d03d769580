namespace Engine.Persistence;

/// <summary>
/// The game's preference store: typed values by key, read through on every access and written at
/// once. Until the host opens the file in the data folder (<see cref="OpenDefault"/>), values live in
/// memory only, so tests and tools never touch the player's saved progress by accident. The store
/// belongs to the current world (<see cref="World.Preferences"/>): each world has its own.
/// </summary>
public static class Prefs
{
    public const string DefaultFileName = "prefs.db";

    private static IPreferenceStore _store => World.Current.Preferences;

    /// <summary>The store every call goes to.</summary>
    public static IPreferenceStore Store => _store;

    /// <summary>
    /// One line to show the player when start-up found the saved file damaged (it was kept under
    /// another name) or cannot save at all; null when all is well.
    /// </summary>
    public static string? StartupNotice
    {
        get => World.Current.PreferencesNotice;
        private set => World.Current.PreferencesNotice = value;
    }

    /// <summary>
    /// One line for the player while writes are failing (a full disk, a file another program holds):
    /// the values are kept and written again, but progress is not safe yet. Null while all is saved.
    /// </summary>
    public static string? SaveProblem => _store.SaveProblem;

    /// <summary>Writes again what a failing disk held back (call now and then); true when nothing is left unsaved.</summary>
    public static bool RetryUnsaved() => _store.RetryUnsaved();

    /// <summary>Opens <see cref="DefaultFileName"/> in <see cref="Application.DataPath"/> (set it from the command line first).</summary>
    public static SqlitePreferenceStore OpenDefault() => OpenFile(Path.Combine(Application.DataPath, DefaultFileName));

    public static SqlitePreferenceStore OpenFile(string path)
    {
        var store = new SqlitePreferenceStore(path);
        Use(store);
        StartupNotice = store.StartupNotice;
        return store;
    }

    /// <summary>A fresh in-memory store (tests).</summary>
    public static MemoryPreferenceStore UseMemory()
    {
        var store = new MemoryPreferenceStore();
        Use(store);
        return store;
    }

    /// <summary>Replaces the store; the previous one is closed.</summary>
    public static void Use(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var world = World.Current;
        var previous = world.Preferences;
        world.Preferences = store;
        world.PreferencesNotice = null;
        if (!ReferenceEquals(previous, store)) previous.Dispose();
    }

    /// <summary>Closes the file at shutdown; later calls go to memory.</summary>
    public static void Close() => Use(new MemoryPreferenceStore());

    public static int GetInt(string key) => _store.GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => _store.GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => _store.GetFloat(key, defaultValue);
    public static string GetString(string key) => _store.GetString(key, "");
    public static string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);
    public static bool HasKey(string key) => _store.HasKey(key);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);

    /// <summary>Numbers and dates inside texts: format them with the invariant culture.</summary>
    public static void SetString(string key, string value) => _store.SetString(key, value);

    /// <summary>Makes every write durable beyond a crash of the machine, not just of the process.</summary>
    public static void Save() => _store.Save();
}
