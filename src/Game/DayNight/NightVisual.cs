using Engine;
using Engine.Rendering;
using Game.Scenes;

namespace Night;

/// <summary>
/// The colour and shape of the tint a unit flashes with when hit, set scene-wide; the tint's global
/// strength stays 0, so only a renderer that carries its own strength (the king mid-flash) shows it.
/// </summary>
public class NightVisual : Behaviour
{
    public const string OverlapParameter = "_ShnOverlap", RangeParameter = "_ShnRange", SmoothParameter = "_ShnSmooth";

    public Color nightShnColor = new(1f, 0.35f, 0.3f);
    public float nightShnOverlap = 0.5f;
    public float nightShnRange = 1f;
    public float nightShnSmooth = 0.5f;
    /// <summary>A night strength of the tint, kept for the artists; never applied.</summary>
    public float nightShnIntense = 0.6f;
    /// <summary>A night colour of the water, kept for the artists; never applied.</summary>
    public Color nightWaterColor = new(0.1f, 0.2f, 0.35f);
    public MeshRenderer? water;

    protected override void OnCreated()
    {
        ShaderGlobals.SetFloat(GameAssets.HitShine, 0f);
        ShaderGlobals.SetColor(GameAssets.HitShineColor, nightShnColor);
        ShaderGlobals.SetFloat(OverlapParameter, nightShnOverlap);
        ShaderGlobals.SetFloat(RangeParameter, nightShnRange);
        ShaderGlobals.SetFloat(SmoothParameter, nightShnSmooth);
    }

    protected override void OnDestroyed() => ShaderGlobals.SetFloat(GameAssets.HitShine, 0f);
}
