/*
 * Checks that keys can be rebound, that the choice persists, and that no two actions end up on one
 * key, first through KeyBindings directly and then through the settings page by keyboard alone.
 * TryBind returns null on success or the message to show on refusal. KeyBindings and Prefs are
 * static, so the first class resets them around each test, and its restart test hands the same
 * store to successive fixtures. The page tests hold one scene for each test and follow the page's
 * waiting state from key press to key press.
 */
using System.Numerics;
using Controls;
using Engine;
using Engine.Persistence;
using Game.Tests.Scenes;
using Utility;

namespace Game.Tests.Controls;

public class KeyBindingTests : IDisposable
{
    public KeyBindingTests() => Prefs.UseMemory();

    /// <summary>
    /// Capturing is static, so it is cleared here to keep a key capture from carrying over into the
    /// next test.
    /// </summary>
    public void Dispose()
    {
        KeyBindings.Capturing = false;
        Prefs.UseMemory();
    }

    private static void Hold(GameSceneFixture f, Key key, int frames = 3)
    {
        f.Host.Input.Press(key);
        f.Host.Step(frames);
        f.Host.Input.Release(key);
        f.Host.Step();
    }

    [Fact]
    public void A_rebound_key_rides_the_king_the_old_one_no_longer_does_and_the_choice_outlives_a_restart()
    {
        IPreferenceStore store;
        using (var f = new GameSceneFixture())
        {
            // The store is held outside the fixture's scope so that the later scenes can open on
            // what this one wrote.
            store = Prefs.Store;
            Assert.Null(KeyBindings.TryBind(GameAction.RideUp, Key.I));
            f.Host.Input.Press(Key.W);
            f.Host.Step();
            // W is held down at this point, so a zero move proves the old binding is gone rather
            // than merely joined by the new one.
            Assert.Equal(Vector2.Zero, JoyStick.Move);
            f.Host.Input.Release(Key.W);
            f.Host.Input.Press(Key.I);
            f.Host.Step();
            Assert.Equal(new Vector2(0f, 1f), JoyStick.Move);
            f.Host.Input.Release(Key.I);
            // The freed key can go to another action.
            Assert.Null(KeyBindings.TryBind(GameAction.Battle, Key.W));
        }
        // A fresh world on the store the last run wrote, as a restart reopens the same file.
        using (var g = new GameSceneFixture(setUp: () => Prefs.Use(store)))
        {
            Assert.Equal(Key.I, KeyBindings.KeyOf(GameAction.RideUp));
            Assert.Equal(Key.W, KeyBindings.KeyOf(GameAction.Battle));
            KeyBindings.ResetDefaults();
            Assert.All(ControlActions.All, a => Assert.Equal(a.DefaultKey, KeyBindings.KeyOf(a.Action)));
        }
        // A third scene on the same store shows that the reset itself was saved; the check inside
        // the second scene could pass on memory alone.
        using (new GameSceneFixture(setUp: () => Prefs.Use(store)))
            Assert.Equal(Key.W, KeyBindings.KeyOf(GameAction.RideUp));
    }

    /// <summary>
    /// The first two rows hit keys that other actions hold, the next three hit reserved keys, and
    /// None is not a key at all. Each refusal has its own wording, which the player sees.
    /// </summary>
    [Theory]
    [InlineData(GameAction.RideUp, Key.D, "D is already bound to Ride right.")]
    [InlineData(GameAction.Battle, Key.W, "W is already bound to Ride up.")]
    [InlineData(GameAction.BuildTab, Key.Escape, "Escape is kept for closing panels and pausing.")]
    [InlineData(GameAction.RideLeft, Key.Left, "Left arrow is kept for riding and the menus.")]
    [InlineData(GameAction.Battle, Key.LeftAlt, "Left Alt is kept for key combinations.")]
    [InlineData(GameAction.Battle, Key.None, "That key cannot be bound.")]
    public void A_taken_or_kept_key_is_refused_with_a_reason_and_nothing_changes(GameAction action, Key key, string message)
    {
        // A snapshot of every action's key, so a refusal that disturbs some other action is caught
        // too.
        var before = ControlActions.All.Select(a => KeyBindings.KeyOf(a.Action)).ToArray();
        Assert.Equal(message, KeyBindings.TryBind(action, key));
        Assert.Equal(before, ControlActions.All.Select(a => KeyBindings.KeyOf(a.Action)).ToArray());
        // A refused key must not reach the store either, or it would come back on the next start.
        Assert.False(Prefs.HasKey(KeyBindings.StoreKey(action)));
    }

    [Fact]
    public void Binding_an_action_to_the_key_it_already_has_is_no_conflict()
    {
        Assert.Null(KeyBindings.TryBind(GameAction.RideUp, Key.W));
        Assert.Equal(Key.W, KeyBindings.KeyOf(GameAction.RideUp));
    }

