/*
 * Plays the game on a headless host and checks loading, riding, pausing, the HUD, level advance
 * and sound. Nearly all tests build their own GameSceneFixture, set values on its Host.Input, step
 * frames and read components out of the world. Input takes effect in a step, so the order is set,
 * step, assert. RideTo steers the king by the stick, while Notice and RectOf look up HUD pieces by
 * name. Tests that swap the preference store or subscribe to a static event undo it in a finally
 * block.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.UI;
using Game.Scenes;
using LevelManagment;
using Utility;
using Utils;

namespace Game.Tests.Scenes;

public class GameSceneTests
{
    [Fact]
    public void The_loading_bar_fills_from_the_background_load_and_then_the_game_scene_opens()
    {
        using var f = new GameSceneFixture(throughLoading: true);
        var loader = f.Host.World.FindFirst<LoadScene>()!;
        var seen = new List<float>();
        var opened = f.Host.StepUntil(() =>
        {
            // The condition doubles as a sampler of the bar. The loader is destroyed when the game
            // scene replaces it, so the pattern checks that before touching the slider.
            if (loader is { IsDestroyed: false, slider: { } s }) seen.Add(s.Value);
            return SceneManager.ActiveScene.BuildIndex == GameScenes.Main;
        }, maxFrames: 30);

        Assert.True(opened);
        // A value strictly between empty and the ready mark shows that the bar really moves
        // through the load and does not jump.
        Assert.Contains(seen, v => v > 0f && v < LoadScene.ReadyProgress);
        // Comparing the samples with their sorted copy proves the bar never goes back; equal
        // neighbours are allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.NotNull(f.Host.World.FindFirst<global::Player.PlayerController>());
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_hold_on_activation_keeps_the_loading_scene_at_the_ready_mark_until_it_lets_go()
    {
        var hold = true;
        // Set in setUp because the fixture's reset clears the hold first. The lambda captures the
        // variable, so changing hold later in the test releases the scene.
        using var f = new GameSceneFixture(throughLoading: true, setUp: () => LoadScene.HoldActivation = () => hold);
        // The test above sees the game scene open within the same 30 frames, so still being in the
        // loading scene here is due to the hold.
        f.Host.Step(30);

        Assert.Equal(GameScenes.Loading, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(LoadScene.ReadyProgress, f.Host.World.FindFirst<LoadScene>()!.slider!.Value, 1e-5f);

        hold = false;
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.Main, maxFrames: 5));
    }

    [Fact]
    public void The_game_scene_is_built_from_level_0_without_a_warning()
    {
        using var f = new GameSceneFixture();
        var markers = new List<LevelMarker>();
        f.Host.World.FindAll(markers);

        Assert.Empty(f.Logs.Messages(LogLevel.Warning));
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
        // Goes through the enum itself, so a new PlotKind fails here until level 0 has a plot of
        // that kind.
        foreach (var kind in Enum.GetNames<PlotKind>()) Assert.Contains(markers, m => m.kind == kind);
        foreach (var kind in new[] { LevelBuilder.Wall, LevelBuilder.Gate, LevelBuilder.Portal, LevelBuilder.Star, LevelBuilder.AllyHome })
            Assert.Contains(markers, m => m.kind == kind);
        // Ally homes, portals and stars are left out of the id check. Guid.Parse throws on an
        // empty or malformed id, so this line checks the format and the next one that no two are
        // alike.
        var ids = markers.Where(m => m.kind is not LevelBuilder.AllyHome and not LevelBuilder.Portal and not LevelBuilder.Star).Select(m => Guid.Parse(m.id)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.True(f.King.navAgent!.IsOnGrid);
        // Models shown in panel previews must not appear on the map as well.
        Assert.False(Engine.Rendering.Camera.Main!.Sees(UI.UICamera.PreviewLayer));
    }

    /// <summary>
    /// Rides the way a player would: press, then each frame hold the pointer 80 pixels from the press
    /// towards the next turn of the way round (the camera looks along +Z, so screen x is world x and
    /// screen y is world z). Returns the frames it took, or -1.
    /// </summary>
    private static int RideTo(GameSceneFixture f, Vector3 goal, Func<Vector3, bool>? forbidden = null, int maxFrames = 1200)
    {
        // The middle of the default 1280x720 window, which leaves room for the 80-pixel pull in
        // each direction.
        var press = new Vector2(640f, 360f);
        f.Host.Input.PointerPosition = press;
        f.Host.Input.PointerDown = true;
        f.Host.Step();
        var path = new NavPath();
        for (var frame = 0; frame < maxFrames; frame++)
        {
            var at = f.KingPos;
            // Arrival is measured on the ground plane only, so a difference in height does not
            // keep the ride from ending.
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(goal.X, goal.Z)) < 0.8f)
            {
                // Letting go and stepping once ends this pull, so that a second ride begins with a
                // press of its own.
                f.Host.Input.PointerDown = false;
                f.Host.Step();
                return frame;
            }
            // Without a forbidden test the call gives null, which is not true, so the check
            // passes.
            Assert.True(forbidden?.Invoke(at) != true, $"the king rode into a blocked spot at {at}");
            var aim = goal;
            // The path is sought again each frame from where the king now is, so drift corrects
            // itself. Corner 0 is the start and corner 1 the next turn; with no path he heads
            // straight for the goal.
            if (NavQuery.FindPath(at, goal, NavigationWorld.AllAreas, path) && path.CornerCount > 1)
            {
                aim = path.CornerSpan[1];
                // A corner closer than 0.2 gives a direction that swings about or has no length to
                // normalise. With three corners and the second 0.1 away, the aim moves on to the
                // third.
                if (Vector2.Distance(new Vector2(aim.X, aim.Z), new Vector2(at.X, at.Z)) < 0.2f && path.CornerCount > 2) aim = path.CornerSpan[2];
            }
            var d = Vector2.Normalize(new Vector2(aim.X - at.X, aim.Z - at.Z));
            // The direction has length 1, so the pull is 80 pixels whichever way he heads: due +X
            // puts the pointer at (720, 360).
            f.Host.Input.PointerPosition = press + d * 80f;
            f.Host.Step();
        }
        f.Host.Input.PointerDown = false;
        // Out of frames: the callers' checks for a frame count of zero or more, or above zero,
        // fail on -1.
        return -1;
    }

    [Fact]
    public void The_king_rides_from_one_plot_to_another_round_the_rocks_between_them_by_the_stick_alone()
    {
        using var f = new GameSceneFixture();
        // The spots come from the level file, so moving a plot or a rock in the content moves the
        // test with it.
        var layout = LevelLoader.Load(LevelLoader.PathOf(0));
        var barn = layout.plots.First(p => p.kind == PlotKind.Barn).position.ToWorld();
        var barrack = layout.plots.First(p => p.kind == PlotKind.Barrack && p.unit == "Archer").position.ToWorld();
        var rock = layout.scenery.First(s => s.model == "RockLarge").position.ToWorld();

        // The straight line is blocked: the way round is the king's (and the player's) to find.
        Assert.True(NavQuery.Trace(barn, barrack, out _, NavigationWorld.AllAreas));

        Assert.True(RideTo(f, barn) >= 0, "reached the first plot");
        // Within 1.2 units of the large rock's centre on the ground plane counts as inside it;
        // RideTo fails on the first frame this is true.
        bool InRock(Vector3 p) => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(rock.X, rock.Z)) < 1.2f;
        var frames = RideTo(f, barrack, InRock);

        Assert.True(frames > 0, "reached the second plot");
        // 12 units straight at 7 per second would take about 103 frames; the detour costs a little more.
        Assert.InRange(frames, 104, 400);
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Each_fixture_starts_a_fresh_game_with_its_injector_whatever_earlier_tests_left_behind()
    {
        // What a careless earlier test could leave: saved progress, class-wide flags, a held loading scene.
        Engine.Persistence.Prefs.UseMemory();
        // These values differ from a fresh game's: night 7 must come back as 1 and 900 coins as 0,
        // so a reset that skips one is caught below.
        global::Night.NightData.NightCount = 7;
        global::Coins.CoinData.AddPlayerCoin(900);
        global::Night.NightController.IsNight = true;
        LoadScene.HoldActivation = () => true;
        Application.Quit();

        using var f = new GameSceneFixture();

        var injector = DSystem.MainInjector.Instance;
        Assert.NotNull(injector);
        // Finding a system registered shows that the injector has its contents and is not just an
        // empty object.
        Assert.True(injector.IsRegistered(typeof(SDK.AdsManager)));
        Assert.Equal(1, global::Night.NightData.NightCount);
        Assert.Equal(0, global::Coins.CoinData.PlayerCoinsCount);
        Assert.False(global::Night.NightController.IsNight);
        Assert.Null(LoadScene.HoldActivation);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Escape_pauses_time_and_shows_the_overlay_and_resume_brings_both_back()
    {
        using var f = new GameSceneFixture();
        var overlay = f.Host.World.FindFirst<PauseOverlay>()!;
        f.Host.Input.Press(Key.Escape);
        f.Host.Step();
        f.Host.Input.Release(Key.Escape);

        Assert.True(overlay.IsPaused);
        Assert.True(PauseManager.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(overlay.panel!.ActiveInHierarchy);
        // Exact equality is meant: with time at scale 0, twenty frames of a held key must not move
        // him at all.
        var frozen = f.KingPos;
        f.Host.Input.Press(Key.W);
        f.Host.Step(20);
        Assert.Equal(frozen, f.KingPos);
        f.Host.Input.Release(Key.W);

        // Click "Resume": press and release over the button.
        var button = overlay.resumeButton!.Transform.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Host.Input.PointerPosition = button;
        // The press and the release each get a step of their own, since the UI must see the button
        // go down in one frame and up in a later one.
        f.Host.Input.PointerDown = true;
        f.Host.Step();
        f.Host.Input.PointerDown = false;
        f.Host.Step();

        Assert.False(overlay.IsPaused);
        Assert.False(PauseManager.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(overlay.panel.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_focus_pauses_only_when_the_setting_asks_for_it(bool setting, bool paused)
    {
        using var f = new GameSceneFixture();
        var overlay = f.Host.World.FindFirst<PauseOverlay>()!;
        // Set on the overlay itself, so both rows hold whatever the settings file says.
        overlay.pauseOnFocusLoss = setting;
        f.Host.Input.Focused = false;
        f.Host.Step();

        Assert.Equal(paused, overlay.IsPaused);
        Assert.Equal(paused ? 0f : 1f, Time.TimeScale);
        // Ends with no pause held; in the row that never paused, this finds nothing to resume.
        overlay.Resume();
    }

    [Fact]
    public void Resuming_the_overlay_leaves_time_stopped_while_another_panel_still_holds_the_game()
    {
        using var f = new GameSceneFixture();
        var overlay = f.Host.World.FindFirst<PauseOverlay>()!;
        // Pauses are held by name. This is a second holder beside the overlay, and time runs again
        // only when both have let go.
        PauseManager.Pause("upgrade cards");
        // The overlay pauses here by the setting in settings.json, which a test below requires to
        // be on.
        f.Host.Input.Focused = false;
        f.Host.Step();
        f.Host.Input.Focused = true;
        Assert.True(overlay.IsPaused);

        overlay.Resume();
        Assert.True(PauseManager.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        PauseManager.Resume("upgrade cards");

        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Quit_asks_the_application_to_end()
    {
        using var f = new GameSceneFixture();
        var overlay = f.Host.World.FindFirst<PauseOverlay>()!;
        overlay.Pause();
        // Raises the click directly, without the pointer, so only the link from button to
        // application is tested.
        overlay.quitButton!.Clicked.Invoke();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_settings_file_pauses_on_focus_loss_by_default()
    {
        Assert.True(Engine.Resources.ContentFiles.Load<GameSettings>("settings.json")!.pauseOnFocusLoss);
    }

    [Fact]
    public void The_store_notice_shows_as_one_line_in_the_hud_and_nothing_shows_without_one()
    {
        // Long on purpose: with a short text the check for a single line would prove little.
        const string text = "Saved progress was damaged and kept as prefs.db.bad; the game starts afresh.";
        using (var f = new GameSceneFixture(notice: text))
        {
            var notice = Notice(f);
            Assert.True(notice.SceneObject.ActiveInHierarchy);
            Assert.Equal(text, notice.Text);
            Assert.Equal(1, notice.LineCount);
        }
        // The label still exists without a notice and is only inactive, which is why the lookup
        // succeeds here.
        using (var f = new GameSceneFixture())
            Assert.False(Notice(f).SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void While_writes_fail_the_hud_says_progress_is_not_saved_retries_now_and_then_and_clears_once_written()
    {
        var store = new FailingStore();
        try
        {
            using var f = new GameSceneFixture(notice: "Saved progress was damaged and kept as prefs.db.bad; the game starts afresh.",
                setUp: () => Engine.Persistence.Prefs.Use(store));
            store.Problem = "Progress is not being saved right now.";
            f.Host.Step();
            var notice = Notice(f);
            Assert.True(notice.SceneObject.ActiveInHierarchy);
            // The saving problem takes the place of the start-up notice for as long as it lasts.
            Assert.Equal(store.Problem, notice.Text);

            f.Host.StepSeconds(StoreNotice.RetrySeconds + 0.5f);
            // At least one retry must have come in this time, but no more than three, so retrying
            // each frame fails.
            Assert.InRange(store.Retries, 1, 3);

            store.Problem = null;
            f.Host.Step();
            // The start-up notice comes back once the problem is gone; only when that is cleared
            // too does the label hide.
            Assert.Equal("Saved progress was damaged and kept as prefs.db.bad; the game starts afresh.", notice.Text);
            GameScenes.StartupNotice = null;
            f.Host.Step();
            Assert.False(notice.SceneObject.ActiveInHierarchy);
        }
        finally
        {
            // The store in use is static, so this one would otherwise stay in place for later
            // tests.
            Engine.Persistence.Prefs.UseMemory();
        }
    }

    /// <summary>A store whose disk is full for as long as the test says.</summary>
    private sealed class FailingStore : Engine.Persistence.IPreferenceStore
    {
        /// <summary>
        /// Values are kept in memory as usual, so the game reads back what it wrote and only the
        /// saving appears to fail.
        /// </summary>
        private readonly Engine.Persistence.MemoryPreferenceStore _values = new();
        public string? Problem;
        public int Retries;

        public string? SaveProblem => Problem;
        /// <summary>
        /// Counts each attempt, failed ones too, and succeeds as soon as the test clears the
        /// problem.
        /// </summary>
        public bool RetryUnsaved() { Retries++; return Problem is null; }
        public int GetInt(string key, int defaultValue) => _values.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue) => _values.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue) => _values.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _values.SetInt(key, value);
        public void SetFloat(string key, float value) => _values.SetFloat(key, value);
        public void SetString(string key, string value) => _values.SetString(key, value);
        public bool HasKey(string key) => _values.HasKey(key);
        public void Save() { }
        public void Dispose() { }
    }

    /// <summary>
    /// FindAll must return labels on inactive objects as well, since tests look up the hidden
    /// notice. Single throws if no label or more than one has the name.
    /// </summary>
    private static Label Notice(GameSceneFixture f)
    {
        var labels = new List<Label>();
        f.Host.World.FindAll(labels);
        return labels.Single(l => l.Name == "Notice");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void Hud_pieces_stay_on_screen_and_apart_from_wide_to_portrait_windows(int width, int height)
    {
        using var f = new GameSceneFixture(width, height, notice: "A notice");
        f.Host.Step();
        string[] names = ["Experience", "Coins", "Notice", "BottomMenu", "BattleButton"];
        var rects = names.Select(n => (n, r: RectOf(f, n))).ToList();
        foreach (var (n, r) in rects)
        {
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{n} {r} leaves the {width}x{height} window");
            // A piece shrunk to nothing would pass both the window check and the overlap check, so
            // a least size is asked for.
            Assert.True(r.Width > 10 && r.Height > 10, $"{n} is {r}");
        }
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                // Two rectangles overlap when they do so on both axes. The comparisons are strict,
                // so pieces that only share an edge pass.
                var overlap = ra.XMin < rb.XMax && rb.XMin < ra.XMax && ra.YMin < rb.YMax && rb.YMin < ra.YMax;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb} at {width}x{height}");
            }
    }

    public static TheoryData<int, int, int> UiScales()
    {
        var data = new TheoryData<int, int, int>();
        // Four sizes of UI by four windows make sixteen cases, with one portrait window among
        // them.
        foreach (var percent in new[] { 75, 100, 125, 150 })
            foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (1024, 768), (2560, 1440) })
                data.Add(percent, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(UiScales))]
    public void Every_hud_piece_stays_inside_the_window_at_each_ui_size(int percent, int width, int height)
    {
        // The scale is saved before the scene loads, so the HUD is built with it from the start.
        using var f = new GameSceneFixture(width, height, notice: "A notice", setUp: () => Settings.DisplaySettings.UiScaleKey.Write(percent));
        f.Host.Step();
        var canvases = new List<Canvas>();
        f.Host.World.FindAll(canvases);
        var hud = canvases.Single(c => c.Name == "HUD");
        // The scale the canvas would have from the window alone, against which the effect of the
        // setting is measured.
        var layoutScale = Canvas.ComputeScale(width, height, hud.ReferenceResolution, hud.MatchWidthOrHeight);
        // The UI grows with the setting, as far as the room the HUD needs allows.
        Assert.True(hud.ScaleFactor >= layoutScale * MathF.Min(1f, percent / 100f) - 1e-4f);
        // Asks only for some growth, not for the full 125 or 150 %, since the room in the window
        // may limit it.
        if (percent > 100) Assert.True(hud.ScaleFactor > layoutScale, $"{percent} % did not grow the UI at {width}x{height}");
        string[] names = ["Experience", "Coins", "Notice", "QuestPanel", "BottomMenu", "BattleButton"];
        foreach (var n in names)
        {
            var r = RectOf(f, n);
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{n} {r} leaves the {width}x{height} window at {percent} %");
        }
    }

    private static UiRect RectOf(GameSceneFixture f, string name)
    {
        var rts = new List<RectTransform>();
        f.Host.World.FindAll(rts);
        // Searches the whole scene, so each HUD name must be unique there; a second object of that
        // name makes Single throw.
        return rts.Single(r => r.Name == name).ScreenRect;
    }

    [Fact]
    public void The_stick_of_the_game_scene_is_hidden_until_pressed_and_drawn_under_the_press()
    {
        using var f = new GameSceneFixture();
        var stick = f.Host.World.FindFirst<JoyStick>()!;
        Assert.Equal(JoyStick.HiddenPosition, stick.Transform.Position);

        f.Host.Input.PointerPosition = new Vector2(300f, 200f);
        f.Host.Input.PointerDown = true;
        f.Host.Step(2);

        // The stick's position is in screen pixels, so it can be compared directly with the
        // pointer, with z at 0.
        Assert.Equal(new Vector3(300f, 200f, 0f), stick.Transform.Position);
    }

    [Fact]
    public void Riding_about_the_game_scene_allocates_nothing_per_frame()
    {
        using var f = new GameSceneFixture();
        var press = new Vector2(640f, 360f);
        f.Host.Input.PointerPosition = press;
        f.Host.Input.PointerDown = true;
        // Shared by both loops, so the pointer goes on round its circle without a jump when
        // measuring starts. At 0.02 radians a frame, the 300 warm-up frames make almost one full
        // turn.
        var t = 0;
        void Frame()
        {
            t++;
            f.Host.Input.PointerPosition = press + new Vector2(MathF.Cos(t * 0.02f), MathF.Sin(t * 0.02f)) * 80f;
            f.Host.Step();
        }
        // Past the opening of the music (fade out, pause, fade in: 4.4 s), a one-off, into steady riding.
        for (var i = 0; i < 300; i++) Frame();

        // Counts bytes allocated on this thread only, so the stepping must stay on it. One small
        // object in any of the 200 frames makes the test fail.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Frame();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Advancing_the_level_announces_it_resets_the_night_count_and_reloads_the_game_scene_on_the_next_layout()
    {
        // Starts from night 6, so the return to 1 can be told from a count that was never touched.
        using var f = new GameSceneFixture(setUp: () => global::Night.NightData.NightCount = 6);
        var manager = f.Host.World.FindFirst<LevelManager>()!;
        // Kept from before the reload: it must be destroyed, which proves the scene was rebuilt
        // and not just given a new layout.
        var oldKing = f.King;
        var heard = 0;
        Action onNext = () => heard++;
        LevelManager.OnNextLevel += onNext;
        try
        {
            manager.NextLevel();
            // The announcement comes after a delay: none after 0.1 s, exactly one after a further
            // 0.2 s and one frame.
            f.Host.StepSeconds(0.1f);
            Assert.Equal(0, heard);
            f.Host.StepSeconds(0.2f);
            f.Host.Step();

            Assert.Equal(1, heard);
            Assert.Equal(1, LevelManager.CurrentLevel);
            Assert.Equal(1, global::Night.NightData.NightCount);
            Assert.True(oldKing.IsDestroyed);
            Assert.Equal(GameScenes.Main, SceneManager.ActiveScene.BuildIndex);
            Assert.NotNull(f.Host.World.FindFirst<global::Player.PlayerController>());
            // The manager is looked up again because the earlier one belonged to the scene that
            // was replaced.
            Assert.Equal("levels/level-1.json", f.Host.World.FindFirst<LevelManager>()!.Layout!.Source);
        }
        finally
        {
            // The event is static, so a handler left on it would go on being called in later
            // tests.
            LevelManager.OnNextLevel -= onNext;
            Engine.Persistence.Prefs.UseMemory();
        }
    }

    [Fact]
    public void The_walking_sound_is_routed_to_the_effects_group_so_the_effects_switch_silences_it()
    {
        using var f = new GameSceneFixture();
        var source = f.King.GetComponent<Engine.Audio.AudioSource>()!;

        // The very same group object is required, since the switch acts on that group's gain.
        Assert.Same(GameMixer.Group(GameMixer.Effects), source.OutputGroup);
        Assert.True(source.Loop);
        Assert.True(source.Clip!.Length > 0.2f);
        var mixer = GameMixer.Get();
        Assert.True(mixer.SetFloat(GameMixer.EffectsVolume, Engine.Audio.AudioMixer.SilentDecibels));
        // The silent level must give a gain of exactly 0, not just a very small one.
        Assert.Equal(0f, source.OutputGroup!.Gain);
        // Zero decibels is full gain; this puts the effects volume back after the test has
        // silenced it.
        mixer.SetFloat(GameMixer.EffectsVolume, 0f);
    }
}
