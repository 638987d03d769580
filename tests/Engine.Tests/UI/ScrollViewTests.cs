/*
 * Checks wheel, drag and clipping of a scroll view in a headless host. Build makes a viewport with
 * a column of cards whose names land in a list when clicked; the tests then feed pointer input and
 * step frames so that layout and input take effect. The host has to exist before Build runs,
 * because scene objects are made in the current world.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 400 × 300 viewport at the centre with <paramref name="cards"/> 100-unit cards in a column.</summary>
    private static (ScrollView view, List<Button> cards, List<string> clicks) Build(int cards)
    {
        var canvas = Ui.ScreenCanvas();
        var viewport = Ui.Element(canvas.SceneObject, "Viewport", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 300));
        viewport.SceneObject.AddComponent<Image>();
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        var content = RectTransform.Of(SceneObject.CreateChild(viewport.SceneObject, "Content"));
        // Pinned by its own top left corner to the viewport's, with a height of 0: the layout
        // group grows it downward, so five cards make it 500 high.
        content.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 0), new Vector2(0, 1));
        var group = content.SceneObject.AddComponent<LayoutGroup>();
        group.Spacing = Vector2.Zero;
        group.ExpandChildren = true;
        view.Content = content;
        var clicks = new List<string>();
        var list = new List<Button>();
        for (var i = 0; i < cards; i++)
            list.Add(Ui.Button(content.SceneObject, $"Card{i}", Vector2.Zero, new Vector2(400, 100), clicks));
        return (view, list, clicks);
    }

    /// <summary>
    /// The viewport's top edge is 150 above the centre, so this lies 10 units inside it, on Card0
    /// while nothing is scrolled.
    /// </summary>
    private static readonly Vector2 ViewTop = Ui.Centre + new Vector2(0, 140);

    [Fact]
    public void Wheel_scrolls_overflowing_content_and_stops_at_its_end()
    {
        using var host = Ui.Host();
        var (view, cards, _) = Build(5);
        host.Step();
        Assert.True(view.CanScroll);

        host.Input.PointerPosition = Ui.Centre;
        host.Input.Scroll(-1);
        host.Step();
        Assert.Equal(80f, view.Offset.Y, 2);
        // Eleven notches of 80 would reach 880; the offset stops at 200, the content height less
        // the viewport height.
        for (var i = 0; i < 10; i++) { host.Input.Scroll(-1); host.Step(); }
        Assert.Equal(500f - 300f, view.Offset.Y, 2);
        host.Step();
        Assert.Equal(cards[4].RectTransform.ScreenRect.YMin, Ui.Centre.Y - 150, 2);

        for (var i = 0; i < 10; i++) { host.Input.Scroll(1); host.Step(); }
        Assert.Equal(0f, view.Offset.Y, 2);
    }

    [Fact]
    public void Content_that_fits_does_not_scroll()
    {
        using var host = Ui.Host();
        var (view, _, _) = Build(2);
        host.Step();
        Assert.False(view.CanScroll);
        host.Input.PointerPosition = Ui.Centre;
        host.Input.Scroll(-3);
        host.Step();
        Assert.Equal(0f, view.Offset.Y);
    }

    [Fact]
    public void Dragging_scrolls_instead_of_clicking_the_card_under_the_finger()
    {
        using var host = Ui.Host();
        var (view, _, clicks) = Build(6);
        host.Step();
        host.Press(Ui.Centre);
        host.MoveTo(Ui.Centre + new Vector2(0, 60));
        host.MoveTo(Ui.Centre + new Vector2(0, 120));
        host.Release();
        Assert.Empty(clicks);
        // The content follows the finger, so Card1 is still beneath it at release and only the
        // drag keeps it from clicking. Up to 20 of the 120 units may go unscrolled.
        Assert.InRange(view.Offset.Y, 100f, 120.01f);
    }

    [Fact]
    public void Cards_scrolled_out_of_the_viewport_cannot_be_pressed_through_the_clip()
    {
        using var host = Ui.Host();
        var (_, _, clicks) = Build(6);
        host.Step();
        // Card 3 lies below the viewport, where only empty screen is.
        host.Tap(Ui.Centre + new Vector2(0, -150 - 50));
        Assert.Empty(clicks);
        host.Tap(ViewTop);
        Assert.Equal(["Card0"], clicks);
    }
}
