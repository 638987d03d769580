using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shrinks its element (never grows it) so that <see cref="Size"/> canvas units around its pivot fit
/// inside the screen canvas above it, <see cref="Margin"/> from each edge. Put it on a stretched holder
/// of a panel that is larger than a small window or a large UI size leaves room for; the panel itself
/// keeps its own scale for its open and close animations.
/// </summary>
public sealed class FitInCanvas : Behaviour
{
    public Vector2 Size;
    public float Margin = 16f;

    [DoNotCopy] private Canvas? _canvas;

    protected internal override void OnEnabled() => Fit();

    protected internal override void OnUpdate() => Fit();

    /// <summary>The scale that fits <paramref name="size"/> with <paramref name="margin"/> into a canvas of <paramref name="room"/> units, at most 1.</summary>
    public static float ScaleFor(Vector2 size, Vector2 room, float margin)
    {
        if (size.X <= 0f || size.Y <= 0f) return 1f;
        var s = MathF.Min((room.X - 2f * margin) / size.X, (room.Y - 2f * margin) / size.Y);
        return float.IsFinite(s) ? Math.Clamp(s, 0.05f, 1f) : 1f;
    }

    private void Fit()
    {
        _canvas ??= FindCanvas();
        if (_canvas is null || !IsAlive(_canvas)) { _canvas = null; return; }
        var s = ScaleFor(Size, _canvas.Size, Margin);
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }

    private Canvas? FindCanvas()
    {
        Canvas? found = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Mode: CanvasMode.ScreenOverlay } c) found = c;
        return found;
    }
}
