namespace Engine.Rendering;

/// <summary>A light; the directional sun shines along its transform's forward and casts the shadows.</summary>
public class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;
    public float Range = 10f;
    public bool CastShadows = true;

    /// <summary>Subclasses that override this must call the base so the renderer sees them.</summary>
    protected internal override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Current.Remove(this);
}
