/*
 * Runs the loading, cut-scene and game scenes on a headless host and checks which scene is active
 * after input, elapsed time or a closing panel. Almost every test builds a GameSceneFixture with a
 * saved cut-scene index, steps frames, and reads LoadScene, CutScenePlayer or CutSceneOpener out
 * of the world. Index 0 leads to the opening cut scene, and the index moves on once the game scene
 * has opened. The preference store and CutSceneStage.Files are static, so the constructor and
 * Dispose set them around each test.
 */
using CutScene;
using Engine;
using Engine.Persistence;
using Game.Scenes;
using LevelManagment;
using Night;
using Progress;
using WinLose;

namespace Game.Tests.Scenes;

/// <summary>The loading scene's branch and hold, the cut-scene scene's skip and finish, and the game scene's way back into it.</summary>
public class CutSceneTests : IDisposable
{
    public CutSceneTests() => Prefs.UseMemory();

    public void Dispose()
    {
        // The missing-file test replaces this static list; left so, later tests would build a
        // stage from a file that does not exist.
        CutSceneStage.Files = ["cutscenes/opening.json", "cutscenes/new-land.json"];
        Prefs.UseMemory();
    }

    /// <summary>
    /// Read afresh at each call, so the conditions given to StepUntil see the scene change.
    /// </summary>
    private static int Active => SceneManager.ActiveScene.BuildIndex;

    /// <summary>
    /// With consent given, index 0 goes to the cut scene and 1 or 2 to the game; the value 5 shows
    /// that consent need not be exactly 1. With consent 0 the loading scene stays, whatever the
    /// index.
    /// </summary>
    [Theory]
    [InlineData(0, 1, GameScenes.CutScene)]
    [InlineData(1, 1, GameScenes.Main)]
    [InlineData(2, 5, GameScenes.Main)]
    [InlineData(0, 0, GameScenes.Loading)]
    [InlineData(1, 0, GameScenes.Loading)]
    public void The_loading_scene_opens_the_opening_cut_scene_or_the_game_and_holds_until_consent(int cutSceneIndex, int consent, int expected)
    {
        // setUp runs after the fixture has written its own consent of 1 and before the first scene
        // loads, so this value wins and the hold is in place in time.
        using var f = new GameSceneFixture(throughLoading: true, cutSceneIndex: cutSceneIndex, setUp: () =>
        {
            PrefsKeys.Consent.Write(consent);
            LoadScene.HoldUntilConsent();
        });
        f.Host.Step(30);
        Assert.Equal(expected, Active);
        if (consent != 0) return;

        // The held rows go on here: the bar rests at the ready mark, and writing consent must
        // release it within five frames to the scene the index picks.
        Assert.Equal(LoadScene.ReadyProgress, f.Host.World.FindFirst<LoadScene>()!.slider!.Value, 1e-5f);
        PrefsKeys.Consent.Write(1);
        Assert.True(f.Host.StepUntil(() => Active != GameScenes.Loading, maxFrames: 5));
        Assert.Equal(cutSceneIndex <= 0 ? GameScenes.CutScene : GameScenes.Main, Active);
    }

