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
