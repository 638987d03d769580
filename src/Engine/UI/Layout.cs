using System.Numerics;

namespace Engine.UI;

public enum LayoutKind { Vertical, Horizontal, Grid }

/// <summary>
/// Places the active children in sibling order from the top-left: a column, a row, or a grid of
/// fixed cells (as many columns as fit unless <see cref="Columns"/> is set). With
/// <see cref="FitContent"/> the container grows along its flow to hold them, which is what a scroll
/// view needs to know how far it can scroll.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    public LayoutKind Kind = LayoutKind.Vertical;
    public UiPadding Padding;
    /// <summary>Gap between children (x between columns, y between rows), canvas units.</summary>
    public Vector2 Spacing = new(10f, 10f);
    /// <summary>Size of each grid cell; children of a grid are given this size.</summary>
    public Vector2 CellSize = new(200f, 200f);
    /// <summary>Grid columns; 0 fits as many as the width allows.</summary>
    public int Columns;
    /// <summary>Children of a column take its inner width, children of a row its inner height.</summary>
    public bool ExpandChildren;
    public bool FitContent = true;

    /// <summary>Resizes the container to its content before its own rectangle is computed.</summary>
    internal void Fit(RectTransform self, UiRect parentRect)
    {
        if (!FitContent) return;
        var t = self.Transform;
        float content = Kind == LayoutKind.Horizontal ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        var n = 0;
        var widthForGrid = 0f;
        if (Kind == LayoutKind.Grid)
        {
            var span = self.AnchorMax.X - self.AnchorMin.X;
            widthForGrid = span * parentRect.Width + self.SizeDelta.X;
        }
        foreach (var child in t.ChildList)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            var rt = RectTransform.Of(child.SceneObject);
            if (Kind == LayoutKind.Vertical) content += rt.SizeDelta.Y * MathF.Abs(child.LocalScale.Y);
            else if (Kind == LayoutKind.Horizontal) content += rt.SizeDelta.X * MathF.Abs(child.LocalScale.X);
            n++;
        }
        if (Kind == LayoutKind.Grid)
        {
            var cols = GridColumns(widthForGrid);
            var rows = n == 0 ? 0 : (n + cols - 1) / cols;
            content += rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
        else if (n > 1) content += (n - 1) * (Kind == LayoutKind.Vertical ? Spacing.Y : Spacing.X);

        var sd = self.SizeDelta;
        if (Kind == LayoutKind.Horizontal)
        {
            var want = content - (self.AnchorMax.X - self.AnchorMin.X) * parentRect.Width;
            if (sd.X != want) self.SizeDelta = new Vector2(want, sd.Y);
        }
        else
        {
            var want = content - (self.AnchorMax.Y - self.AnchorMin.Y) * parentRect.Height;
            if (sd.Y != want) self.SizeDelta = new Vector2(sd.X, want);
        }
    }

    private int GridColumns(float width)
    {
        if (Columns > 0) return Columns;
        var inner = width - Padding.Left - Padding.Right;
        var c = (int)MathF.Floor((inner + Spacing.X) / MathF.Max(1f, CellSize.X + Spacing.X));
        return Math.Max(1, c);
    }

    /// <summary>Places the children inside the container's laid-out rectangle.</summary>
    internal void Arrange(RectTransform self, UiRect ownRect)
    {
        var x = Padding.Left;
        var y = Padding.Top;
        var index = 0;
        var cols = Kind == LayoutKind.Grid ? GridColumns(ownRect.Width) : 1;
        foreach (var child in self.Transform.ChildList)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            var rt = RectTransform.Of(child.SceneObject);
            var scale = child.LocalScale;
            var pivot = rt.Pivot;
            Vector2 size;
            switch (Kind)
            {
                case LayoutKind.Vertical:
                {
                    if (ExpandChildren)
                    {
                        var sd = new Vector2(-(Padding.Left + Padding.Right), rt.SizeDelta.Y);
                        Apply(rt, new Vector2(0, 1), new Vector2(1, 1), sd,
                            new Vector2(Padding.Left - pivot.X * (Padding.Left + Padding.Right), -y - (1 - pivot.Y) * sd.Y * scale.Y));
                        size = sd;
                    }
                    else
                    {
                        size = rt.SizeDelta;
                        Apply(rt, new Vector2(0, 1), new Vector2(0, 1), size,
                            new Vector2(x + pivot.X * size.X * scale.X, -y - (1 - pivot.Y) * size.Y * scale.Y));
                    }
                    y += size.Y * scale.Y + Spacing.Y;
                    break;
                }
                case LayoutKind.Horizontal:
                {
                    if (ExpandChildren)
                    {
                        var sd = new Vector2(rt.SizeDelta.X, -(Padding.Top + Padding.Bottom));
                        var wantY = Padding.Bottom - pivot.Y * (Padding.Top + Padding.Bottom);
                        Apply(rt, new Vector2(0, 0), new Vector2(0, 1), sd, new Vector2(x + pivot.X * sd.X * scale.X, wantY));
                        size = sd;
                    }
                    else
                    {
                        size = rt.SizeDelta;
                        Apply(rt, new Vector2(0, 1), new Vector2(0, 1), size,
                            new Vector2(x + pivot.X * size.X * scale.X, -y - (1 - pivot.Y) * size.Y * scale.Y));
                    }
                    x += size.X * scale.X + Spacing.X;
                    break;
                }
                default:
                {
                    var col = index % cols;
                    var row = index / cols;
                    size = CellSize;
                    var cx = Padding.Left + col * (CellSize.X + Spacing.X);
                    var cy = Padding.Top + row * (CellSize.Y + Spacing.Y);
                    Apply(rt, new Vector2(0, 1), new Vector2(0, 1), size,
                        new Vector2(cx + pivot.X * size.X, -cy - (1 - pivot.Y) * size.Y));
                    break;
                }
            }
            index++;
        }
    }

    private static void Apply(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position)
    {
        if (rt.AnchorMin != anchorMin || rt.AnchorMax != anchorMax) rt.SetAnchors(anchorMin, anchorMax);
        if (rt.SizeDelta != sizeDelta) rt.SizeDelta = sizeDelta;
        if (rt.AnchoredPosition != position) rt.AnchoredPosition = position;
    }
}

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
