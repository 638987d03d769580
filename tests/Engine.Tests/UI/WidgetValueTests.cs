/*
 * Pins down how sliders, toggles and image fills keep their values and when they tell listeners.
 * Most tests make a bare widget in a headless host, set values and compare what was kept or heard;
 * only the fill test needs a canvas and a laid-out frame. The common rule is that a notification
 * follows a change in the kept value, after clamping, and not the act of setting it.
 */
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

    /// <summary>
    /// The widget text picks the branch in the body. Finite numbers past the ends are clamped, 99
    /// to 10 and -3 to 0, but positive infinity goes to 0 like NaN, not to the maximum.
    /// </summary>
    [Theory]
    [InlineData("slider 0..10", 5f, 5f)]
    [InlineData("slider 0..10", -3f, 0f)]
    [InlineData("slider 0..10", 99f, 10f)]
    [InlineData("slider 0..10", float.NaN, 0f)]
    [InlineData("slider 0..10", float.PositiveInfinity, 0f)]
    [InlineData("whole-number slider", 3.6f, 4f)]
    [InlineData("image fill", 1.5f, 1f)]
    [InlineData("image fill", -1f, 0f)]
    [InlineData("image fill", float.NaN, 0f)]
    public void A_widget_keeps_the_value_set_on_it_within_its_range(string widget, float set, float expected)
    {
        using var host = new HeadlessHost();
        float kept;
        if (widget == "image fill")
        {
            var img = new SceneObject("Bar").AddComponent<Image>();
            img.FillAmount = set;
            kept = img.FillAmount;
        }
        else
        {
            var s = NewSlider();
            s.WholeNumbers = widget == "whole-number slider";
            s.Value = set;
            kept = s.Value;
        }
        Assert.Equal(expected, kept);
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
        // Moves the value from 10 to 2 but adds nothing to the list.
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
        // The kept 8 no longer fits, so it drops to 5 and listeners hear 5; setting the same
        // maximum again changes nothing and stays silent.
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
        // This change also adds late.Add a second time, and that copy must wait as well: hence one
        // 2 in the list, not two.
        s.Value = 2;
        Assert.Equal([2f], late);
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
        // A quarter of the slider's 400 units, with the default range of 0 to 1.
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
        // Switches the toggle off in silence; the set to true after it is then a real change and
        // calls both listeners a second time.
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
        var knob = SceneObject.CreateChild(mark.SceneObject, "Knob");
        t.Checkmark = mark;
        t.IsOn = true;
        Assert.True(mark.Enabled);
        Assert.True(knob.ActiveSelf);
        t.IsOn = false;
        Assert.False(mark.Enabled);
        // The knob on the mark goes with it.
        Assert.False(knob.ActiveSelf);
    }
}
