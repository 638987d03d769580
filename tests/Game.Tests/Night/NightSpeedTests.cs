using Engine;
using Engine.UI;
using Game.Tests.Scenes;
using Night;
using Progress;
using Settings;
using Utils;

namespace Game.Tests.Night;

/// <summary>The player's hold on time in the real level-0 scene: the night's speed, the pause key, the HUD control and the settings row.</summary>
public sealed class NightSpeedTests
{
    private static T One<T>(GameSceneFixture f) where T : class => f.Host.World.FindFirst<T>(includeInactive: true)!;

    private static void Press(GameSceneFixture f, Key key)
    {
        f.Host.Input.Press(key);
        f.Host.Step();
        f.Host.Input.Release(key);
        f.Host.Step();
    }

    private static void StartNight(GameSceneFixture f)
    {
        f.Tap(One<UiBattleController>(f).startButton!);
        Assert.True(NightController.IsNight);
    }

    private static void WinNight(GameSceneFixture f)
    {
        global::Units.UnitContainer.RaiseBattleWon();
        f.Host.Step();
        Assert.False(NightController.IsNight);
    }

    public static TheoryData<int?, Key?, float> SavedAndPressed => new()
    {
        // Nothing saved: nights run as days do.
        { null, null, 1f },
        { 2, null, 2f },
        { 3, null, 3f },
        // A value the game never writes (a damaged store) is read as the plain speed.
        { 7, null, 1f },
        { 0, null, 1f },
        { null, Key.Digit3, 3f },
        { 3, Key.Digit2, 2f },
        { 3, Key.Digit1, 1f },
    };

    [Theory]
    [MemberData(nameof(SavedAndPressed))]
    public void Nights_run_at_the_saved_or_chosen_speed_and_days_at_one(int? saved, Key? pressed, float nightScale)
    {
        using var f = new GameSceneFixture(setUp: () => { if (saved is { } s) PrefsKeys.NightSpeed.Write(s); });
        if (pressed is { } key) Press(f, key);
        Assert.Equal(1f, Time.TimeScale);

        StartNight(f);
        Assert.Equal(nightScale, Time.TimeScale);
        WinNight(f);
        Assert.Equal(1f, Time.TimeScale);
        // A key pressed by day is kept for the nights, and read back from the store after a restart.
        Assert.Equal((int)nightScale, NightSpeed.Chosen);
    }

    [Fact]
    public void Space_stops_and_starts_the_game_at_the_nights_speed_and_leaves_another_pausers_hold_alone()
    {
        using var f = new GameSceneFixture(setUp: () => PrefsKeys.NightSpeed.Write(3));
        var speed = One<NightSpeed>(f);
        StartNight(f);

        Press(f, Key.Space);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(speed.pausedNote!.ActiveSelf);
        Assert.Equal("Paused \u00b7 Space to go on", speed.pausedText!.Text);
        Assert.Equal(NightSpeed.LampOn, speed.pauseLamp!.Color);
        // A speed chosen while stopped waits for the game to go on.
        Press(f, Key.Digit2);
        Assert.Equal(0f, Time.TimeScale);
        Press(f, Key.Space);
        Assert.Equal(2f, Time.TimeScale);
        Assert.False(speed.pausedNote.ActiveSelf);

        // With the settings open the keys are the panel's: Space neither stops nor, on closing, keeps the game stopped.
        var settings = One<SettingsPanel>(f);
        settings.Open();
        Press(f, Key.Space);
        Press(f, Key.Digit1);
        Assert.False(NightSpeed.PausedByPlayer);
        settings.Close();
        Assert.Equal(2f, Time.TimeScale);

        // Stopped by Space, then by Escape: resuming the overlay leaves the player's own pause in place.
        Press(f, Key.Space);
        Press(f, Key.Escape);
        Assert.Equal([NightSpeed.PauseReason, PauseOverlay.PauseReason], PauseManager.Reasons);
        One<PauseOverlay>(f).Resume();
        Assert.Equal(0f, Time.TimeScale);
        Press(f, Key.Space);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void The_time_keys_are_bindings_the_player_may_move()
    {
        using var f = new GameSceneFixture();
        Assert.Null(global::Controls.KeyBindings.TryBind(global::Controls.GameAction.Pause, Key.P));
        Assert.Null(global::Controls.KeyBindings.TryBind(global::Controls.GameAction.NightSpeed3, Key.Digit9));
        StartNight(f);

        Press(f, Key.Space);
        Press(f, Key.Digit3);
        Assert.Equal(1f, Time.TimeScale);
        Press(f, Key.Digit9);
        Assert.Equal(3f, Time.TimeScale);
        Press(f, Key.P);
        Assert.Equal("Paused \u00b7 P to go on", One<NightSpeed>(f).pausedText!.Text);
        Press(f, Key.P);
        Assert.Equal(3f, Time.TimeScale);
    }

    [Fact]
    public void The_hud_control_shows_only_at_night_and_its_buttons_choose_the_speed_and_stop_the_game()
    {
        using var f = new GameSceneFixture();
        var speed = One<NightSpeed>(f);
        var strip = speed.strip!;
        var buttons = strip.GetComponent<SpeedButtons>()!.buttons;
        Assert.False(strip.ActiveInHierarchy);

        StartNight(f);
        // Laid out on the next frame, as anything just shown.
        f.Host.Step();
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(SpeedButtons.Lit, buttons[0]!.TargetGraphic!.Color);
        f.Tap(buttons[2]!);
        Assert.Equal(3f, Time.TimeScale);
        Assert.Equal(SpeedButtons.Lit, buttons[2]!.TargetGraphic!.Color);
        Assert.Equal(SpeedButtons.Unlit, buttons[0]!.TargetGraphic!.Color);
        Assert.Equal("\u00d73", buttons[2]!.GetComponentInChildren<Label>()!.Text);

        var pause = strip.Transform.Find("Pause")!.GetComponent<Button>()!;
        f.Tap(pause);
        Assert.True(NightSpeed.PausedByPlayer);
        Assert.Equal(3f, PauseManager.TimeScale);
        f.Tap(pause);
        Assert.Equal([], PauseManager.Reasons);
        Assert.Equal(3f, Time.TimeScale);

        // The settings row follows a choice made anywhere, and makes its own.
        var settings = One<SettingsPanel>(f);
        settings.Open();
        var row = settings.SceneObject.GetComponentsInChildren<SpeedButtons>().Single();
        Assert.Equal(SpeedButtons.Lit, row.buttons[2]!.TargetGraphic!.Color);
        row.buttons[1]!.Click();
        settings.Close();
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal(SpeedButtons.Lit, buttons[1]!.TargetGraphic!.Color);

        WinNight(f);
        Assert.False(strip.ActiveInHierarchy);
    }
}
