using System.Numerics;

namespace Engine.Rendering;

/// <summary>A shader by name with its own property values; renderers share materials.</summary>
public sealed class Material : EngineObject
{
    /// <summary>Lit by the sun and the sky, with shadows from the shadow map.</summary>
    public const string Lit = "Lit";

    /// <summary>
    /// Lit the same way but never reading the shadow map: for small, far objects, where a shadow
    /// across them would not show and reading the map is most of what their pixels cost.
    /// </summary>
    public const string LitUnshadowed = "Lit/Unshadowed";

    private readonly MaterialPropertyBlock _props = new();

    public Material(string shader = Lit, Color? color = null)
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
