namespace Engine.Persistence;

/// <summary>
/// A persistent map from text keys to 32-bit integers, 32-bit floats or texts. Each key holds one
/// type: reading it as another type gives the default. Keys are never deleted.
/// Texts that hold numbers or dates must be written with the invariant culture (for a date, e.g.
/// <c>DateTime.ToString(CultureInfo.InvariantCulture)</c> and read back with <c>DateTime.Parse(text, CultureInfo.InvariantCulture)</c>),
/// so a change of the player's locale cannot break a later read.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any type.</summary>
    bool HasKey(string key);

    /// <summary>Makes every write so far durable beyond a process crash (e.g. a power loss).</summary>
    void Save();

    /// <summary>One line for the player while writes are failing (values kept, not yet on disk); null while all is saved.</summary>
    string? SaveProblem => null;

    /// <summary>Writes again what a failing disk held back; true when nothing is left unsaved.</summary>
    bool RetryUnsaved() => true;
}

/// <summary>What a key holds; the numbers are part of the file format.</summary>
public enum PreferenceKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>The typed map every store reads from; kept in step with the file by each write.</summary>
internal sealed class PreferenceTable
{
    internal struct Entry
    {
        public PreferenceKind Kind;
        public int Int;
        public float Float;
        public string? Text;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public IEnumerable<string> Keys => _entries.Keys;

    public int GetInt(string key, int defaultValue)
        => _entries.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue)
        => _entries.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue)
        => _entries.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(Check(key));

    public bool TryGet(string key, out Entry entry) => _entries.TryGetValue(key, out entry);

    public void Set(string key, in Entry entry) => _entries[Check(key)] = entry;

    public void Clear() => _entries.Clear();

    public static Entry Int(int v) => new() { Kind = PreferenceKind.Int, Int = v };
    public static Entry Float(float v) => new() { Kind = PreferenceKind.Float, Float = v };
    public static Entry Text(string? v) => new() { Kind = PreferenceKind.String, Text = v ?? "" };

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key), "A preference key cannot be null.");
}

/// <summary>A store that lives only as long as the process: for tests and for a data folder that cannot be written.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable _table = new();

    public int GetInt(string key, int defaultValue) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => _table.GetString(key, defaultValue);
    public bool HasKey(string key) => _table.HasKey(key);

    public void SetInt(string key, int value) => _table.Set(key, PreferenceTable.Int(value));
    public void SetFloat(string key, float value) => _table.Set(key, PreferenceTable.Float(value));
    public void SetString(string key, string value) => _table.Set(key, PreferenceTable.Text(value));

    public void Save() { }

    public void Dispose() { }
}