    /// <summary>
    /// Unreadable names and reserved keys fall back to the default. In the fourth row ride-up takes
    /// B, so battle loses its saved B and cannot fall back either, since B is also its default; it
    /// ends as None.
    /// </summary>
    public static TheoryData<string, string, Key, Key> DamagedStores => new()
    {
        // Saved ride-up, saved battle, what each reads back.
        { "Banana", "B", Key.W, Key.B },
        { "Escape", "B", Key.W, Key.B },
        { "", "Count", Key.W, Key.B },
        // Two actions on one key (saved, or saved over another's default): the first in the table keeps it, the other falls back or goes unbound.
        { "B", "B", Key.B, Key.None },
        { "S", "N", Key.S, Key.N },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_or_hand_edited_store_falls_back_without_two_actions_on_one_key(string rideUp, string battle, Key expectUp, Key expectBattle)
    {
        Prefs.SetString(KeyBindings.StoreKey(GameAction.RideUp), rideUp);
        Prefs.SetString(KeyBindings.StoreKey(GameAction.Battle), battle);
        Assert.Equal(expectUp, KeyBindings.KeyOf(GameAction.RideUp));
        Assert.Equal(expectBattle, KeyBindings.KeyOf(GameAction.Battle));
        // None is left out because several actions may be unbound at once without clashing.
        var bound = ControlActions.All.Select(a => KeyBindings.KeyOf(a.Action)).Where(k => k != Key.None).ToList();
        Assert.Equal(bound.Count, bound.Distinct().Count());
    }

    [Fact]
    public void The_battle_key_starts_the_night_only_while_no_panel_covers_the_hud()
    {
        using var f = new GameSceneFixture();
        var settings = f.Host.World.FindFirst<Settings.SettingsPanel>(includeInactive: true)!;
        settings.Open();
        f.Host.Step();
        Hold(f, Key.B);
        Assert.False(global::Night.NightController.IsNight);
        settings.Close();
        // Gives the closed panel half a second of unscaled time before the same key is tried
        // again, so the panel is the only difference between the two attempts.
        f.Host.StepUnscaledSeconds(0.5f);
        Hold(f, Key.B);
        Assert.True(global::Night.NightController.IsNight);
    }
}

public class KeyBindingPageTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Pressed for one frame and released for the next, so that each call is a separate key press.
    /// </summary>
    private void Press(Key key)
    {
        _f.Host.Input.Press(key);
        _f.Host.Step();
        _f.Host.Input.Release(key);
        _f.Host.Step();
    }

    [Fact]
    public void From_the_keyboard_alone_a_row_takes_the_next_free_key_refuses_a_taken_one_and_escape_backs_out_a_step_at_a_time()
    {
        var settings = _f.Host.World.FindFirst<Settings.SettingsPanel>(includeInactive: true)!;
        var page = settings.keysPage!;
        var keyboard = _f.Host.World.FindFirst<UI.MenuKeyboard>()!;
        Press(Key.O);
        Assert.True(settings.IsOpen);
        page.Show();
        _f.Host.Step();
        // Tab frames the first row's key; Enter starts the wait, and that Enter is not taken as the key.
        Press(Key.Tab);
        Assert.Same(page.rows[0].button, keyboard.Focused);
        Press(Key.Enter);
        Assert.Equal(GameAction.RideUp, page.WaitingFor);
        Assert.Equal(Key.W, KeyBindings.KeyOf(GameAction.RideUp));

        Press(Key.D);
        Assert.Equal("D is already bound to Ride right.", page.message!.Text);
        // A refusal does not end the wait, so the player can try another key straight away.
        Assert.Equal(GameAction.RideUp, page.WaitingFor);
        // Escape while waiting keeps the old key and leaves both the page and the settings open.
        Press(Key.Escape);
        Assert.Null(page.WaitingFor);
        Assert.False(KeyBindings.Capturing);
        Assert.True(page.IsShown && settings.IsOpen);

        // The row is still framed after Escape, so Enter starts the wait again without another
        // Tab.
        Press(Key.Enter);
        Press(Key.I);
        Assert.Equal(Key.I, KeyBindings.KeyOf(GameAction.RideUp));
        Assert.Equal("I", page.rows[0].key.Text);
        Assert.True(settings.IsOpen);

        // Nothing is waiting now, so Escape closes the page first, and only the next Escape closes
        // the settings.
        Press(Key.Escape);
        Assert.False(page.IsShown);
        Assert.True(settings.IsOpen);
        Press(Key.Escape);
        Assert.False(settings.IsOpen);
    }
}
