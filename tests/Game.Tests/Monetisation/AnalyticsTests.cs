/*
 * Plays nights or calls the reporting methods directly, then reads the analytics log back through
 * AnalyticsLog and compares events, parameters and order. Each test points the static
 * AnalyticsSdk.LogPath into a temporary directory before anything reports; the scene tests do so
 * in the fixture's setUp, because the first level start comes while the scene is starting. Reports
 * made before attribution is ready are held, so tests without the loading scene must create the
 * bridge or initialise attribution before they can expect lines. The log path, size limit and
 * network probe are static state shared between tests.
 */
using Engine;
using Microsoft.Extensions.Time.Testing;
using Rewards;
using Game.Scenes;
using Game.Tests.Scenes;
using Night;
using SDK;
using Units;
using WinLose;

namespace Game.Tests.Monetisation;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory and no lines from
    /// another test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("nightkeep-analytics").FullName;
    private string LogFile => Path.Combine(_dir, AnalyticsSdk.FileName);

    public void Dispose()
    {
        // The limit is static and outlives this instance. Back at 1,048,576 bytes, it keeps the
        // 300 set by the size test from moving later logs aside.
        AnalyticsSdk.MaxBytes = 1024 * 1024;
        Directory.Delete(_dir, recursive: true);
    }

    private static List<(string Event, Dictionary<string, string> Params)> ReadLog(string path) => AnalyticsLog.Read(path);

    private List<(string Event, Dictionary<string, string> Params)> ReadLog() => AnalyticsLog.Read(LogFile);

    [Fact]
    public void A_won_night_and_a_lost_one_are_read_back_from_the_log_with_their_levels_and_outcomes()
    {
        using var f = new GameSceneFixture(throughLoading: true, setUp: () => AnalyticsSdk.LogPath = LogFile);
        // The night can only be played in the main scene, so the loading scene must hand over
        // within 200 frames or the test stops here.
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.Main, maxFrames: 200));
        f.Host.Step(2);

        NightController.StartNight();
        // The win and the panel's close are raised directly, without playing the battle. The lost
        // night's panel is left open, so no third level_start follows.
        UnitContainer.RaiseBattleWon();
        WinPanel.RaiseClosed();
        f.Host.Step(2);
        NightController.StartNight();
        WinLoseManager.Lose();

        // The prefix leaves out adverts and other events. level_start carries no "won", so
        // GetValueOrDefault gives null there where the indexer would throw.
        var levels = ReadLog().Where(e => e.Event.StartsWith("level_", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            ("level_start", "1", null),
            ("level_finish", "1", "True"),
            ("level_start", "2", null),
            ("level_finish", "2", "False"),
        ], levels.Select(e => (e.Event, e.Params["level_number"], e.Params.GetValueOrDefault("won"))));
    }

    [Fact]
    public void Every_event_of_a_won_and_a_lost_night_is_read_back_with_its_parameters_in_order()
    {
        var online = true;
        var probe = Network.Probe;
        // The lambda captures the local variable, not its value, so setting online to false later
        // changes the answer for reports made from then on.
        Network.Probe = () => online;
        using var f = new GameSceneFixture(setUp: () => AnalyticsSdk.LogPath = LogFile);
        try
        {
            // This clock moves only on Advance, so the waits between adverts are exact however
            // long the test takes to run.
            var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
            f.Host.World.WallClock = clock;
            // The scene's first day starts before the bridge has started attribution: its report waits.
            Assert.Empty(ReadLog());
            // Creating the bridge lets the held level_start for level 1 through, which is why it
            // is still the first expected line.
            AM_Analytics.Create();
            f.Host.Step(2);

            // Night 1 won, its double coins watched and the advert clicked; the next video fails to load.
            f.EndNight(won: true);
            f.Tap(f.Host.World.FindFirst<WinCoinReward>()!.ui!.button!);
            // The break is laid out on its first frame; a press can land only after that.
            f.Host.Step();
            f.Tap(AdBreak.Current!._advertButton!);
            // Half a second past the break's length ends its count, so the close button can be
            // used. Unscaled time is stepped because a break holds game time.
            f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
            // Set before the close, because closing a break asks for the next video. The
            // interstitial loaded earlier is unaffected and still shows after night 2.
            AdSdk.LoadsSucceed = false;
            AdBreak.Current!.Close();
            f.WaitForTheShower();

            // Night 2 won a minute later, offline: its panel's close brings the interstitial, watched to the end.
            clock.Advance(TimeSpan.FromSeconds(61));
            // Later reports carry connection=False, yet the interstitial already loaded still
            // plays.
            online = false;
            f.EndNight(won: true);
            f.ClosePanel(won: true);
            f.WaitForTheShower();
            f.Host.StepUnscaledSeconds(InterstitialBreak.DefaultSeconds + 0.5f);
            AdBreak.Current!.Close();

            // Night 3 lost: no video for its offer, however often it is asked; a minute later no interstitial either.
            f.EndNight(won: false);
            var offer = f.Host.World.FindFirst<LoseCoinReward>()!.ui!.button!;
            // Two taps on the offer give a single not_available line in the expected log, so the
            // repeated request must not report again.
            f.Tap(offer);
            f.Tap(offer);
            clock.Advance(TimeSpan.FromSeconds(61));
            f.ClosePanel(won: false);
            f.WaitForTheShower();
        }
        finally { Network.Probe = probe; }

        // Builds an advert line in the order the parameters are logged. The connection is the text
        // "True" or "False", as a bool is written in .NET.
        static string Ad(string name, string type, string placement, string result, bool online)
            => $"{name} ad_type={type} placement={placement} result={result} connection={(online ? "True" : "False")}";
        // The order is part of the check: a win reports the next level's start before its reward
        // video is asked for, while a loss repeats level 3 only once the scene has reloaded.
        string[] expected =
        [
            "level_start level_number=1",
            "level_finish level_number=1 won=True",
            "level_start level_number=2",
            Ad("video_ads_available", "rewarded", "WinCoinReward", "success", true),
            Ad("video_ads_started", "rewarded", "WinCoinReward", "start", true),
            Ad("video_ads_watch", "rewarded", "WinCoinReward", "clicked", true),
            "level_finish level_number=2 won=True",
            "level_start level_number=3",
            Ad("video_ads_available", "interstitial", "continue_play", "success", false),
            Ad("video_ads_started", "interstitial", "continue_play", "start", false),
            Ad("video_ads_watch", "interstitial", "continue_play", "watched", false),
            "level_finish level_number=3 won=False",
            Ad("video_ads_available", "rewarded", "LoseCoinReward", "not_available", false),
            // The reloaded scene's day.
            "level_start level_number=3",
            Ad("video_ads_available", "interstitial", "continue_play", "not_available", false),
        ];
        // One line per event, so a difference shows whole.
        Assert.Equal(string.Join("\n", expected),
            string.Join("\n", ReadLog().Select(e => string.Join(" ", [e.Event, .. e.Params.Select(p => p.Key + "=" + p.Value)]))));
    }

    [Fact]
    public void A_level_start_before_attribution_is_ready_is_sent_once_it_is_with_the_level_remembered()
    {
        AnalyticsSdk.LogPath = LogFile;
        using var host = new Engine.HeadlessHost();
        AnalyticsManager.LevelStart(4);
        // The log is created by its first line, so a missing file proves that level 4 was held
        // back and not written.
        Assert.False(File.Exists(LogFile));

        AttributionSdk.Initialize();
        AnalyticsManager.LevelStart(5);

        Assert.Equal([("level_start", "4"), ("level_start", "5")], ReadLog().Select(e => (e.Event, e.Params["level_number"])));
    }

    [Fact]
    public void The_log_moves_aside_past_its_size_limit_and_keeps_every_line_whole()
    {
        AnalyticsSdk.LogPath = LogFile;
        // Small enough that six reports cannot all fit in one file, which forces at least one
        // move.
        AnalyticsSdk.MaxBytes = 300;
        using var host = new Engine.HeadlessHost();
        // The loop index becomes buy_number, so the lines can be put in order and checked for
        // gaps.
        for (var i = 0; i < 6; i++) AM_Analytics.GameBuyReport(i, "shop");

        // A torn line would make the JSON parser throw here, so reading both files already checks
        // that lines are whole.
        var older = ReadLog(LogFile + ".1");
        var newer = ReadLog();
        Assert.True(new FileInfo(LogFile).Length <= 300);
        Assert.NotEmpty(older);
        // The newest lines are in the current file, the ones before them in the moved one, none torn.
        var numbers = older.Concat(newer).Select(e => int.Parse(e.Params["buy_number"])).ToList();
        // The oldest lines may be gone, but what is left must run without a gap up to 5. With four
        // lines left, Range(2, 4) expects 2, 3, 4, 5.
        Assert.Equal(Enumerable.Range(6 - numbers.Count, numbers.Count), numbers);
        Assert.All(newer, e => Assert.Equal("shop", e.Params["placement"]));
    }
}
