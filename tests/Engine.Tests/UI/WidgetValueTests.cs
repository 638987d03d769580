using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetValueTests
{
    private static Slider NewSlider(float min = 0, float max = 10)
    {
        var o = new SceneObject("Slider");
        var s = o.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        return s;
    }

    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(-3f, 0f)]
    [InlineData(99f, 10f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Slider_value_is_clamped_to_the_range(float set, float expected)
    {
        using var host = new HeadlessHost();
        var s = NewSlider();
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Slider_notifies_only_on_change_and_only_listeners_present_then()
    {
        using var host = new HeadlessHost();
        var s = NewSlider();
        s.Value = 4; // set before anyone listens, as settings screens do
        var heard = new List<float>();
        s.ValueChanged.AddListener(heard.Add);
        s.Value = 4;
        s.Value = 20; // clamps to 10: a change
        s.Value = 30; // clamps to 10 again: no change
        s.SetValueWithoutNotify(2);
        Assert.Equal([10f], heard);
        Assert.Equal(2f, s.Value);
    }

    [Fact]
    public void Narrowing_the_range_clamps_the_value_and_says_so()
    {
        using var host = new HeadlessHost();
        var s = NewSlider();
        s.Value = 8;
        var heard = new List<float>();
        s.ValueChanged.AddListener(heard.Add);
        s.MaxValue = 5;
        s.MaxValue = 5;
        Assert.Equal([5f], heard);
    }

    [Fact]
    public void Listener_added_during_a_notification_hears_only_later_ones()
    {
        using var host = new HeadlessHost();
        var s = NewSlider();
        var late = new List<float>();
        s.ValueChanged.AddListener(_ => s.ValueChanged.AddListener(late.Add));
        s.Value = 1;
        Assert.Empty(late);
        s.Value = 2;
        Assert.Equal([2f], late);
    }

    [Fact]
    public void Whole_number_slider_rounds()
    {
        using var host = new HeadlessHost();
        var s = NewSlider();
        s.WholeNumbers = true;
        s.Value = 3.6f;
        Assert.Equal(4f, s.Value);
    }

    [Fact]
    public void Slider_fill_tracks_the_value()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var rt = Ui.Element(canvas.SceneObject, "Slider", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 40));
        var slider = rt.SceneObject.AddComponent<Slider>();
        var fill = RectTransform.Of(SceneObject.CreateChild(rt.SceneObject, "Fill"));
        fill.Stretch();
        slider.FillRect = fill;
        slider.Value = 0.25f;
        host.Step();
        Assert.Equal(100f, fill.ScreenRect.Width, 2);
    }

    [Fact]
    public void Toggle_listeners_run_in_the_order_added_and_only_on_change()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("Toggle").AddComponent<Toggle>();
        var calls = new List<string>();
        t.ValueChanged.AddListener(on => calls.Add($"first:{on}"));
        t.ValueChanged.AddListener(on => calls.Add($"second:{on}"));
        t.IsOn = false;
        t.IsOn = true;
        t.IsOn = true;
        t.SetIsOnWithoutNotify(false);
        t.IsOn = true;
        Assert.Equal(["first:True", "second:True", "first:True", "second:True"], calls);
    }

    [Fact]
    public void Toggle_shows_its_checkmark_only_while_on()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Toggle");
        var t = o.AddComponent<Toggle>();
        var mark = SceneObject.CreateChild(o, "Mark").AddComponent<Image>();
        t.Checkmark = mark;
        t.IsOn = true;
        Assert.True(mark.Enabled);
        t.IsOn = false;
        Assert.False(mark.Enabled);
    }

    [Fact]
    public void Image_fill_amount_is_kept_between_zero_and_one()
    {
        using var host = new HeadlessHost();
        var img = new SceneObject("Bar").AddComponent<Image>();
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1f;
        Assert.Equal(0f, img.FillAmount);
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }
}
