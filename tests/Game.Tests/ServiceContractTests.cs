/*
 * Runs the game's registered scenes in a headless host and calls the static entry points of the
 * tutorial, the rewarded request and the injector the way game code does. Those keep state and
 * event subscribers in static members, so Dispose and the finally blocks have to put everything
 * back before the next test. The tutorial tests begin with LoadTutorial, which builds a small
 * tutorial and jumps to a step. The injector test walks through three scenes and reads the log to
 * count registrations and injections.
 */
using DSystem;
using Engine;
using Game.Scenes;
using SDK;
using Tutorial;

namespace Game.Tests;

/// <summary>
/// What callers of the tutorial's step requests, the rewarded-video request and the injector may count
/// on: out-of-turn requests change nothing, a payout calls back at most once, one injector serves the run.
/// </summary>
public sealed class ServiceContractTests : IDisposable
{
    private readonly CapturingSink _logs = new();
    private readonly HeadlessHost _host = new();

    public ServiceContractTests()
    {
        Log.AddSink(_logs);
        // The scenes must be registered with this host's world before a test can load one by its
        // name.
        GameScenes.Register(_host.World.Scenes);
    }

    public void Dispose()
    {
        // The registered reward system subscribes for the whole run; a test run ends here.
        if (MainInjector.Instance?.IsRegistered(typeof(RewardController)) == true) AdsManager.Rewarded -= RewardController.Completed;
        // The tutorial's state is class-wide: leave it empty rather than pointing into this test's scene.
        new SceneObject("NoTutorial").AddComponent<TutorialManager>().Initialize();
        // Follows the Initialize above, so the jump to step 0 acts on the empty manager and not on
        // the parts of the test that just ended.
        TutorialManager.HardSetStep(0);
        // The loading scene goes on to the game scene by itself; unload it so its class-wide
        // subscriptions (the king's, the coin payout's) end with this test.
        _host.World.Scenes.LoadNow(GameScenes.CutScene);
        Log.RemoveSink(_logs);
        // Comes last, because the scene change above still needs the host's world.
        _host.Dispose();
    }

    /// <summary>
    /// Builds a main scene with the given number of hidden parts and moves to the start step. The
    /// manager and the parts are filled in by the scene callback, so they can be used only once
    /// that scene has been built.
    /// </summary>
    private (TutorialManager manager, TutorialPart[] parts) LoadTutorial(int partCount, int startStep)
    {
        TutorialManager manager = null!;
        var parts = new TutorialPart[partCount];
        _host.WithScene(GameScenes.Main, "Tutorial", _ =>
        {
            var root = new SceneObject("Tutorial");
            for (var i = 0; i < partCount; i++)
            {
                parts[i] = SceneObject.CreateChild(root, "Part" + i).AddComponent<TutorialPart>();
                parts[i].SceneObject.SetActive(false);
            }
            manager = root.AddComponent<TutorialManager>();
            manager.parts = parts;
        });
        // The loading scene creates the injector, so it has to come before the main scene.
        _host.LoadScene(GameScenes.Loading);
        _host.LoadScene(GameScenes.Main);
        // Sets the step directly, past the rule that SetNewStep keeps, which lets a test start at
        // any step.
        TutorialManager.HardSetStep(startStep);
        return (manager, parts);
    }

