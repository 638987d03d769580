using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using UI;
using Utils;

namespace Game.Scenes;

/// <summary>
/// Hands the engine what the game makes in code and the names it uses: its icons and sounds (found by
/// name through <see cref="Assets"/>, made on first use), the sprites the engine's widgets are drawn
/// with, the coin that rich text shows as &lt;sprite=0&gt;, and the names its shader parameters go by.
/// Called once at start-up, before the first scene; calling it again at the same icon size changes nothing.
/// </summary>
public static class GameAssets
{
    /// <summary>Per object (property block slot 0): the white flash of a unit that is hit.</summary>
    public const string HitShine = "_ShnIntense";
    public const string HitShineColor = "_ShnColor";
    public const string FogOffset = "FogOffset", FogAxis = "FogAxis", FogScale = "FogScale";
    public const string SkyTop = "TopColorSkybox", SkyBottom = "BottomColorSkybox", SkyUp = "UpSkybox", SkyExponent = "ExpSkybox";
    /// <summary>The colour pass, as the game's post-processing component sets it.</summary>
    public const string Vignette = "_Intensity", VignetteSmoothness = "_Smoothness", Contrast = "_Contrast", Saturation = "_Saturation",
        Brightness = "_Brightness", Tint = "_Tint", Temperature = "_Temp", VignetteColor = "_VignetteColor";

    /// <param name="iconSize">Pixels per icon side; tests ask for small ones to start quickly.</param>
    public static void Register(int iconSize = 128)
    {
        SpriteLibrary.Build(iconSize);
        Assets.AddProvider(SpriteLibrary.AssetProvider);
        Assets.AddProvider(Synth.AssetProvider);
        Assets.AddProvider(GameSounds.AssetProvider);

        UiFactory.PanelSprite = SpriteNames.Panel;
        UiFactory.TrackSprite = SpriteNames.BarBackground;
        UiFactory.FillSprite = SpriteNames.BarFill;
        UiFactory.KnobSprite = SpriteNames.JoystickKnob;
        Label.DefaultSpriteSheet = [SpriteLibrary.Get(SpriteNames.Coin)!];

        ShaderParameters.Flash.Name = HitShine;
        ShaderParameters.FlashColor.Name = HitShineColor;
        ShaderParameters.FogOffset.Name = FogOffset;
        ShaderParameters.FogAxis.Name = FogAxis;
        ShaderParameters.FogScale.Name = FogScale;
        ShaderParameters.SkyTop.Name = SkyTop;
        ShaderParameters.SkyBottom.Name = SkyBottom;
        ShaderParameters.SkyUp.Name = SkyUp;
        ShaderParameters.SkyExponent.Name = SkyExponent;
        ShaderParameters.Vignette.Name = Vignette;
        ShaderParameters.VignetteSmoothness.Name = VignetteSmoothness;
        ShaderParameters.Contrast.Name = Contrast;
        ShaderParameters.Saturation.Name = Saturation;
        ShaderParameters.Brightness.Name = Brightness;
        ShaderParameters.Tint.Name = Tint;
        ShaderParameters.Temperature.Name = Temperature;
        ShaderParameters.VignetteColor.Name = VignetteColor;
    }
}
