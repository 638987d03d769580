namespace Engine.Rendering;

/// <summary>Scene-wide rendering settings: ambient light, fog and the shadow distance.</summary>
public static class RenderSettings
{
    public static Color AmbientSky = new(0.55f, 0.6f, 0.7f);
    public static Color AmbientGround = new(0.35f, 0.32f, 0.28f);
    public static bool FogEnabled = true;
    public static Color FogColor = new(0.75f, 0.82f, 0.9f);
    public static float FogStart = 40f;
    public static float FogEnd = 140f;
    /// <summary>How far from the camera shadows are drawn (a quality setting the game changes).</summary>
    public static float ShadowDistance = 35f;
    public static Color SkyTop = new(0.36f, 0.58f, 0.9f);
    public static Color SkyBottom = new(0.82f, 0.88f, 0.95f);
}
