namespace Engine.Rendering;

/// <summary>
/// The parameters the built-in shaders read besides the material and the render settings, each
/// found under a name a game may change, so that its materials and scripts keep the names it already
/// uses. Per object (a renderer's property block, slot 0): <see cref="Flash"/>. Global
/// (<see cref="ShaderGlobals"/>): the rest. A parameter no one sets keeps the shader's default.
/// </summary>
public static class ShaderParameters
{
    /// <summary>Per object, x in 0…1: how far the object's colour is pulled to <see cref="FlashColor"/> (a hit flash).</summary>
    public static readonly ShaderParameter Flash = new("flash");

    /// <summary>The colour a flashing object is pulled towards (white when unset).</summary>
    public static readonly ShaderParameter FlashColor = new("flashColor");

    /// <summary>Height fog: a point on its plane, the plane's normal, and its falloff (x; 0 is no height fog).</summary>
    public static readonly ShaderParameter FogOffset = new("fogOffset"), FogAxis = new("fogAxis"), FogScale = new("fogScale");

    /// <summary>Sky gradient: top and bottom colours, the up direction, and the blend exponent (x).</summary>
    public static readonly ShaderParameter SkyTop = new("skyTop"), SkyBottom = new("skyBottom"), SkyUp = new("skyUp"), SkyExponent = new("skyExponent");

    /// <summary>
    /// The colour pass (x of each, read from the camera's <see cref="Camera.PostProcessMaterial"/>, then the globals):
    /// vignette strength and softness, contrast, saturation, brightness, green–magenta tint, warm–cool
    /// temperature, and the vignette's colour (all four components).
    /// </summary>
    public static readonly ShaderParameter Vignette = new("vignette"), VignetteSmoothness = new("vignetteSmoothness"),
        Contrast = new("contrast"), Saturation = new("saturation"), Brightness = new("brightness"), Tint = new("tint"),
        Temperature = new("temperature"), VignetteColor = new("vignetteColor");
}
