/*
 * Drives the full game scene through the host's simulated gamepad and checks riding, menu focus,
 * panels, pausing and the upgrade cards. Each button press is held for one step and released for
 * another, then the tests read the result from scene objects such as MenuKeyboard and PauseOverlay
 * or from statics such as JoyStick, OpenPanels and NightController. South has two stages
 * throughout: with nothing framed it frames a button, and the next press clicks it.
 */
using System.Numerics;
using Engine;
using Engine.Persistence;
using Game.Tests.Scenes;
using UI;
using Utility;
using Utils;

namespace Game.Tests.Controls;

public class GamepadTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The step after the release lets a second tap of the same button count as a new press.
    /// </summary>
    private void Tap(GamepadButton button)
    {
        _f.Host.Input.Press(button);
        _f.Host.Step();
        _f.Host.Input.Release(button);
        _f.Host.Step();
    }

    /// <summary>
    /// Stick position, then the expected move. The third row fits a dead zone of 0.25 with the rest
    /// rescaled: (0.625 - 0.25) / (1 - 0.25) = 0.5. A NaN axis must give no movement.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Sticks => new()
    {
        // Inside the dead zone the king stands; past it the deflection starts again from zero.
        { new Vector2(0.2f, 0.1f), Vector2.Zero },
        { new Vector2(1f, 0f), new Vector2(1f, 0f) },
        { new Vector2(0f, -0.625f), new Vector2(0f, -0.5f) },
        { new Vector2(float.NaN, 0f), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_left_stick_rides_the_king_past_its_dead_zone(Vector2 stick, Vector2 move)
    {
        _f.Host.Input.GamepadConnected = true;
        _f.Host.Input.LeftStick = stick;
        _f.Host.Step();
        // A NaN in the move also fails here, because NaN is never less than the tolerance.
        Assert.True(Vector2.Distance(move, JoyStick.Move) < 1e-4f, $"{stick} gave {JoyStick.Move}");
        Assert.Equal(move != Vector2.Zero, JoyStick.Mouse);
    }

    [Fact]
    public void South_frames_a_tab_then_presses_it_and_east_closes_the_panel_it_opened()
    {
        var keyboard = _f.Host.World.FindFirst<MenuKeyboard>()!;
        Tap(GamepadButton.South);
        Assert.NotNull(keyboard.Focused);
        Assert.Equal("BuildButton", keyboard.Focused!.Name);
        Tap(GamepadButton.South);
        _f.Host.StepSeconds(0.5f);
        Assert.NotNull(OpenPanels.Top);
        // The shoulder walks the open panel's buttons, not the tabs under it.
        Tap(GamepadButton.RightShoulder);
        Assert.True(keyboard.Focused!.Transform.IsChildOf(OpenPanels.Top!.Root.Transform));
        Tap(GamepadButton.East);
        _f.Host.StepSeconds(0.5f);
        Assert.Null(OpenPanels.Top);
    }

    [Fact]
    public void Start_pauses_with_resume_framed_by_the_pad_and_north_starts_the_night_once_resumed()
    {
        var overlay = _f.Host.World.FindFirst<PauseOverlay>()!;
        var keyboard = _f.Host.World.FindFirst<MenuKeyboard>()!;
        Tap(GamepadButton.Start);
        Assert.True(overlay.IsPaused);
        // North is tried while paused and again after resuming, so only the pause can explain the
        // night not starting here.
        Tap(GamepadButton.North);
        Assert.False(global::Night.NightController.IsNight);
        Tap(GamepadButton.South);
        Assert.Same(overlay.resumeButton, keyboard.Focused);
        Tap(GamepadButton.South);
        Assert.False(overlay.IsPaused);
        Tap(GamepadButton.North);
        Assert.True(global::Night.NightController.IsNight);
    }
}

public class GamepadUpgradeCardsTests
{
    [Fact]
    public void The_pad_frames_an_upgrade_card_and_picks_it_while_the_tabs_under_the_dimming_stay_out_of_reach()
    {
        // The owed pick is set during fixture setup, so it is already pending when the test looks
        // for the panel. The panel may open some frames later, hence the wait of up to 120.
        using var f = new GameSceneFixture(setUp: () => global::Upgrade.UpgradeCardsOpener.PreviewPending = 1);
        var panel = f.Host.World.FindFirst<global::Upgrade.PlayerUpgrade>()!;
        Assert.True(f.Host.StepUntil(() => panel.IsOpen, maxFrames: 120));
        var keyboard = f.Host.World.FindFirst<MenuKeyboard>()!;
        // This test builds its own fixture with a setup step, so it needs a tap bound to that
        // host.
        void Tap(GamepadButton b)
        {
            f.Host.Input.Press(b);
            f.Host.Step();
            f.Host.Input.Release(b);
            f.Host.Step();
        }
        Tap(GamepadButton.South);
        Assert.NotNull(keyboard.Focused);
        Assert.True(keyboard.Focused!.Transform.IsChildOf(panel.Transform));
        // Back asks nothing of an owed pick, and does not pause the game under it.
        Tap(GamepadButton.East);
        Assert.True(panel.IsOpen);
        Assert.False(f.Host.World.FindFirst<PauseOverlay>()!.IsPaused);
        Tap(GamepadButton.South);
        Assert.False(panel.IsOpen);
    }
}
