namespace Engine.Rendering;

/// <summary>One world's scene-wide rendering settings (what <see cref="RenderSettings"/> reads and writes).</summary>
public sealed class RenderSettingsValues
{
    public Color AmbientSky = new(0.55f, 0.6f, 0.7f);
    public Color AmbientGround = new(0.35f, 0.32f, 0.28f);
    public bool FogEnabled = true;
    public Color FogColor = new(0.75f, 0.82f, 0.9f);
    public float FogStart = 40f;
    public float FogEnd = 140f;
    /// <summary>How far from the camera shadows are drawn (a quality setting the game changes).</summary>
    public float ShadowDistance = 35f;
    public Color SkyTop = new(0.36f, 0.58f, 0.9f);
    public Color SkyBottom = new(0.82f, 0.88f, 0.95f);
}