    /// <summary>
    /// From step 0, a skip to 2 and a repeat of 0 are refused; from step 2, going back to 1 or to
    /// -1 is refused. With five parts no row reaches the end of the tutorial.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 2, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(2, -1, 2)]
    public void SetNewStep_accepts_only_the_step_right_after_the_current_one(int current, int requested, int expected)
    {
        LoadTutorial(partCount: 5, startStep: current);

        TutorialManager.SetNewStep(requested, nextEnabled: true);

        Assert.Equal(expected, TutorialManager.StepIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_accepted_step_hides_the_previous_part_and_enters_the_new_one_shown_or_hidden(bool nextEnabled)
    {
        var (_, parts) = LoadTutorial(partCount: 3, startStep: 0);
        // Shown by hand, because the parts are built hidden and the check that it gets hidden
        // would otherwise prove nothing.
        parts[0].SceneObject.SetActive(true);

        TutorialManager.SetNewStep(1, nextEnabled);

        Assert.False(parts[0].SceneObject.ActiveSelf);
        Assert.Equal(nextEnabled, parts[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Passing_the_last_step_completes_the_tutorial_once_and_later_requests_do_nothing()
    {
        var (manager, _) = LoadTutorial(partCount: 2, startStep: 1);
        var completions = 0;
        Action onCompleted = () => completions++;
        TutorialManager.TutorialCompleted += onCompleted;
        try
        {
            // Two parts have the indices 0 and 1, so step 2 lies just past the last one and
            // completes the tutorial.
            TutorialManager.SetNewStep(2, nextEnabled: true);
            // Step 3 does follow 2, so the next-step rule alone would let it through; the
            // completed state has to refuse it, and StepIndex stays at 2.
            TutorialManager.SetNewStep(3, nextEnabled: true);
        }
        finally
        {
            TutorialManager.TutorialCompleted -= onCompleted;
        }

        Assert.Equal(1, completions);
        Assert.True(TutorialManager.TutorialIsCompleted);
        Assert.Equal(2, TutorialManager.StepIndex);
        Assert.False(manager.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Pause_hides_the_current_part_only_when_asked_for_the_current_step_and_Resume_shows_it(int asked, bool stillShown)
    {
        var (_, parts) = LoadTutorial(partCount: 3, startStep: 0);
        parts[0].SceneObject.SetActive(true);

        TutorialManager.Pause(asked);
        Assert.Equal(stillShown, parts[0].SceneObject.ActiveSelf);

        // Hides the part in both rows, so Resume starts from the same state: Resume(1) leaves it
        // hidden and Resume(0) shows it.
        TutorialManager.Pause(0);
        TutorialManager.Resume(asked);
        Assert.Equal(asked == 0, parts[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_announces_Inited_one_frame_after_the_scene_pass_initialised_it()
    {
        var inited = 0;
        Action onInited = () => inited++;
        TutorialManager.Inited += onInited;
        try
        {
            LoadTutorial(partCount: 1, startStep: 0);
            Assert.Equal(0, inited);
            // Three frames leave time for the announcement, and the count of 1 shows that the
            // extra frames do not repeat it.
            _host.Step(3);
        }
        finally
        {
            TutorialManager.Inited -= onInited;
        }
        Assert.Equal(1, inited);
    }

    [Fact]
    public void A_rewarded_request_calls_back_only_when_a_video_pays_out_and_only_the_latest_request_once()
    {
        _host.LoadScene(GameScenes.Loading);
        var calls = new List<string>();

        RewardController.ShowReward("first", () => calls.Add("first"));
        _host.Step(10);
        Assert.Empty(calls);

        // Takes the place of the first request, whose callback is then lost. The first payout uses
        // up the second callback, so the next payout finds nothing to call.
        RewardController.ShowReward("second", () => calls.Add("second"));
        AdsManager.RaiseRewarded();
        AdsManager.RaiseRewarded();

        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void The_loading_scene_creates_the_one_injector_which_registers_the_game_systems_and_serves_every_later_scene()
    {
        _host.LoadScene(GameScenes.Loading);
        var injector = MainInjector.Instance;
        Assert.NotNull(injector);

        _host.Step();
        _host.World.Scenes.LoadNow(GameScenes.CutScene);
        _host.Step();
        _host.World.Scenes.LoadNow(GameScenes.Main);
        _host.Step();

        Assert.Same(injector, MainInjector.Instance);
        // The injector was created in the loading scene, so this shows that it outlived the
        // unloading of that scene.
        Assert.False(injector.IsDestroyed);
        Assert.True(injector.IsRegistered(typeof(AdsManager)));
        Assert.True(injector.IsRegistered(typeof(RewardController)));
        var infos = _logs.Messages(LogLevel.Info).ToList();
        Assert.Single(infos, m => m.StartsWith("DSystem register ", StringComparison.Ordinal));
        // One injection for each of the three scenes visited, against a single registration for
        // the whole run.
        Assert.Equal(3, infos.Count(m => m.StartsWith("DSystem inject to ", StringComparison.Ordinal)));
        Assert.Empty(_logs.Messages(LogLevel.Error));
    }
}
