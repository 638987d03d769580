using System.Numerics;

namespace Engine.UI;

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
