namespace Engine.Resources;

/// <summary>
/// Settings assets from <c>&lt;content&gt;/&lt;name&gt;.json</c> (a name may hold '/' for sub-folders),
/// read with the rules of <see cref="ContentFiles"/>. Each name and type is read once; a file that
/// failed is not read again until <see cref="ClearCache"/>, so a broken asset logs one error, not one per use.
/// </summary>
public sealed class JsonAssetProvider : IAssetProvider
{
    private readonly string? _root;
    private readonly Dictionary<(string, Type), SettingsAsset?> _cache = new();
    private readonly HashSet<(string, Type)> _loading = new();

    /// <param name="contentRoot">The content folder; null follows <see cref="Application.ContentPath"/>.</param>
    public JsonAssetProvider(string? contentRoot = null) => _root = contentRoot;

    public string ContentRoot => _root ?? Application.ContentPath;

    /// <summary>Adds a provider for the content folder to <see cref="Assets"/> and returns it.</summary>
    public static JsonAssetProvider Install(string? contentRoot = null)
    {
        var p = new JsonAssetProvider(contentRoot);
        Assets.AddProvider(p);
        return p;
    }

    public object? Load(string name, Type type)
    {
        // Only concrete settings assets can be built from a file; anything else belongs to other providers.
        if (!typeof(SettingsAsset).IsAssignableFrom(type) || type.IsAbstract || string.IsNullOrEmpty(name)) return null;
        var key = (name, type);
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var cached)) return cached;
            if (!_loading.Add(key))
            {
                Log.Warning($"Settings asset '{name}' ({type.Name}) refers back to itself through its references; the inner reference stays empty.");
                return null;
            }
        }
        SettingsAsset? asset = null;
        try
        {
            var root = ContentRoot;
            if (ContentFiles.Resolve(name + ".json", root) is null)
            {
                Log.Error($"Settings asset name '{name}' refused: names must stay inside the content folder {root}.");
            }
            else
            {
                asset = ContentFiles.Load(name + ".json", type, root, reportMissing: false) as SettingsAsset;
                if (asset is not null) asset.Name = name;
            }
        }
        finally
        {
            lock (_cache)
            {
                _loading.Remove(key);
                _cache[key] = asset;
            }
        }
        return asset;
    }

    /// <summary>Forgets what was read, so edited files are read again.</summary>
    public void ClearCache()
    {
        lock (_cache) _cache.Clear();
    }
}
