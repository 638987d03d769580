using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A viewport that clips its content and scrolls it with the mouse wheel or a drag when the content
/// is larger than the viewport. The content is kept top-left aligned: scrolling never leaves a gap.
/// </summary>
public sealed class ScrollView : Behaviour
{
    public RectTransform? Content;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 80f;
    public bool ClipContent = true;

    [DoNotCopy] internal UiRect ViewRect;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>How far the content is scrolled: x ≤ 0 to the left, y ≥ 0 downwards, canvas units.</summary>
    public Vector2 Offset => Content is { } c && EngineObject.IsAlive(c) ? c.AnchoredPosition : Vector2.Zero;

    /// <summary>Whether the content overflows the viewport along an enabled direction.</summary>
    public bool CanScroll
    {
        get
        {
            if (Content is not { } c || !EngineObject.IsAlive(c)) return false;
            var view = RectTransform.Size;
            var size = c.Size;
            return Vertical && size.Y > view.Y + 0.5f || Horizontal && size.X > view.X + 0.5f;
        }
    }

    /// <summary>Moves the content by a delta in canvas units (positive y shows what lies further down).</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is not { } c || !EngineObject.IsAlive(c)) return;
        var p = c.AnchoredPosition;
        if (Vertical) p.Y += delta.Y;
        if (Horizontal) p.X -= delta.X;
        c.AnchoredPosition = Clamp(p, RectTransform.Size, c.Size);
    }

    public void ScrollToStart()
    {
        if (Content is { } c && EngineObject.IsAlive(c)) c.AnchoredPosition = Vector2.Zero;
    }

    internal void ClampContent(UiRect viewRect)
    {
        ViewRect = viewRect;
        if (Content is not { } c || !EngineObject.IsAlive(c)) return;
        if (c.AnchorMin != new Vector2(0, 1) || c.AnchorMax != new Vector2(0, 1)) c.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        if (c.Pivot != new Vector2(0, 1)) c.Pivot = new Vector2(0, 1);
        var p = c.AnchoredPosition;
        var clamped = Clamp(p, viewRect.Size, c.SizeDelta);
        if (clamped != p) c.AnchoredPosition = clamped;
    }

    private Vector2 Clamp(Vector2 p, Vector2 view, Vector2 content)
    {
        var maxY = MathF.Max(0f, content.Y - view.Y);
        var minX = MathF.Min(0f, view.X - content.X);
        return new Vector2(Horizontal ? Math.Clamp(p.X, minX, 0f) : 0f, Vertical ? Math.Clamp(p.Y, 0f, maxY) : 0f);
    }
}
