using System.Numerics;

namespace Engine.Rendering;

/// <summary>Holds the mesh an object shows or is built from.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;
}

/// <summary>Named shader values (floats, colours, vectors) layered over a material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Vector4> _values = new();

    public bool IsEmpty => _values.Count == 0;

    public void SetFloat(int id, float v) => _values[id] = new Vector4(v, 0, 0, 0);
    public void SetFloat(string name, float v) => SetFloat(ShaderIds.Get(name), v);
    public void SetColor(int id, Color c) => _values[id] = c.ToVector4();
    public void SetColor(string name, Color c) => SetColor(ShaderIds.Get(name), c);
    public void SetVector(int id, Vector4 v) => _values[id] = v;
    public void SetVector(string name, Vector4 v) => SetVector(ShaderIds.Get(name), v);

    public bool TryGet(int id, out Vector4 v) => _values.TryGetValue(id, out v);

    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v.X : 0f;
    public float GetFloat(string name) => GetFloat(ShaderIds.Get(name));

    public void Clear() => _values.Clear();

    public void CopyFrom(MaterialPropertyBlock other)
    {
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
    }
}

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

/// <summary>A shader by name with its own property values; renderers share materials.</summary>
public sealed class Material : EngineObject
{
    private readonly MaterialPropertyBlock _props = new();

    public Material(string shader = "Lit", Color? color = null)
    {
        Shader = shader;
        Color = color ?? Color.White;
        Name = shader;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        Color = other.Color;
        Name = other.Name;
        RenderQueueTransparent = other.RenderQueueTransparent;
        _props.CopyFrom(other._props);
    }

    public string Shader { get; set; }
    public Color Color { get; set; }
    public bool RenderQueueTransparent { get; set; }
    /// <summary>Texture by name (a render texture or a generated sprite); null draws untextured.</summary>
    public object? MainTexture { get; set; }

    public MaterialPropertyBlock Properties => _props;

    public void SetFloat(string name, float v) => _props.SetFloat(name, v);
    public void SetColor(string name, Color c) => _props.SetColor(name, c);
    public void SetVector(string name, Vector4 v) => _props.SetVector(name, v);
    public float GetFloat(string name) => _props.GetFloat(name);
    public bool HasProperty(string name) => _props.TryGet(ShaderIds.Get(name), out _);
}

/// <summary>Global shader parameters set by name (fog, sky, night shine).</summary>
public static class ShaderGlobals
{
    private static readonly MaterialPropertyBlock Values = new();

    public static void SetFloat(string name, float v) => Values.SetFloat(name, v);
    public static void SetColor(string name, Color c) => Values.SetColor(name, c);
    public static void SetVector(string name, Vector4 v) => Values.SetVector(name, v);
    public static float GetFloat(string name) => Values.GetFloat(name);
    public static bool TryGet(int id, out Vector4 v) => Values.TryGet(id, out v);
    public static void Clear() => Values.Clear();
}

/// <summary>Draws the object's mesh with one material per slot; property blocks per slot override material values.</summary>
public class MeshRenderer : Behaviour
{
    public Material[] Materials = [new Material()];
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    [DoNotCopy] private MaterialPropertyBlock?[] _blocks = [];
    [DoNotCopy] private MeshFilter? _filter;
    [DoNotCopy] internal int RegistryIndex = -1;

    /// <summary>The mesh of this object's filter (null when it has none).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    /// <summary>Subclasses that override this must call the base so the renderer sees them.</summary>
    protected internal override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Current.Remove(this);

    public Material Material
    {
        get => Materials.Length > 0 ? Materials[0] : (Materials = [new Material()])[0];
        set { if (Materials.Length == 0) Materials = [value]; else Materials[0] = value; }
    }

    /// <summary>Reads the property block of a material slot into <paramref name="into"/> (cleared when none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into, int slot = 0)
    {
        if (slot < _blocks.Length && _blocks[slot] is { } b) into.CopyFrom(b);
        else into.Clear();
    }

    public void SetPropertyBlock(MaterialPropertyBlock block, int slot = 0)
    {
        if (slot >= _blocks.Length) Array.Resize(ref _blocks, slot + 1);
        (_blocks[slot] ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    public MaterialPropertyBlock? PropertyBlockOf(int slot) => slot < _blocks.Length ? _blocks[slot] : null;

    /// <summary>Value lookup order: property block, then material, then globals.</summary>
    public bool TryGetValue(int slot, int id, out Vector4 value)
    {
        if (slot < _blocks.Length && _blocks[slot] is { } b && b.TryGet(id, out value)) return true;
        if (slot < Materials.Length && Materials[slot].Properties.TryGet(id, out value)) return true;
        return ShaderGlobals.TryGet(id, out value);
    }

    protected internal override void OnCopied(Component source)
    {
        var src = (MeshRenderer)source;
        _blocks = new MaterialPropertyBlock?[src._blocks.Length];
        for (var i = 0; i < _blocks.Length; i++)
            if (src._blocks[i] is { } b) { _blocks[i] = new MaterialPropertyBlock(); _blocks[i]!.CopyFrom(b); }
    }
}
