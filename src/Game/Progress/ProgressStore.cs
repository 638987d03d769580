namespace Progress;

/// <summary>
/// The one door from the game's saved values to the preference store. Everything the game saves
/// goes through here, so the store behind it can change without touching the owners of the keys.
/// </summary>
internal static class ProgressStore
{
    private static readonly Dictionary<string, object> Values = new();

    public static int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => Values[key] = value;
    public static float GetFloat(string key, float defaultValue) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetFloat(string key, float value) => Values[key] = value;
    public static string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) => Values[key] = value;
    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void Reset() => Values.Clear();
}
