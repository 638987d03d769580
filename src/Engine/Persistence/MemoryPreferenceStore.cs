namespace Engine.Persistence;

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
