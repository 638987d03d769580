using Engine;
using Engine.Rendering;

namespace KeshGraphics;

/// <summary>
/// The camera's colour grading and vignette: the pass "Hidden/KeshPost", whose values the window's
/// colour pass reads from the camera's post material each frame.
/// </summary>
public class KeshPostProcessing : Behaviour
{
    public const string ShaderName = "Hidden/KeshPost";

    public float smoothness = 0.2f;
    public float intensity = 0.7f;
    public Color vignetteColor = new(0f, 0f, 0f, 1f);
    public float contrast = 1f;
    public float saturation = 1f;
    public float brightness = 1f;
    public float tint;
    public float temperature;

    [DoNotCopy] private Material? _lutMat;

    public Material? LutMaterial => _lutMat;

    protected override void OnAfterUpdate() => Apply();

    /// <summary>Hands the values to the camera's post material (made on first use).</summary>
    public void Apply()
    {
        _lutMat ??= new Material(ShaderName) { Name = ShaderName };
        var p = _lutMat.Properties;
        p.SetFloat("_Intensity", intensity);
        p.SetColor("_VignetteColor", vignetteColor);
        p.SetFloat("_Contrast", contrast);
        p.SetFloat("_Smoothness", smoothness);
        p.SetFloat("_Saturation", saturation);
        p.SetFloat("_Brightness", brightness);
        p.SetFloat("_Tint", tint);
        p.SetFloat("_Temp", Math.Clamp(temperature, -1f, 1f));
        if (GetComponent<Camera>() is { } cam) cam.PostProcessMaterial = _lutMat;
    }

    protected override void OnDisabled()
    {
        if (GetComponent<Camera>() is { } cam && ReferenceEquals(cam.PostProcessMaterial, _lutMat)) cam.PostProcessMaterial = null;
    }
}
