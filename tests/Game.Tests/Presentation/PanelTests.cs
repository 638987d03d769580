/*
 * Tests three pieces of interface behaviour on a headless host: the animated panel, the sliding
 * switch and the component that makes graphics transparent. Animated tests pick a frame time and
 * count frames, so a duration is checked by stepping to just before its end or exactly onto it.
 * Events and starting values are asserted before any step, because they must happen inside the
 * call itself. Each fixture builds its widgets through UiFactory and assigns the component's
 * fields before its start-up code runs.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using UI;

namespace Game.Tests.Presentation;

public sealed class PanelTests : IDisposable
{
    // 0.05 s frames: the 0.3 s scale takes 6 frames, the 0.2 s fade 4.
    private readonly HeadlessHost _host = new(frameTime: 0.05f);
    private readonly AnimPanelActivity _anim;
    private readonly Transform _panel;
    private readonly Image _back;
    private readonly Button _close;
    private int _opened, _closed;

    public PanelTests()
    {
        var canvas = UiFactory.CreateScreenCanvas();
        var root = SceneObject.CreateChild(canvas.SceneObject, "Settings");
        _back = root.AddComponent<Image>();
        // The 0.6 alpha is the backdrop's resting value, and the one that opening must fade back
        // to rather than to full opacity.
        _back.Color = new Color(0, 0, 0, 0.6f);
        _panel = SceneObject.CreateChild(root, "Window").Transform;
        _close = UiFactory.CreateButton(_panel.SceneObject, "Close", "X", Vector2.One, Vector2.Zero, new Vector2(80, 80));
        // Switched off before the component is added, so that its creation cannot run until panel,
        // backImage and closeButton are assigned.
        root.SetActive(false);
        _anim = root.AddComponent<AnimPanelActivity>();
        _anim.panel = _panel;
        _anim.backImage = _back;
        _anim.closeButton = _close;
        // Switching on runs its creation with the fields in place, as a scene load would; it starts closed.
        root.SetActive(true);
        _panel.SceneObject.SetActive(false);
        root.SetActive(false);
        // Subscribed after the set-up has finished switching objects on and off, so the counters
        // start at zero for each test.
        _anim.Opened += () => _opened++;
        _anim.Closed += () => _closed++;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Open_grows_the_panel_and_fades_the_backdrop_in_even_while_the_game_is_paused()
    {
        _host.World.Time.TimeScale = 0f;
        _anim.Open();
        // Open raises its event, activates both objects and puts scale and alpha at zero at once,
        // before any frame has run.
        Assert.Equal(1, _opened);
        Assert.True(_anim.SceneObject.ActiveSelf && _panel.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, _panel.LocalScale);
        Assert.Equal(0f, _back.Alpha);

        // Four frames are 0.2 s of unscaled time, so the fade completes at time scale 0. The
        // window's scale has not moved: it follows the scaled clock and needs its six frames after
        // time runs again.
        _host.Step(4);
        Assert.Equal(0.6f, _back.Alpha, 1e-4f);
        Assert.Equal(Vector3.Zero, _panel.LocalScale);

        _host.World.Time.TimeScale = 1f;
        _host.Step(6);
        Assert.Equal(Vector3.One, _panel.LocalScale);
    }

    [Fact]
    public void Open_on_an_open_panel_raises_nothing_and_restarts_nothing()
    {
        _anim.Open();
        _host.Step(3);
        var midway = _panel.LocalScale;
        // The second Open comes halfway through the growth. Had it restarted the animation, the
        // three frames left would reach 0.15 s of 0.3 s and the scale would not be one.
        _anim.Open();
        Assert.Equal(1, _opened);
        Assert.Equal(midway, _panel.LocalScale);
        _host.Step(3);
        Assert.Equal(Vector3.One, _panel.LocalScale);
    }

    [Fact]
    public void A_panel_scaled_on_one_axis_grows_on_that_axis_only()
    {
        // An axis set to 0 here starts at full scale, so only Y begins at zero.
        _anim.scaleAxis = new Vector3(0, 1, 0);
        _anim.Open();
        Assert.Equal(new Vector3(1, 0, 1), _panel.LocalScale);
        _host.Step(2);
        Assert.Equal(1f, _panel.LocalScale.X);
        Assert.Equal(1f, _panel.LocalScale.Z);
        // The upper limit lies above 1, so an easing curve that overshoots the final size still
        // passes.
        Assert.InRange(_panel.LocalScale.Y, 0.01f, 1.5f);
    }

    [Fact]
    public void The_close_button_shrinks_the_panel_then_switches_everything_off()
    {
        _anim.Open();
        _host.Step(6);
        _close.Click();
        // Closed is raised by the click itself, not at the end of the animation.
        Assert.Equal(1, _closed);
        // Five frames make 0.25 s, short of the 0.3 s shrink, so the window is still active. The
        // sixth frame ends it and switches off window and root together.
        _host.Step(5);
        Assert.True(_panel.SceneObject.ActiveSelf);
        _host.Step();
        Assert.False(_panel.SceneObject.ActiveSelf);
        Assert.False(_anim.SceneObject.ActiveSelf);
        Assert.Equal(0f, _back.Alpha);
    }

    [Fact]
    public void Opening_during_a_close_finishes_the_close_then_opens_afresh()
    {
        _anim.Open();
        _host.Step(6);
        _anim.Close();
        _host.Step(2);

        // A plain Open is ignored while a close is running, so the count stays at 1.
        _anim.Open();
        Assert.Equal(1, _opened);

        var deactivated = false;
        // The window is active both before and after OpenWhenClosing, so its state alone cannot
        // show that the close was finished. The watcher catches the moment in between when it was
        // switched off.
        var check = _panel.SceneObject.AddComponent<DisableWatcher>();
        check.Disabled = () => deactivated = true;
        _anim.OpenWhenClosing();
        Assert.True(deactivated);
        Assert.Equal(2, _opened);
        Assert.True(_anim.SceneObject.ActiveSelf && _panel.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, _panel.LocalScale);

        // The interrupted close had four frames left. If it were still running it would switch the
        // window off within these six, so the checks below also prove that it was dropped.
        _host.Step(6);
        Assert.Equal(Vector3.One, _panel.LocalScale);
        Assert.True(_panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Turns the engine's disable notification into a callback that runs inside the SetActive call.
    /// </summary>
    private sealed class DisableWatcher : Behaviour
    {
        public Action? Disabled;
        protected override void OnDisabled() => Disabled?.Invoke();
    }
}

/// <summary>
/// Frames last 0.1 s, so the four steps used below allow the slide 0.4 s to finish.
/// </summary>
public sealed class SwitchToggleTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly SwitchToggle _switch;
    private readonly Toggle _toggle;
    private readonly RectTransform _handle;
    private readonly Image _handleImage;
    private static readonly Color Active = new(0, 1, 0);

    public SwitchToggleTests()
    {
        var canvas = UiFactory.CreateScreenCanvas();
        _toggle = UiFactory.CreateToggle(canvas.SceneObject, "Sound", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 80));
        _handleImage = UiFactory.CreateImage(_toggle.SceneObject, "Handle", new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(70, 70));
        // Position -40 and white are set before Init, as they are the off state that the tests
        // expect the handle to return to.
        _handleImage.Color = Color.White;
        _handle = _handleImage.RectTransform;
        _switch = _toggle.SceneObject.AddComponent<SwitchToggle>();
        _switch.uiHandleRectTransform = _handle;
        _switch.handleActiveColor = Active;
        _switch.Init();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Switching_on_while_shown_slides_the_handle_to_the_mirror_position_on_the_unscaled_clock()
    {
        _host.World.Time.TimeScale = 0f;
        _toggle.IsOn = true;
        // Changing the value only starts the slide; the handle has not moved until a frame runs.
        // It then ends at 40, the off position with its sign turned.
        Assert.Equal(new Vector2(-40, 0), _handle.AnchoredPosition);
        _host.Step(4);
        Assert.Equal(new Vector2(40, 0), _handle.AnchoredPosition);
        Assert.Equal(Active, _handleImage.Color);

        _toggle.IsOn = false;
        _host.Step(4);
        Assert.Equal(new Vector2(-40, 0), _handle.AnchoredPosition);
        Assert.Equal(Color.White, _handleImage.Color);
    }

    [Fact]
    public void Switching_while_hidden_snaps_at_once()
    {
        // No frame is stepped here: with the toggle hidden, position and colour must be final as
        // soon as the value changes.
        _toggle.SceneObject.SetActive(false);
        _toggle.IsOn = true;
        Assert.Equal(new Vector2(40, 0), _handle.AnchoredPosition);
        Assert.Equal(Active, _handleImage.Color);
    }

    [Fact]
    public void Destroying_the_switch_takes_its_listeners_off_the_toggle()
    {
        // Both listeners belong to the switch, as the count falls from 2 to 0 when it goes.
        // Immediate destruction makes this visible without stepping a frame.
        Assert.Equal(2, _toggle.ValueChanged.ListenerCount);
        Component.DestroyImmediate(_switch);
        Assert.Equal(0, _toggle.ValueChanged.ListenerCount);
    }
}

public sealed class UiDisablerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_graphic_under_it_becomes_transparent_hidden_ones_too()
    {
        var canvas = UiFactory.CreateScreenCanvas();
        var label = UiFactory.CreateLabel(canvas.SceneObject, "L", "x", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var image = UiFactory.CreateImage(canvas.SceneObject, "I", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        // The hidden image makes sure the search through the canvas includes inactive objects as
        // well as active ones.
        image.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<UiDisabler>().DisableAllUI();
        Assert.Equal(0f, label.Alpha);
        Assert.Equal(0f, image.Alpha);
    }
}
