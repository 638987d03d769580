namespace Engine.Animation;

/// <summary>
/// Parameter and state ids from names. Ids are handed out once per name for the whole run, so a
/// game class can compute them in a static field and use them on any controller.
/// </summary>
public static class AnimIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count + 1;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Ids) return id >= 1 && id <= Names.Count ? Names[id - 1] : $"#{id}";
    }
}
