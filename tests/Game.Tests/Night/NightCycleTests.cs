using Coins;
using Engine;
using Engine.Persistence;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Scenes;
using Night;
using Progress;
using Tutorial;
using Units;
using Units.Enemies.EnemySpawn;
using WinLose;

namespace Game.Tests.Night;

/// <summary>Day, night and day again in the real level-0 scene, driven by the battle button as a player would.</summary>
public sealed class NightCycleTests : IDisposable
{
    private readonly GameSceneFixture _f;
    private readonly List<string> _heard = new();
    private readonly Action _started, _ended, _day, _skipped, _won, _lost;
    private int _wonCount, _lostCount;

    public NightCycleTests()
    {
        Prefs.UseMemory();
        _f = new GameSceneFixture();
        _started = () => _heard.Add("NightStarted");
        _ended = () => _heard.Add($"NightEnded@{NightData.NightCount}");
        _day = () => _heard.Add($"DayStarted@{NightData.NightCount}");
        _skipped = () => _heard.Add("NightSkipped");
        // Results are counted apart: the night controller hears them before this test does.
        _won = () => _wonCount++;
        _lost = () => _lostCount++;
        NightController.NightStarted += _started;
        NightController.NightEnded += _ended;
        NightController.DayStarted += _day;
        NightController.NightSkipped += _skipped;
        WinLoseManager.GameWon += _won;
        WinLoseManager.GameLost += _lost;
    }

    public void Dispose()
    {
        NightController.NightStarted -= _started;
        NightController.NightEnded -= _ended;
        NightController.DayStarted -= _day;
        NightController.NightSkipped -= _skipped;
        WinLoseManager.GameWon -= _won;
        WinLoseManager.GameLost -= _lost;
        _f.Dispose();
        Prefs.UseMemory();
    }

    private T One<T>() where T : class => _f.Host.World.FindFirst<T>(includeInactive: true)!;

    private Button BattleButton => One<UiBattleController>().startButton!;

    private Button ContinueButton => One<WinPanel>().continueButton!;

    [Fact]
    public void The_battle_button_starts_a_night_that_the_empty_wave_wins_and_the_next_day_comes_with_the_night_number_raised()
    {
        // Nobody comes through the portal: the night is won as soon as it has closed again.
        One<EnemySpawner>().Settings = EnemySpawnSetting.Of(new SpawnSettings());
        _f.Host.Step(5);
        var banner = One<NightUI>();
        Assert.Equal(NightUI.OffLeft, banner.Transform.LocalPosition.X);

        var caption = One<UiBattleController>().nightText!;
        Assert.Equal("Night 1", caption.Text);
        _f.Tap(BattleButton);
        Assert.True(NightController.IsNight);
        Assert.False(BattleButton.SceneObject.ActiveSelf);
        Assert.Equal(["NightStarted"], _heard);

        // The banner waits, then slides to the middle.
        _f.Host.StepSeconds(NightUI.ShowDelay + NightUI.SlideSeconds + 0.05f);
        Assert.Equal(0f, banner.Transform.LocalPosition.X, 0.01f);
        Assert.Equal("WAVE 1", banner.text!.Text);

        Assert.True(_f.Host.StepUntil(() => !NightController.IsNight, maxFrames: 600), "the empty wave never ended the night");
        Assert.Equal(["NightStarted", "NightEnded@2", "DayStarted@2"], _heard);
        Assert.Equal(1, _wonCount);
        Assert.Equal(2, NightData.NightCount);
        Assert.Equal("Night 2", caption.Text);
        _f.Host.StepSeconds(NightUI.SlideSeconds + 0.05f);
        Assert.Equal(NightUI.OffRight, banner.Transform.LocalPosition.X, 0.01f);

        // The panel opens a second after the win, and the button waits for it to close.
        var panel = One<WinPanel>();
        _f.Host.StepSeconds(WinPanel.OpenDelay - 0.6f);
        Assert.False(panel.IsOpen);
        _f.Host.StepSeconds(0.2f);
        Assert.True(panel.IsOpen);
        Assert.Equal(GiveXp.Count, GiveXp.GonnaGiveExpCount);
        Assert.Equal(GiveXp.Count.ToString(), panel.expText!.Text);
        Assert.False(BattleButton.SceneObject.ActiveSelf);

        _f.Host.StepSeconds(0.4f);
        _f.Tap(ContinueButton);
        Assert.False(panel.IsOpen);
        Assert.True(BattleButton.SceneObject.ActiveSelf);

        // The four stars of the level jumped onto the king at nightfall; the night's 2800 come with the flying stars.
        Assert.True(_f.Host.StepUntil(() => GiveXp.GonnaGiveExpCount == 0, maxFrames: 300), "the win stars never landed");
        Assert.Equal(2, ExpManager.PlayerLevel);
        Assert.Equal(4 + 2800 - 700, ExpManager.PlayerExpCount);
        Assert.Equal(28, CoinData.PlayerCoinsCount);
        Assert.DoesNotContain("NightSkipped", _heard);
        Assert.Empty(_f.Logs.Messages(LogLevel.Error));

        // The level the night brought is offered as an upgrade card, with the game paused until the pick.
        var cards = One<global::Upgrade.PlayerUpgrade>();
        Assert.True(cards.IsOpen);
        cards.Offer()[0].Upgrade();
        Assert.False(Utils.PauseManager.IsPaused);

        // A second night gives its own result.
        _heard.Clear();
        _f.Tap(BattleButton);
        Assert.True(_f.Host.StepUntil(() => !NightController.IsNight, maxFrames: 600));
        Assert.Equal(["NightStarted", "NightEnded@3", "DayStarted@3"], _heard);
        Assert.Equal(2, _wonCount);
    }

