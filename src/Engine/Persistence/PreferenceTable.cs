/*
 * Holds preference values in memory as tagged entries. Int, Float and Text build an Entry, Set
 * stores it under its key, and a typed getter returns it only when its Kind matches.
 */
namespace Engine.Persistence;

/// <summary>The typed map every store reads from; kept in step with the file by each write.</summary>
internal sealed class PreferenceTable
{
    /// <summary>
    /// Kind names the one field that carries the value; the others keep their defaults.
    /// </summary>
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

    /// <summary>
    /// A key of another kind yields the default, never a conversion: after storing Float(2f),
    /// GetInt(key, 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue)
        => _entries.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue)
        => _entries.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue)
        => _entries.TryGetValue(Check(key), out var e) && e.Kind == PreferenceKind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(Check(key));

    /// <summary>
    /// Bypasses Check, so a null key throws from the dictionary itself.
    /// </summary>
    public bool TryGet(string key, out Entry entry) => _entries.TryGetValue(key, out entry);

    public void Set(string key, in Entry entry) => _entries[Check(key)] = entry;

    public void Clear() => _entries.Clear();

    public static Entry Int(int v) => new() { Kind = PreferenceKind.Int, Int = v };
    public static Entry Float(float v) => new() { Kind = PreferenceKind.Float, Float = v };
    /// <summary>
    /// Null becomes "", which lets GetString return Text without a null test.
    /// </summary>
    public static Entry Text(string? v) => new() { Kind = PreferenceKind.String, Text = v ?? "" };

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key), "A preference key cannot be null.");
}
