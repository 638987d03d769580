/*
 * Checks where UI rectangles end up on screen: anchors and stretching, canvas scaling, transform
 * edits and layout groups. Tests that use a host build elements under a canvas, step so that
 * layout runs, then compare ScreenRect, in pixels with y growing upwards, against canvas units
 * times ScaleFactor. A change made after one step is followed by another before the rectangles are
 * read again. With the default host the scale is 1, so those tests use the same numbers for pixels
 * and canvas units.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Allows 0.01 either way, because positions go through float scales such as 2 / 3 and cannot
    /// be expected to match exactly.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    private static void Near(UiRect expected, UiRect actual)
    {
        Near(expected.X, actual.X);
        Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width);
        Near(expected.Height, actual.Height);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    public void Corner_anchored_and_stretched_elements_follow_the_window(int w, int h)
    {
        using var host = Ui.Host(w, h);
        var canvas = Ui.ScreenCanvas();
        var corner = Ui.Element(canvas.SceneObject, "TopRight", new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        var bottomLeft = Ui.Element(canvas.SceneObject, "BottomLeft", Vector2.Zero, new Vector2(40, 50), new Vector2(64, 64));
        var fill = RectTransform.Of(SceneObject.CreateChild(canvas.SceneObject, "Fill"));
        // Left and right insets add up to 40 and bottom and top to 60, hence the size of w - 40 *
        // s by h - 60 * s expected below.
        fill.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var inner = Ui.Element(fill.SceneObject, "InnerCentre", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));
        var topLeftPivot = RectTransform.Of(SceneObject.CreateChild(canvas.SceneObject, "TopLeftPivot"));
        topLeftPivot.Pivot = new Vector2(0, 1);
        topLeftPivot.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        host.Step();

        var s = canvas.ScaleFactor;
        // The scale is the geometric mean of the window's ratios to 1920 by 1080. For 1280 by 720
        // both are 2 / 3; for 720 by 1280 they are 0.375 and 1.185, whose product 0.444 has the
        // root 2 / 3 as well, so turning the window keeps the scale.
        Near(MathF.Sqrt(w / 1920f * (h / 1080f)), s);
        // The left edge is 20 + 200 units in from the right and the bottom edge 30 + 100 units
        // down from the top. At 1280 by 720 that is x = 1280 - 146.67 = 1133.33 and y = 720 -
        // 86.67 = 633.33.
        Near(new UiRect(w - 220 * s, h - 130 * s, 200 * s, 100 * s), corner.ScreenRect);
        Near(new UiRect(40 * s, 50 * s, 64 * s, 64 * s), bottomLeft.ScreenRect);
        Near(new UiRect(10 * s, 20 * s, w - 40 * s, h - 60 * s), fill.ScreenRect);
        Near(fill.ScreenRect, topLeftPivot.ScreenRect); // the insets hold whatever the pivot
        var mid = fill.ScreenRect.Center;
        Near(mid.X, inner.ScreenRect.Center.X);
        Near(mid.Y, inner.ScreenRect.Center.Y);
        // Global positions are screen pixels: the pivot of the corner element is its top-right corner.
        Near(w - 20 * s, corner.Transform.Position.X);
        Near(h - 30 * s, corner.Transform.Position.Y);
    }

    /// <summary>
    /// Match 0 scales by width alone and 1 by height alone, so a 720 by 1280 window gives 0.375 or
    /// 1.185. The scale comes from a static call, so no host is needed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280, 720, 1280f / 1920f)]
    [InlineData(1f, 1280, 720, 720f / 1080f)]
    [InlineData(0f, 720, 1280, 720f / 1920f)]
    [InlineData(1f, 720, 1280, 1280f / 1080f)]
    public void Match_picks_width_or_height(float match, int w, int h, float expected)
        => Near(expected, Canvas.ComputeScale(w, h, new Vector2(1920, 1080), match));

    /// <summary>
    /// The window's own scale times the factor is capped to leave the minimum room. For 720 by
    /// 1280, 0.667 * 1.5 = 1 is capped to 720 / 800 = 0.9. For 3000 by 500 the cap of 500 / 720 =
    /// 0.69 is under the own scale of 0.8505, so the own scale stands. A NaN or negative factor
    /// acts as 1.
    /// </summary>
    [Theory]
    // window, UI factor, minimum room (0: none), expected pixels per canvas unit
    [InlineData(1280, 720, 1.5f, 0f, 0f, 1f)]
    [InlineData(1280, 720, 0.75f, 800f, 720f, 0.5f)]
    // Growing stops where the canvas would be smaller than the room asked for...
    [InlineData(720, 1280, 1.5f, 800f, 720f, 0.9f)]
    // ...but never below the window's own scale, however short the window.
    [InlineData(3000, 500, 1.5f, 800f, 720f, 0.8505f)]
    [InlineData(1280, 720, float.NaN, 800f, 720f, 2f / 3f)]
    [InlineData(1280, 720, -2f, 0f, 0f, 2f / 3f)]
    public void The_players_ui_size_scales_every_screen_canvas_within_the_room_it_must_leave(int w, int h, float factor, float minW, float minH, float expected)
    {
        using var host = Ui.Host(w, h);
        // Set after the host is made, because a new world puts the factor back to 1, as the end of
        // this test checks.
        UiScaling.Factor = factor;
        UiScaling.MinimumCanvas = new Vector2(minW, minH);
        var canvas = Ui.ScreenCanvas();
        var corner = Ui.Element(canvas.SceneObject, "TopRight", new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        host.Step();
        Near(expected, canvas.ScaleFactor);
        Near(new UiRect(w - 220 * expected, h - 130 * expected, 200 * expected, 100 * expected), corner.ScreenRect);
        // A new world starts at the layout's own size.
        using var next = Ui.Host(w, h);
        Assert.Equal(1f, UiScaling.Factor);
    }

    [Fact]
    public void Resizing_the_window_keeps_anchors_not_stale_positions()
    {
        using var host = Ui.Host(1920, 1080);
        var canvas = Ui.ScreenCanvas();
        var corner = Ui.Element(canvas.SceneObject, "TopRight", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 100));
        host.Step();
        // Doubling the width raises the scale from 1 to 1.414, so the right edge must land at 3840
        // - 14.14 = 3825.86. A position kept from the first layout would leave it at 1910.
        host.Input.ScreenWidth = 3840;
        host.Input.ScreenHeight = 1080;
        host.Step();
        var s = canvas.ScaleFactor;
        Near(3840 - 10 * s, corner.ScreenRect.XMax);
        Near(new Vector2(-10, -10).X, corner.AnchoredPosition.X);
    }

    [Fact]
    public void Setting_the_global_position_places_the_pivot_at_that_pixel_and_local_moves_follow()
    {
        using var host = Ui.Host(1280, 720);
        var canvas = Ui.ScreenCanvas();
        var stick = Ui.Element(canvas.SceneObject, "Joystick", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        var knob = Ui.Element(stick.SceneObject, "Knob", new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        host.Step();

        // Position is in screen pixels, LocalPosition in canvas units relative to the parent. At
        // 1280 by 720 the scale is 2 / 3, so the knob's 30 units put it 20 pixels right of the
        // stick, at 320.
        stick.Position = new Vector2(300, 200);
        knob.Transform.LocalPosition = new Vector3(30, 0, 0);
        host.Step();

        Near(300, stick.ScreenRect.Center.X);
        Near(200, stick.ScreenRect.Center.Y);
        var s = canvas.ScaleFactor;
        Near(300 + 30 * s, knob.ScreenRect.Center.X);
        Near(30, knob.AnchoredPosition.X);
    }

    [Fact]
    public void Scale_and_z_rotation_of_the_transform_shape_the_screen_rect()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var bar = Ui.Element(canvas.SceneObject, "Bar", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));
        bar.Transform.LocalScale = new Vector3(2, 1, 1);
        host.Step();
        Near(400, bar.ScreenRect.Width);

        // Scale goes back to one first, so the rotation is measured alone.
        bar.Transform.LocalScale = Vector3.One;
        bar.Transform.LocalRotation = Mathx.Euler(0, 0, 90);
        host.Step();
        Near(20, bar.ScreenRect.Width);
        Near(200, bar.ScreenRect.Height);
        // The turned bar reaches 100 up and 10 sideways from the centre, so 90 above is inside and
        // 90 to the side is not. Without the rotation the two answers would be swapped.
        Assert.True(bar.ContainsScreenPoint(Ui.Centre + new Vector2(0, 90)));
        Assert.False(bar.ContainsScreenPoint(Ui.Centre + new Vector2(90, 0)));
    }

    [Fact]
    public void Vertical_layout_stacks_children_in_sibling_order_and_fits_its_content()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var list = Ui.Element(canvas.SceneObject, "List", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 10));
        // Kind is left unset, so the test also relies on vertical stacking being the default.
        var group = list.SceneObject.AddComponent<LayoutGroup>();
        group.Padding = UiPadding.All(5);
        group.Spacing = new Vector2(0, 10);
        var a = Ui.Element(list.SceneObject, "A", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 40));
        var b = Ui.Element(list.SceneObject, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 60));
        var hidden = Ui.Element(list.SceneObject, "Hidden", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 500));
        hidden.SceneObject.SetActive(false);
        host.Step();

        // The children set the height, 120 in all, replacing the 10 given at creation. The
        // inactive 500-high child adds neither height nor spacing.
        Near(5 + 40 + 10 + 60 + 5, list.Size.Y);
        var top = list.ScreenRect.YMax;
        Near(top - 5, a.ScreenRect.YMax);
        Near(top - 5 - 40 - 10, b.ScreenRect.YMax);
        Near(list.ScreenRect.XMin + 5, b.ScreenRect.XMin);

        // Reordering keeps the total at 120, so the top edge read earlier is still valid to
        // measure from.
        b.Transform.SetAsFirstSibling();
        host.Step();
        Near(top - 5, b.ScreenRect.YMax);
    }

    [Fact]
    public void Grid_fills_rows_of_as_many_cells_as_fit()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var grid = Ui.Element(canvas.SceneObject, "Grid", new Vector2(0.5f), Vector2.Zero, new Vector2(330, 0));
        var g = grid.SceneObject.AddComponent<LayoutGroup>();
        g.Kind = LayoutKind.Grid;
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Element(grid.SceneObject, $"C{i}", new Vector2(0.5f), Vector2.Zero, new Vector2(1, 1))).ToList();
        host.Step();

        // Three cells need 3 * 100 + 2 * 10 = 320 and fit in 330; a fourth would need 430. Five
        // cells therefore make rows of three and two, and cell 3 starts the second row, 50 + 10 =
        // 60 lower.
        Near(50 + 10 + 50, grid.Size.Y);
        Near(cells[0].ScreenRect.YMin, cells[2].ScreenRect.YMin);
        Near(cells[0].ScreenRect.XMin, cells[3].ScreenRect.XMin);
        Near(cells[0].ScreenRect.YMin - 60, cells[3].ScreenRect.YMin);
        Near(100, cells[4].ScreenRect.Width);
    }

    [Fact]
    public void Horizontal_layout_expanding_children_fills_the_row_height()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var row = Ui.Element(canvas.SceneObject, "Row", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 80));
        var g = row.SceneObject.AddComponent<LayoutGroup>();
        g.Kind = LayoutKind.Horizontal;
        g.ExpandChildren = true;
        // All four sides differ so that a mix-up shows: 4 and 6 count towards the width, 8 and 10
        // towards the height, and the last is the bottom.
        g.Padding = new UiPadding(4, 6, 8, 10);
        g.Spacing = new Vector2(5, 0);
        var a = Ui.Element(row.SceneObject, "A", new Vector2(0.5f), Vector2.Zero, new Vector2(30, 999));
        var b = Ui.Element(row.SceneObject, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(50, 1));
        host.Step();

        // The row widens to 95 but keeps its height of 80, leaving 62 for the children in place of
        // their own 999 and 1.
        Near(4 + 30 + 5 + 50 + 6, row.Size.X);
        Near(80 - 18, a.ScreenRect.Height);
        Near(row.ScreenRect.YMin + 10, b.ScreenRect.YMin);
        Near(a.ScreenRect.XMax + 5, b.ScreenRect.XMin);
    }

    [Fact]
    public void A_transform_move_made_right_after_creation_is_kept()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var knob = UiFactory.CreateImage(canvas.SceneObject, "Knob", new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        // No step has run yet, so layout has not placed the knob. The first layout must keep this
        // offset and not put back the zero position given at creation.
        knob.Transform.LocalPosition = new Vector3(30, -20, 0);
        host.Step();
        Near(Ui.Centre.X + 30, knob.RectTransform.ScreenRect.Center.X);
        Near(Ui.Centre.Y - 20, knob.RectTransform.ScreenRect.Center.Y);
        Near(30, knob.RectTransform.AnchoredPosition.X);
    }
}
