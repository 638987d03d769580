using System.Numerics;
using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// A bar that only shows a value, with its count written over it: the experience bar and the quest bar.
/// </summary>
public static class DisplayBar
{
    public readonly record struct Parts(Image Track, Slider Slider, Label Count);

    /// <param name="inset">How far the fill stays inside the track, so an empty bar still shows its dark rim.</param>
    public static Parts Create(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot,
        Color trackColor, Color fillColor, float inset, Vector2 countOffset, Vector2 countSize)
    {
        var track = UiFactory.CreateImage(parent, name, anchor, position, size, SpriteNames.BarBackground, trackColor);
        track.RectTransform.Pivot = pivot;
        track.RaycastTarget = false;
        var fillArea = RectTransform.Of(SceneObject.CreateChild(track.SceneObject, "FillArea"));
        fillArea.Stretch(inset, inset, inset, inset);
        var fill = UiFactory.CreateImage(fillArea.SceneObject, "Fill", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, SpriteNames.BarFill, fillColor);
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // A display, not a control: a drag over the bar must steer the king, not move the bar.
        slider.Interactable = false;
        slider.SetValueWithoutNotify(0f);
        var count = UiFactory.CreateLabel(track.SceneObject, "Count", "", new Vector2(0.5f), countOffset, countSize, 30f, Color.White);
        count.Bold = true;
        count.Wrap = false;
        count.Overflow = TextOverflow.Shrink;
        count.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        count.RaycastTarget = false;
        return new Parts(track, slider, count);
    }
}
