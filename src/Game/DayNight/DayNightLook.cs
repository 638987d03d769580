using Engine;
using Engine.Rendering;
using Engine.Tweening;
using KeshGraphics;

namespace Night;

/// <summary>
/// Turns the scene's light from day to night and back as nights start and end: the sky between the
/// two looks of the blend settings, the sun, the ambient light and the haze, and a cooler, darker
/// grade. The scene-wide light it changes is put back when the scene ends.
/// </summary>
public class DayNightLook : Behaviour
{
    public const float BlendSeconds = 1.5f;

    /// <summary>A developer's look at the night: the scene opens at night (the night itself is not started).</summary>
    public static bool PreviewNight { get; set; }

    public SkyboxSettings? sky;
    public BlendFogSettings? looks;
    public Light? sun;
    public KeshPostProcessing? post;
    public float daySun = 1f, nightSun = 0.4f;
    public Color dayAmbientSky = new(0.55f, 0.6f, 0.7f), nightAmbientSky = new(0.3f, 0.34f, 0.55f);
    public Color dayAmbientGround = new(0.35f, 0.32f, 0.28f), nightAmbientGround = new(0.14f, 0.14f, 0.22f);
    public Color dayHaze = new(0.75f, 0.82f, 0.9f), nightHaze = new(0.1f, 0.12f, 0.24f);
    public Color daySunColor = new(1f, 0.96f, 0.88f), nightSunColor = new(0.62f, 0.7f, 1f);

    private float _night;
    private Color _ambientSky, _ambientGround, _fog;

    /// <summary>0 by day, 1 at night, between while the light turns.</summary>
    public float Night => _night;

    protected override void OnCreated()
    {
        _ambientSky = RenderSettings.AmbientSky;
        _ambientGround = RenderSettings.AmbientGround;
        _fog = RenderSettings.FogColor;
        NightController.NightStarted += ToNight;
        NightController.DayStarted += ToDay;
        NightController.NightEnded += ToDay;
        Apply(PreviewNight ? 1f : 0f);
    }

    protected override void OnDestroyed()
    {
        NightController.NightStarted -= ToNight;
        NightController.DayStarted -= ToDay;
        NightController.NightEnded -= ToDay;
        Tweens.Kill(this);
        RenderSettings.AmbientSky = _ambientSky;
        RenderSettings.AmbientGround = _ambientGround;
        RenderSettings.FogColor = _fog;
    }

    public void ToNight() => BlendTo(1f);

    public void ToDay()
    {
        if (!PreviewNight) BlendTo(0f);
    }

    private void BlendTo(float target)
    {
        Tweens.Kill(this);
        Tweens.To(() => _night, Apply, target, BlendSeconds, this);
    }

    public void Apply(float night)
    {
        _night = Math.Clamp(night, 0f, 1f);
        var n = _night;
        if (sky is not null && looks is { _skyboxes.Length: >= 2 } l)
        {
            sky.TopCollor = Color.Lerp(l._skyboxes[0].TopCollor, l._skyboxes[1].TopCollor, n);
            sky.BottomCollor = Color.Lerp(l._skyboxes[0].BottomCollor, l._skyboxes[1].BottomCollor, n);
            sky.Exponent = Mathx.Lerp(l._skyboxes[0].Exponent, l._skyboxes[1].Exponent, n);
        }
        if (sun is not null)
        {
            sun.Intensity = Mathx.Lerp(daySun, nightSun, n);
            sun.Color = Color.Lerp(daySunColor, nightSunColor, n);
        }
        RenderSettings.AmbientSky = Color.Lerp(dayAmbientSky, nightAmbientSky, n);
        RenderSettings.AmbientGround = Color.Lerp(dayAmbientGround, nightAmbientGround, n);
        RenderSettings.FogColor = Color.Lerp(dayHaze, nightHaze, n);
        if (post is not null)
        {
            post.brightness = Mathx.Lerp(1f, 0.95f, n);
            post.saturation = Mathx.Lerp(1f, 0.8f, n);
            post.temperature = Mathx.Lerp(0f, -0.35f, n);
            post.intensity = Mathx.Lerp(0.7f, 0.95f, n);
        }
    }
}
