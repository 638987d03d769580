/*
 * Covers UI parts that get in each other's way, such as a button destroyed under the pointer or a
 * slider inside a scrolling list, plus the heap cost of repeated layout and the number form used
 * in markup. The interaction tests build a tree, step so that it is laid out, then drive the
 * pointer and read clicks, values or offsets. What would be drawn is read from the UiSystem module
 * of the current world.
 */
using System.Numerics;
using Engine.Resources;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiRobustnessTests
{
    [Fact]
    public void Destroying_the_pressed_button_mid_press_is_harmless()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.ScreenCanvas();
        var b = Ui.Button(canvas.SceneObject, "B", Vector2.Zero, new Vector2(100, 100), clicks);
        host.Step();
        host.Press(Ui.Centre);
        SceneObject.Destroy(b.SceneObject);
        host.Step();
        host.Release();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Disabled_canvas_is_neither_drawn_nor_pressed()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.ScreenCanvas();
        Ui.Button(canvas.SceneObject, "B", Vector2.Zero, new Vector2(100, 100), clicks);
        canvas.Enabled = false;
        host.Step();
        Assert.Equal(0, World.Current.GetModule<UiSystem>().DrawItems.Length);
        host.Tap(Ui.Centre);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Slider_inside_a_scroll_view_keeps_its_drag()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var sv = UiFactory.CreateScrollView(canvas.SceneObject, "List", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 300));
        var content = sv.Content!.SceneObject;
        var slider = UiFactory.CreateSlider(content, "Volume", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 40));
        // Six fillers of 100 overflow the 300-unit list, so it could scroll; otherwise the zero
        // offset checked below would prove nothing.
        for (var i = 0; i < 6; i++) UiFactory.CreateElement(content, $"Filler{i}", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 100));
        host.Step();
        host.Step();
        var start = slider.RectTransform.ScreenRect;
        var y = start.Center.Y;
        host.Press(new Vector2(start.XMin + 10, y));
        // The path climbs 80 as it crosses the slider, enough to move the list if it took the
        // drag, and ends 1 unit short of the right edge, near full value.
        host.MoveTo(new Vector2(start.XMax - 1, y + 80));
        host.Release();
        Assert.True(slider.Value > 0.9f);
        Assert.Equal(0f, sv.Offset.Y);
    }

    [Fact]
    public void Steady_layout_of_two_hundred_widgets_allocates_nothing()
    {
        using var host = Ui.Host();
        var icon = Ui.PlainSprites();
        var canvas = Ui.ScreenCanvas();
        var sv = UiFactory.CreateScrollView(canvas.SceneObject, "Cards", new Vector2(0.5f), Vector2.Zero, new Vector2(1200, 800), LayoutKind.Grid);
        var group = sv.Content!.GetComponent<LayoutGroup>()!;
        group.CellSize = new Vector2(220, 120);
        for (var i = 0; i < 50; i++)
        {
            var card = UiFactory.CreateImage(sv.Content.SceneObject, $"Card{i}", new Vector2(0.5f), Vector2.Zero, new Vector2(220, 120), UiFactory.PanelSprite);
            UiFactory.CreateImage(card.SceneObject, "Icon", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(80, 80), icon.Name);
            UiFactory.CreateLabel(card.SceneObject, "Name", $"Farm <color=#00FF00>+{i}</color> <sprite=0>", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(120, 60), 24f)
                .SpriteSheet = [icon];
            card.SceneObject.AddComponent<Button>();
        }
        var ui = World.Current.GetModule<UiSystem>();
        host.Step(3);
        // Called directly and not through a delegate, so capturing ui makes no heap closure that
        // would spoil the count.
        void Frame()
        {
            ui.Layout();
            foreach (var item in ui.DrawItems)
                if (item.Graphic is Label l) l.GetPlacedText();
        }
        // Warm up past one-off costs (first layouts, tiered compilation) before measuring.
        for (var f = 0; f < 50; f++) Frame();

        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 100; f++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Fifty cards with a panel, an icon and a label make 150 items; fewer would mean the zero
        // was measured on a smaller tree.
        Assert.True(ui.DrawItems.Length >= 150);
    }

    [Theory]
    [InlineData(28.8f, "28.8")]
    [InlineData(1f, "1")]
    [InlineData(-0.5f, "-0.5")]
    public void Numbers_for_markup_use_the_invariant_form(float value, string text)
    {
        Assert.Equal(text, RichText.Number(value));
        // The size must read back as 28.8, 1 or 0.5 and not as the base size 10; the sign is
        // dropped for this half.
        Assert.Equal(Math.Abs(value), RichText.Parse($"<size={RichText.Number(Math.Abs(value))}>x", 10f).Runs[0].Size, 4);
    }
}
