using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Passes;

/// <summary>
/// Paints the world bars over the finished picture, under the UI: each bar is projected through the
/// main camera and drawn as three flat rectangles at a size that follows the window's height, so it
/// reads the same near and far. Far bars go first, so nearer ones lie on top.
/// </summary>
internal sealed class WorldBarPass
{
    private struct Item
    {
        public WorldBar Bar;
        public Vector2 Screen;
        public float Depth;
    }

    private Item[] _items = new Item[64];
    private static readonly Comparison<Item> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    public void Draw(RenderRegistry registry, Camera? cam, int width, int height)
    {
        var bars = registry.Bars;
        if (cam is null || bars.Count == 0) return;
        var n = 0;
        var scale = height / 720f;
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var p = cam.WorldToScreenPoint(bar.Transform.Position);
            if (p.Z <= cam.NearClip) continue;
            var half = bar.Size * (0.5f * scale);
            var x = p.X;
            var y = height - p.Y - bar.ScreenLift * scale;
            if (x + half.X < 0 || x - half.X > width || y + half.Y < 0 || y - half.Y > height) continue;
            if (n == _items.Length) Array.Resize(ref _items, n * 2);
            _items[n++] = new Item { Bar = bar, Screen = new Vector2(x, y), Depth = p.Z };
        }
        if (n == 0) return;
        _items.AsSpan(0, n).Sort(FarFirst);
        for (var i = 0; i < n; i++)
        {
            var it = _items[i];
            var bar = it.Bar;
            var size = bar.Size * scale;
            var border = MathF.Max(1f, bar.Border * scale);
            var left = it.Screen.X - size.X * 0.5f;
            var top = it.Screen.Y - size.Y * 0.5f;
            Raylib.DrawRectangleRec(new Rectangle(left - border, top - border, size.X + border * 2f, size.Y + border * 2f), RenderMath.ToRl(bar.BackColor));
            var lag = MathF.Max(bar.LagFill, bar.Fill);
            if (lag > 0f) Raylib.DrawRectangleRec(new Rectangle(left, top, size.X * lag, size.Y), RenderMath.ToRl(bar.LagColor));
            if (bar.Fill > 0f) Raylib.DrawRectangleRec(new Rectangle(left, top, size.X * bar.Fill, size.Y), RenderMath.ToRl(bar.FillColor));
        }
        Array.Clear(_items, 0, n);
    }
}
