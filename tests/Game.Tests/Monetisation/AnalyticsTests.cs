using System.Text.Json;
using Engine;
using Game.Scenes;
using Game.Tests.Scenes;
using Night;
using SDK;
using Units;
using WinLose;

namespace Game.Tests.Monetisation;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nightkeep-analytics").FullName;
    private string LogFile => Path.Combine(_dir, AnalyticsSdk.FileName);

    public void Dispose()
    {
        AnalyticsSdk.MaxBytes = 1024 * 1024;
        Directory.Delete(_dir, recursive: true);
    }

    private List<(string Event, Dictionary<string, string> Params)> ReadLog(string? path = null)
        => File.ReadAllLines(path ?? LogFile).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var p = doc.RootElement.GetProperty("params").EnumerateObject().ToDictionary(x => x.Name, x => x.Value.GetString()!);
            return (doc.RootElement.GetProperty("event").GetString()!, p);
        }).ToList();

    [Fact]
    public void A_won_night_and_a_lost_one_are_read_back_from_the_log_with_their_levels_and_outcomes()
    {
        using var f = new GameSceneFixture(throughLoading: true, setUp: () => AnalyticsSdk.LogPath = LogFile);
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.Main, maxFrames: 200));
        f.Host.Step(2);

        NightController.StartNight();
        UnitContainer.RaiseBattleWon();
        WinPanel.RaiseClosed();
        f.Host.Step(2);
        NightController.StartNight();
        WinLoseManager.Lose();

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
    public void A_level_start_before_attribution_is_ready_is_sent_once_it_is_with_the_level_remembered()
    {
        AnalyticsSdk.LogPath = LogFile;
        using var host = new Engine.HeadlessHost();
        AnalyticsManager.LevelStart(4);
        Assert.False(File.Exists(LogFile));

        AttributionSdk.Initialize();
        AnalyticsManager.LevelStart(5);

        Assert.Equal([("level_start", "4"), ("level_start", "5")], ReadLog().Select(e => (e.Event, e.Params["level_number"])));
    }

    [Fact]
    public void The_log_moves_aside_past_its_size_limit_and_keeps_every_line_whole()
    {
        AnalyticsSdk.LogPath = LogFile;
        AnalyticsSdk.MaxBytes = 300;
        using var host = new Engine.HeadlessHost();
        for (var i = 0; i < 6; i++) AM_Analytics.GameBuyReport(i, "shop");

        var older = ReadLog(LogFile + ".1");
        var newer = ReadLog();
        Assert.True(new FileInfo(LogFile).Length <= 300);
        Assert.NotEmpty(older);
        // The newest lines are in the current file, the ones before them in the moved one, none torn.
        var numbers = older.Concat(newer).Select(e => int.Parse(e.Params["buy_number"])).ToList();
        Assert.Equal(Enumerable.Range(6 - numbers.Count, numbers.Count), numbers);
        Assert.All(newer, e => Assert.Equal("shop", e.Params["placement"]));
    }
}
