namespace Engine.Rendering;

/// <summary>
/// Scene-wide rendering settings of the current world: ambient light, fog, the shadow distance and
/// the sky. Each world keeps its own (<see cref="World.RenderSettings"/>), so switching worlds
/// switches them too.
/// </summary>
public static class RenderSettings
{
    private static RenderSettingsValues V => World.Current.RenderSettings;

    public static Color AmbientSky { get => V.AmbientSky; set => V.AmbientSky = value; }
    public static Color AmbientGround { get => V.AmbientGround; set => V.AmbientGround = value; }
    public static bool FogEnabled { get => V.FogEnabled; set => V.FogEnabled = value; }
    public static Color FogColor { get => V.FogColor; set => V.FogColor = value; }
    public static float FogStart { get => V.FogStart; set => V.FogStart = value; }
    public static float FogEnd { get => V.FogEnd; set => V.FogEnd = value; }
    /// <summary>How far from the camera shadows are drawn (a quality setting the game changes).</summary>
    public static float ShadowDistance { get => V.ShadowDistance; set => V.ShadowDistance = value; }
    public static Color SkyTop { get => V.SkyTop; set => V.SkyTop = value; }
    public static Color SkyBottom { get => V.SkyBottom; set => V.SkyBottom = value; }
}
