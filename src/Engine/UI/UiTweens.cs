using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Tweens of widget values. Each is registered under the widget it changes, so completing or
/// killing the tweens of an image, label, slider or rect transform reaches them.
/// </summary>
public static class UiTweens
{
    /// <summary>Colour of an image or a label, alpha included.</summary>
    public static Tween<Color> TweenColor(this Graphic graphic, Color end, float duration)
        => Tweens.To(graphic, static g => g.Color, static (g, v) => g.Color = v, end, duration);

    /// <summary>Alpha only; the colour's other channels are left to whoever else sets them.</summary>
    public static Tween<float> TweenFade(this Graphic graphic, float endAlpha, float duration)
        => Tweens.To(graphic, static g => g.Color.A, static (g, v) => g.Color = g.Color.WithAlpha(v), endAlpha, duration);

    public static Tween<float> TweenFill(this Image image, float end, float duration)
        => Tweens.To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, end, duration);

    /// <summary>The slider clamps each step and notifies its listeners whenever the value really changes.</summary>
    public static Tween<float> TweenValue(this Slider slider, float end, float duration)
        => Tweens.To(slider, static s => s.Value, static (s, v) => s.Value = v, end, duration);

    public static Tween<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 end, float duration)
        => Tweens.To(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, end, duration);

    public static int CompleteTweens(this Graphic graphic, bool withCallbacks = false) => Tweens.Complete(graphic, withCallbacks);

    public static int KillTweens(this Graphic graphic, bool complete = false) => Tweens.Kill(graphic, complete);
}
