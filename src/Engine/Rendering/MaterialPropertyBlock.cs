using System.Numerics;

namespace Engine.Rendering;

/// <summary>Named shader values (floats, colours, vectors) layered over a material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Vector4> _values = new();

    public bool IsEmpty => _values.Count == 0;

    /// <summary>Changes with every value set or removed, so a reader can keep what it looked up.</summary>
    public int Version { get; private set; }

    public void SetFloat(int id, float v) => Set(id, new Vector4(v, 0, 0, 0));
    public void SetFloat(string name, float v) => SetFloat(ShaderIds.Get(name), v);
    public void SetColor(int id, Color c) => Set(id, c.ToVector4());
    public void SetColor(string name, Color c) => SetColor(ShaderIds.Get(name), c);
    public void SetVector(int id, Vector4 v) => Set(id, v);

    private void Set(int id, Vector4 v)
    {
        _values[id] = v;
        Version++;
    }
    public void SetVector(string name, Vector4 v) => SetVector(ShaderIds.Get(name), v);

    public bool TryGet(int id, out Vector4 v) => _values.TryGetValue(id, out v);

    /// <summary>Forgets a value, so lookups fall through to the next source (the material, the globals, the default).</summary>
    public bool Remove(string name)
    {
        Version++;
        return _values.Remove(ShaderIds.Get(name));
    }

    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v.X : 0f;
    public float GetFloat(string name) => GetFloat(ShaderIds.Get(name));

    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
        Version++;
    }
}
