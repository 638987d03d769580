/*
 * Ids count up from 0 in order of first request and double as indexes into the name list, so
 * entries must never be removed or reordered; one lock guards both collections.
 */
namespace Engine.Rendering;

/// <summary>Shader property ids from names, computed once per name.</summary>
public static class ShaderIds
{
    private static readonly Dictionary<string, int> Ids = new();
    private static readonly List<string> Names = new();

    public static int Get(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id) { lock (Ids) return id >= 0 && id < Names.Count ? Names[id] : ""; }
}