    [Fact]
    public void Releasing_before_the_ring_is_full_resets_it_and_holding_it_full_skips_to_the_game_scene()
    {
        using var f = new GameSceneFixture(cutSceneIndex: 0, startScene: GameScenes.CutScene);
        var player = f.Host.World.FindFirst<CutScenePlayer>()!;
        f.Host.Step(3);
        Assert.True(player.Current!.IsPlaying);
        Assert.False(player.skip!.ActiveSelf);

        f.Host.Input.PointerDown = true;
        // Six tenths of the hold should fill the ring to about 0.6; the range leaves room for
        // stepping in whole frames.
        f.Host.StepSeconds(player.timeForSkip * 0.6f);
        Assert.True(player.skip.ActiveSelf);
        Assert.InRange(player.skipProgress!.FillAmount, 0.4f, 0.7f);
        f.Host.Input.PointerDown = false;
        // One frame after letting go the ring is empty again, so a part hold cannot count towards
        // the next one.
        f.Host.Step();
        Assert.False(player.skip.ActiveSelf);
        Assert.Equal(0f, player.skipProgress.FillAmount);
        Assert.True(player.Current.IsPlaying);

        // A key now does what the pointer did. The time must still be short of the duration, which
        // proves the skip stopped the director and not its own end.
        f.Host.Input.Press(Key.Space);
        f.Host.StepSeconds(player.timeForSkip + 0.1f);
        f.Host.Input.ReleaseAll();
        Assert.False(player.Current.IsPlaying);
        Assert.True(player.Current.Time < player.Current.Duration);

        // The index moves on only as the game scene opens: quitting during the close shows the opening again.
        Assert.Equal(0, CutScenePlayer.CutSceneIndex);
        Assert.False(CutScenePlayer.CutScenePlayed);
        Assert.True(f.Host.StepUntil(() => Active == GameScenes.Main, maxFrames: 120));
        Assert.Equal(1, CutScenePlayer.CutSceneIndex);

        // The game scene opens behind the reveal and clears the flag.
        var opener = f.Host.World.FindFirst<CutSceneOpener>()!;
        f.Host.Step();
        Assert.False(CutScenePlayer.CutScenePlayed);
        Assert.True(opener.reverseMask!.ActiveSelf);
        // The extra 0.05 s carries the steps past the end of the reveal, when the mask must be
        // gone and the iris at its open scale.
        f.Host.StepSeconds(Iris.RevealSeconds + 0.05f);
        Assert.False(opener.reverseMask.ActiveSelf);
        Assert.Equal(Iris.OpenScale, opener.mask!.LocalScale.X, 3);
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_cut_scene_played_out_closes_the_iris_only_after_its_last_moment_then_opens_the_game()
    {
        using var f = new GameSceneFixture(cutSceneIndex: 0, startScene: GameScenes.CutScene);
        var player = f.Host.World.FindFirst<CutScenePlayer>()!;
        f.Host.Step(3);
        var director = player.Current!;
        // Starts 0.5 s before the end. The first 0.3 s leaves 0.2 s to play, so neither close nor
        // load may have begun; the next 0.3 s passes the end by 0.1 s and both must have.
        director.Time = director.Duration - 0.5f;
        f.Host.StepSeconds(0.3f);
        Assert.False(player.reverseMask!.ActiveSelf);
        Assert.Null(player.Operation);

        f.Host.StepSeconds(0.3f);
        Assert.False(director.IsPlaying);
        Assert.True(player.reverseMask.ActiveSelf);
        Assert.NotNull(player.Operation);
        // The close takes its full second even though the load is ready sooner.
        f.Host.StepSeconds(Iris.CloseSeconds * 0.8f);
        Assert.Equal(GameScenes.CutScene, Active);
        Assert.True(f.Host.StepUntil(() => Active == GameScenes.Main, maxFrames: 30));
    }

    /// <summary>
    /// Rows 9 and 11 stand on either side of 10, so a test for "ten or more" in the game would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(2, false)]
    public void Only_the_win_panel_closing_with_the_night_count_at_ten_opens_the_second_cut_scene(int nightCount, bool opens)
    {
        using var f = new GameSceneFixture();
        // Set after the fixture is built, because its reset would put the count back.
        NightData.NightCount = nightCount;
        WinPanel.RaiseClosed();
        // The rows that expect no change wait as long as the one that does, so staying in the game
        // scene is a real result.
        f.Host.StepSeconds(Iris.CloseSeconds + 0.5f);
        Assert.Equal(opens ? GameScenes.CutScene : GameScenes.Main, Active);
    }

    [Fact]
    public void The_second_cut_scene_opens_with_the_reveal_and_its_end_takes_the_game_to_the_next_layout_from_night_one()
    {
        using var f = new GameSceneFixture(cutSceneIndex: 1, startScene: GameScenes.CutScene, setUp: () =>
        {
            LevelData.CurrentLevel = 0;
            NightData.NightCount = 10;
        });
        var player = f.Host.World.FindFirst<CutScenePlayer>()!;
        f.Host.Step(3);
        Assert.True(player.reverseMask!.ActiveSelf);
        f.Host.StepSeconds(Iris.RevealSeconds + 0.1f);
        Assert.False(player.reverseMask.ActiveSelf);

        // Stopping the director counts as its end and saves playing it through. Index 1 then
        // becomes 2, level 0 becomes 1 and night 10 goes back to 1.
        player.Current!.Stop();
        Assert.True(f.Host.StepUntil(() => Active == GameScenes.Main, maxFrames: 120));
        Assert.Equal(2, CutScenePlayer.CutSceneIndex);
        Assert.Equal(1, LevelData.CurrentLevel);
        Assert.Equal(1, NightData.NightCount);
        Assert.Equal("levels/level-1.json", f.Host.World.FindFirst<LevelManager>()!.Layout!.Source);
    }

    [Fact]
    public void A_missing_cut_scene_file_is_named_in_the_log_and_the_game_scene_opens_without_it()
    {
        using var f = new GameSceneFixture(cutSceneIndex: 0, startScene: GameScenes.CutScene,
            setUp: () => CutSceneStage.Files = ["cutscenes/no-such-cut-scene.json"]);
        // The error must be logged by the time the fixture is built, which includes loading the
        // scene and one frame.
        Assert.Contains(f.Logs.Messages(LogLevel.Error), m => m.Contains("no-such-cut-scene.json"));
        Assert.True(f.Host.StepUntil(() => Active == GameScenes.Main, maxFrames: 120));
        // The index advances although nothing played; at 0 the next start would come back to the
        // same missing file.
        Assert.Equal(1, CutScenePlayer.CutSceneIndex);
    }

    [Fact]
    public void A_malformed_cut_scene_names_the_file_and_line()
    {
        var log = new CapturingSink();
        // No fixture is built here, so the test adds its own sink and must remove it even when an
        // assertion fails.
        Log.AddSink(log);
        try
        {
            Assert.Null(CutSceneDefinition.Parse("{\n  \"name\": \"x\",\n  \"stage\": [ { \"name\": \"King\", \"modle\": \"King\" } ]\n}", "cutscenes/bad.json"));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("cutscenes/bad.json") && m.Contains("line 3"));
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Each name must also be in CutSceneStage.Files: the test below finds the director by its
    /// index there, and a name not found gives -1, which throws.
    /// </summary>
    public static TheoryData<string> ContentFiles => ["cutscenes/opening.json", "cutscenes/new-land.json"];

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Each_cut_scene_lasts_twenty_to_forty_seconds_has_captions_and_every_track_finds_its_target(string file)
    {
        using var f = new GameSceneFixture(cutSceneIndex: 0, startScene: GameScenes.CutScene);
        var def = CutSceneDefinition.Load(file)!;
        Assert.InRange(def.timeline.Length, 20f, 40f);
        // Asks for at least one caption of 1 to 59 characters on a signal track, not that each
        // marker has one.
        Assert.Contains(def.timeline.tracks, t => t.kind == Engine.Timeline.TrackKind.Signal && t.markers.Any(m => m.name == CutScenePlayer.CaptionSignal && m.text.Length is > 0 and < 60));

        var player = f.Host.World.FindFirst<CutScenePlayer>()!;
        var director = player.directors[Array.IndexOf(CutSceneStage.Files, file)]!;
        for (var i = 0; i < director.Asset!.tracks.Length; i++) Assert.NotNull(director.TargetOf(i));
        Assert.Empty(f.Logs.Messages(LogLevel.Warning));
        Assert.Empty(f.Logs.Messages(LogLevel.Error));
    }
}
