namespace Engine.Resources;

/// <summary>Assets by name (settings, templates, sprites, meshes). Missing or wrong type gives null; the caller decides how to report it.</summary>
public static class Assets
{
    private static readonly List<IAssetProvider> Providers = new();
    private static readonly Dictionary<(string, Type), object> Registered = new();

    /// <summary>Adds a provider after those already added; adding one twice changes nothing.</summary>
    public static void AddProvider(IAssetProvider provider)
    {
        lock (Providers)
            if (!Providers.Contains(provider)) Providers.Add(provider);
    }
    public static void RemoveProvider(IAssetProvider provider) { lock (Providers) Providers.Remove(provider); }

    /// <summary>Registers an object under a name (templates and generated sprites made in code).</summary>
    public static void Register(string name, object asset) { lock (Registered) Registered[(name, asset.GetType())] = asset; }

    public static void ClearRegistered() { lock (Registered) Registered.Clear(); }

    /// <summary>Drops one registered asset, so the providers answer for its name again.</summary>
    public static void Unregister(string name, Type type) { lock (Registered) Registered.Remove((name, type)); }

    public static T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public static object? Load(string name, Type type)
    {
        lock (Registered)
        {
            foreach (var ((n, t), asset) in Registered)
                if (n == name && type.IsAssignableFrom(t)) return asset;
            // A component is named by the template that carries it (a smoke effect, a unit's agent).
            if (typeof(Component).IsAssignableFrom(type))
                foreach (var ((n, _), asset) in Registered)
                    if (n == name && asset is SceneObject template && FindComponent(template, type) is { } component) return component;
        }
        IAssetProvider[] providers;
        lock (Providers) providers = Providers.ToArray();
        foreach (var p in providers)
        {
            object? found;
            try { found = p.Load(name, type); }
            catch (Exception e)
            {
                Log.Error($"Loading asset '{name}' failed: {e.Message}");
                continue;
            }
            if (found is not null && type.IsInstanceOfType(found)) return found;
        }
        return null;
    }

    /// <summary>The first component of <paramref name="type"/> on the object or below it, depth first.</summary>
    private static Component? FindComponent(SceneObject obj, Type type)
    {
        if (obj.GetComponent(type) is { } found) return found;
        foreach (var child in obj.Transform.Children)
            if (FindComponent(child.SceneObject, type) is { } below) return below;
        return null;
    }

    /// <summary>Every registered asset of a type, in name order (templates included).</summary>
    public static List<T> All<T>() where T : class
    {
        lock (Registered)
            return Registered.Where(kv => kv.Value is T).OrderBy(kv => kv.Key.Item1, StringComparer.Ordinal).Select(kv => (T)kv.Value).ToList();
    }
}