    [Fact]
    public void A_second_result_signal_of_the_same_night_changes_nothing_until_the_win_panel_closes()
    {
        _f.Host.Step(2);
        NightData.NightCount = 3;
        NightController.StartNight();
        NightController.StartNight();
        UnitContainer.RaiseBattleWon();
        UnitContainer.RaiseBattleWon();
        WinLoseManager.Lose();
        Assert.Equal(["NightStarted", "NightEnded@4", "DayStarted@4"], _heard);
        Assert.Equal((1, 0), (_wonCount, _lostCount));
        Assert.True(WinLoseManager.EventHappened);

        WinPanel.RaiseClosed();
        Assert.False(WinLoseManager.EventHappened);
    }

    [Fact]
    public void A_lost_night_ends_without_a_new_day_and_keeps_its_number()
    {
        _f.Host.Step(2);
        _heard.Clear();
        NightData.NightCount = 3;
        NightController.StartNight();
        WinLoseManager.Lose();
        Assert.Equal(["NightStarted", "NightEnded@3"], _heard);
        Assert.Equal((0, 1), (_wonCount, _lostCount));
        Assert.False(NightController.IsNight);
        Assert.Equal(3, NightData.NightCount);
        // Nothing of the lost night is left to end the next one.
        _f.Host.StepSeconds(5f);
        Assert.Equal(["NightStarted", "NightEnded@3"], _heard);
        Assert.Equal((0, 1), (_wonCount, _lostCount));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(17, false)]
    [InlineData(2, true)]
    [InlineData(6, true)]
    public void While_the_tutorial_teaches_something_else_a_press_is_ignored_and_the_button_stays(int step, bool starts)
    {
        var parts = new TutorialPart[20];
        var root = new SceneObject("Tutorial");
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = SceneObject.CreateChild(root, "Part" + i).AddComponent<TutorialPart>();
            parts[i].SceneObject.SetActive(false);
        }
        var tutorial = root.AddComponent<TutorialManager>();
        tutorial.parts = parts;
        tutorial.Initialize();
        try
        {
            // After the scene's own tutorial has settled its saved step (its restart rows would move this one).
            _f.Host.Step(2);
            TutorialManager.HardSetStep(step);
            _f.Tap(BattleButton);
            Assert.Equal(starts, NightController.IsNight);
            Assert.Equal(!starts, BattleButton.SceneObject.ActiveSelf);
        }
        finally
        {
            new SceneObject("NoTutorial").AddComponent<TutorialManager>().Initialize();
            TutorialManager.HardSetStep(0);
        }
    }

    [Fact]
    public void A_completed_tutorial_never_blocks_the_button_whatever_step_number_it_ended_on()
    {
        var root = new SceneObject("Tutorial");
        var tutorial = root.AddComponent<TutorialManager>();
        tutorial.parts = [SceneObject.CreateChild(root, "Only").AddComponent<TutorialPart>(), SceneObject.CreateChild(root, "Last").AddComponent<TutorialPart>()];
        tutorial.Initialize();
        // Past the last of its parts: step 4 of a four-part tutorial means "done", not "step 4".
        TutorialManager.HardSetStep(4);
        try
        {
            Assert.True(TutorialManager.TutorialIsCompleted);
            Assert.False(UiBattleController.TutorialBlocks);
        }
        finally
        {
            new SceneObject("NoTutorial").AddComponent<TutorialManager>().Initialize();
            TutorialManager.HardSetStep(0);
        }
    }
}
