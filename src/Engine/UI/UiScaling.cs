using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The player's size for the whole screen UI: every screen canvas's scale is multiplied by
/// <see cref="Factor"/>. Growing it never shrinks a canvas below <see cref="MinimumCanvas"/> canvas
/// units (or a canvas's own <see cref="Canvas.MinimumSize"/>; never below what the window gives at
/// factor 1), so a layout that fits that room keeps every piece inside the window at any factor. Kept per world: the host or the game
/// sets it for each new world.
/// </summary>
public static class UiScaling
{
    /// <summary>1 is the layout's own size; values that are not positive and finite count as 1.</summary>
    public static float Factor
    {
        get => World.Current.UiScale;
        set => World.Current.UiScale = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>The canvas units a grown UI must still leave across and down; zero (the default) leaves no limit.</summary>
    public static Vector2 MinimumCanvas
    {
        get => World.Current.UiMinimumCanvas;
        set => World.Current.UiMinimumCanvas = value;
    }

    /// <summary>
    /// A screen canvas's scale for a window of <paramref name="width"/> × <paramref name="height"/>
    /// pixels whose layout scale is <paramref name="layoutScale"/>; <paramref name="minimum"/> is the
    /// canvas's own minimum size, zero for <see cref="MinimumCanvas"/>.
    /// </summary>
    public static float Apply(float layoutScale, float width, float height, Vector2 minimum = default)
    {
        var world = World.Current;
        var f = world.UiScale;
        var s = layoutScale * f;
        if (f <= 1f) return s;
        var min = minimum.X > 0f && minimum.Y > 0f ? minimum : world.UiMinimumCanvas;
        if (min.X <= 0f || min.Y <= 0f || width <= 0f || height <= 0f) return s;
        var room = MathF.Min(width / min.X, height / min.Y);
        return MathF.Min(s, MathF.Max(layoutScale, room));
    }
}
