/*
 * Drives a headless UI with simulated touches and checks which element receives them, from
 * overlapping buttons and canvases to toggles and sliders. Each test makes its own host, then a
 * canvas and its elements, and usually steps a frame before touching the screen. Button clicks are
 * collected as names in a list local to the test, so both who was clicked and in what order can be
 * compared. Touch points are mostly offsets from the screen centre in pixels, which equal canvas
 * units at the default host size.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void Later_sibling_on_top_takes_the_click()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.ScreenCanvas();
        // Under covers x from -100 to 100 around the centre and Over, made later, covers -50 to
        // 150. The tap at +30 lies in both and must go to Over; the tap at -80 lies in Under
        // alone, so the upper button blocks just the area it covers.
        Ui.Button(canvas.SceneObject, "Under", Vector2.Zero, new Vector2(200, 100), clicks);
        Ui.Button(canvas.SceneObject, "Over", new Vector2(50, 0), new Vector2(200, 100), clicks);
        host.Step();

        host.Tap(Ui.Centre + new Vector2(30, 0));
        host.Tap(Ui.Centre + new Vector2(-80, 0));
        Assert.Equal(["Over", "Under"], clicks);
    }

    [Fact]
    public void Higher_sort_order_canvas_wins_even_when_made_first()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var top = Ui.ScreenCanvas("Top", sortOrder: 5);
        // Bottom is made last, so its button would win if creation order decided. Both buttons
        // cover the same pixels, which leaves the sort orders to separate them.
        var bottom = Ui.ScreenCanvas("Bottom", sortOrder: 0);
        Ui.Button(top.SceneObject, "TopButton", Vector2.Zero, new Vector2(100, 100), clicks);
        Ui.Button(bottom.SceneObject, "BottomButton", Vector2.Zero, new Vector2(100, 100), clicks);
        host.Step();
        host.Tap(Ui.Centre);
        Assert.Equal(["TopButton"], clicks);
    }

    [Fact]
    public void Backdrop_swallows_presses_and_marks_the_touch_as_over_the_ui()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.ScreenCanvas();
        Ui.Button(canvas.SceneObject, "Behind", Vector2.Zero, new Vector2(200, 200), clicks);
        // The backdrop has no click handler. Being a later sibling with an Image stretched over
        // the canvas is enough to take the press from Behind, even at half alpha.
        var backdrop = RectTransform.Of(SceneObject.CreateChild(canvas.SceneObject, "Backdrop"));
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        host.Step();

        // Press and Release are split so the flag can be read while the finger is still down. It
        // outlives the release and clears on the step after it.
        host.Press(Ui.Centre);
        Assert.True(Input.TouchOverUi);
        host.Release();
        Assert.True(Input.TouchOverUi); // still the same touch on the frame it ended
        host.Step();
        Assert.False(Input.TouchOverUi);
        Assert.Empty(clicks);

        // Tapping the same pixel with the backdrop off proves that Behind was reachable, so the
        // empty list above came from blocking and not from a bad position.
        backdrop.SceneObject.SetActive(false);
        host.Step();
        host.Tap(Ui.Centre);
        Assert.Equal(["Behind"], clicks);
    }

    [Fact]
    public void Press_on_empty_screen_is_left_to_the_world()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        // Small reaches 25 pixels from the centre, so neither press touches it. The caption is 400
        // wide around +300, so the second press lands in its middle and still counts as off the
        // UI.
        Ui.Button(canvas.SceneObject, "Small", Vector2.Zero, new Vector2(50, 50));
        var label = Ui.Element(canvas.SceneObject, "Caption", new Vector2(0.5f), new Vector2(300, 0), new Vector2(400, 100));
        label.SceneObject.AddComponent<Label>().Text = "Labels do not block";
        host.Step();
        host.Press(new Vector2(100, 100));
        Assert.False(Input.TouchOverUi);
        host.Release();
        host.Press(Ui.Centre + new Vector2(300, 0));
        Assert.False(Input.TouchOverUi);
        host.Release();
    }

    [Fact]
    public void Non_interactable_button_ignores_the_click_but_still_blocks_what_is_under_it()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.ScreenCanvas();
        Ui.Button(canvas.SceneObject, "Under", Vector2.Zero, new Vector2(300, 300), clicks);
        var off = Ui.Button(canvas.SceneObject, "Off", Vector2.Zero, new Vector2(100, 100), clicks);
        off.Interactable = false;
        host.Step();

        // Off is the later sibling, so it takes the tap from the larger Under and drops it. A
        // direct call to Click is ignored too, so disabling covers code as well as touches.
        host.Tap(Ui.Centre);
        off.Click();
        Assert.Empty(clicks);
        Assert.Equal(SelectableState.Disabled, off.State);

        off.Interactable = true;
        host.Step();
        host.Tap(Ui.Centre);
        Assert.Equal(["Off"], clicks);
    }

    /// <summary>
    /// Offsets are from the centre of a 100 by 100 button, so (10, 10) is inside its reach of 50
    /// and (200, 0) is outside. The last two names are compared as strings in the test: renaming
    /// one here alone would turn its case into an ordinary tap, and the expected false would fail.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool> PressAndRelease => new()
    {
        // What happens between the press and the release, where each is, and whether the button clicks.
        { "a tap", Vector2.Zero, Vector2.Zero, true },
        { "moved but released inside", Vector2.Zero, new Vector2(10, 10), true },
        { "released outside", Vector2.Zero, new Vector2(200, 0), false },
        { "pressed elsewhere, released over it", new Vector2(-590, -310), Vector2.Zero, false },
        { "made non-interactable while pressed", Vector2.Zero, Vector2.Zero, false },
        { "hidden while pressed", Vector2.Zero, Vector2.Zero, false },
    };

    [Theory]
    [MemberData(nameof(PressAndRelease))]
    public void A_click_needs_the_press_and_the_release_over_one_button_that_stayed_usable(string disturbance, Vector2 press, Vector2 release, bool clicked)
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.ScreenCanvas();
        var b = Ui.Button(canvas.SceneObject, "B", Vector2.Zero, new Vector2(100, 100), clicks);
        host.Step();

        host.Press(Ui.Centre + press);
        if (disturbance == "made non-interactable while pressed") b.Interactable = false;
        if (disturbance == "hidden while pressed") b.SceneObject.SetActive(false);
        host.MoveTo(Ui.Centre + release);
        // The button is shown again before the release, so it is back under the pointer by then.
        // The missing click shows that being hidden cancelled the press for good.
        if (disturbance == "hidden while pressed") b.SceneObject.SetActive(true);
        host.Release();

        Assert.Equal(clicked ? 1 : 0, clicks.Count);
    }

    [Theory]
    [InlineData(true, false, false, false)]  // blocks, not interactable: press swallowed, nothing clicks
    [InlineData(false, false, false, true)]  // lets presses through: the button below clicks
    [InlineData(true, true, true, false)]    // an ordinary group: its own button clicks
    public void Canvas_groups_decide_what_a_press_reaches(bool blocks, bool interactable, bool groupButtonClicks, bool belowClicks)
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.ScreenCanvas();
        // Below is 400 wide, the panel 300 and InGroup 100, all centred, so one tap at the centre
        // is over all three and the group's two flags decide the outcome.
        Ui.Button(canvas.SceneObject, "Below", Vector2.Zero, new Vector2(400, 400), clicks);
        var panel = Ui.Element(canvas.SceneObject, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        Ui.Button(panel.SceneObject, "InGroup", Vector2.Zero, new Vector2(100, 100), clicks);
        host.Step();

        host.Tap(Ui.Centre);
        Assert.Equal(groupButtonClicks, clicks.Contains("InGroup"));
        Assert.Equal(belowClicks, clicks.Contains("Below"));
    }

    [Fact]
    public void Listeners_can_be_removed_one_by_one_or_all_at_once()
    {
        using var host = Ui.Host();
        var calls = new List<string>();
        var canvas = Ui.ScreenCanvas();
        var b = Ui.Button(canvas.SceneObject, "B", Vector2.Zero, new Vector2(100, 100));
        // Kept in a variable because RemoveListener has to be given a delegate equal to the one
        // added, and a second lambda with the same body would not be.
        Action one = () => calls.Add("one");
        b.Clicked.AddListener(one);
        b.Clicked.AddListener(() => throw new InvalidOperationException("listener fault"));
        b.Clicked.AddListener(() => calls.Add("two"));
        host.Step();

        host.Tap(Ui.Centre);
        Assert.Equal(["one", "two"], calls); // a throwing listener does not stop the others
        b.Clicked.RemoveListener(one);
        host.Tap(Ui.Centre);
        Assert.Equal(["one", "two", "two"], calls);
        b.Clicked.RemoveAllListeners();
        host.Tap(Ui.Centre);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_copied_button_starts_without_the_originals_listeners()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        var canvas = Ui.ScreenCanvas();
        var original = Ui.Button(canvas.SceneObject, "Original", new Vector2(-300, 0), new Vector2(100, 100), clicks);
        var copy = SceneObject.Instantiate(original.SceneObject, canvas.Transform).GetComponent<Button>()!;
        // Moves the copy 600 pixels from the original so the tap reaches it alone. The listener
        // counts then tell an empty list from a tap that missed, and show that copying left the
        // original's listener in place.
        copy.RectTransform.AnchoredPosition = new Vector2(300, 0);
        host.Step();

        host.Tap(Ui.Centre + new Vector2(300, 0));
        Assert.Empty(clicks);
        Assert.Equal(0, copy.Clicked.ListenerCount);
        Assert.Equal(1, original.Clicked.ListenerCount);
    }

    [Fact]
    public void Toggle_click_flips_it()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var rt = Ui.Element(canvas.SceneObject, "Toggle", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50));
        rt.SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.ValueChanged.AddListener(seen.Add);
        host.Step();
        host.Tap(Ui.Centre);
        host.Tap(Ui.Centre);
        // The listener receives the new state: the toggle starts off, so the first tap reports
        // true and the second false.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Slider_follows_a_drag_and_stays_in_range()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var rt = Ui.Element(canvas.SceneObject, "Slider", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 40));
        rt.SceneObject.AddComponent<Image>();
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.MinValue = -80;
        slider.MaxValue = 0;
        host.Step();

        // The slider spans -200 to 200 from the centre, so -100 is 100 / 400 = 0.25 along, giving
        // -80 + 0.25 * 80 = -60. The later drag to +1000 would be 3 along, or 160, and is held at
        // the maximum of 0.
        host.Press(Ui.Centre + new Vector2(-100, 0));
        Assert.Equal(-60f, slider.Value, 3); // a quarter of the way along
        host.MoveTo(Ui.Centre + new Vector2(1000, 300)); // dragging far outside keeps the press
        Assert.Equal(0f, slider.Value, 3);
        host.Release();
    }

    [Fact]
    public void Tint_follows_hover_press_and_drag_out()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var b = Ui.Button(canvas.SceneObject, "B", Vector2.Zero, new Vector2(100, 100));
        var img = b.GetComponent<Image>()!;
        // Parks the pointer away from the button first, so Normal does not depend on where the
        // pointer starts.
        host.MoveTo(new Vector2(10, 10));
        Assert.Equal(SelectableState.Normal, b.State);
        host.MoveTo(Ui.Centre);
        Assert.Equal(SelectableState.Highlighted, b.State);
        host.Press(Ui.Centre);
        Assert.Equal(SelectableState.Pressed, b.State);
        Assert.Equal(b.PressedTint, img.Tint);
        // Held outside, the button looks Normal but remembers the press: when the pointer returns
        // it is Pressed, not Highlighted.
        host.MoveTo(Ui.Centre + new Vector2(300, 0));
        Assert.Equal(SelectableState.Normal, b.State);
        host.MoveTo(Ui.Centre);
        Assert.Equal(SelectableState.Pressed, b.State);
        host.Release();
        // The button must leave Pressed; which state follows is left open.
        Assert.NotEqual(SelectableState.Pressed, b.State);
    }
}
