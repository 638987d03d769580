/*
 * Checks the tutorial's step machine on bare scene objects: which step requests are taken, when
 * the step is saved, which part is shown and what happens at the end. Start builds the manager,
 * its parts and a reverser, and initializes them. A test that begins on a saved step must
 * therefore write the preference before calling Start. The step and its completion event are
 * static, so class-wide state is reset before and after each test. The last test checks the game's
 * own tutorial content instead.
 */
using Engine;
using Engine.Physics;
using Engine.Resources;
using Progress;
using Tutorial;

namespace Game.Tests.Flow;

public sealed class TutorialTests : IDisposable
{
    private readonly HeadlessHost _host;
    private TutorialManager _manager = null!;
    private TutorialPart[] _parts = [];
    private int _completed;
    private TutorialReverser? _reverser;

    public TutorialTests()
    {
        // The reset runs a host of its own, so it comes before this test's host is made.
        ClassWideState.Reset();
        _host = new HeadlessHost();
        TutorialManager.TutorialCompleted += Completed;
    }

    private void Completed() => _completed++;

    public void Dispose()
    {
        TutorialManager.TutorialCompleted -= Completed;
        // The reverser listens to a class-wide notification: it must go with its test, not hear the next one.
        if (_reverser is { IsDestroyed: false }) SceneObject.DestroyImmediate(_reverser.SceneObject);
        _host.Dispose();
        ClassWideState.Reset();
    }

    /// <summary>A scene of <paramref name="count"/> parts, started as the injector would start it.</summary>
    private void Start(int count = 19, TutorialType mode = TutorialType.SaveEveryStep, params ReverserStruct[] reverse)
    {
        var root = new SceneObject("TutorialManager");
        _parts = new TutorialPart[count];
        for (var i = 0; i < count; i++) _parts[i] = SceneObject.CreateChild(root, "Step" + i).AddComponent<TutorialPart>();
        _manager = root.AddComponent<TutorialManager>();
        _manager.parts = _parts;
        _manager.tutorialType = mode;
        var reverser = _reverser = new SceneObject("Reverser").AddComponent<TutorialReverser>();
        reverser.structs = reverse;
        // Parts, mode and rows are filled in before either Initialize. The manager goes first and
        // the reverser after it, since a row can move the loaded step back.
        _manager.Initialize();
        reverser.Initialize();
        _host.Step(2);
    }

    private static readonly ReverserStruct[] NoRows = [];

    /// <summary>
    /// Looks at each part's own flag, so a manager that has switched itself off does not make its
    /// parts count as hidden.
    /// </summary>
    private int[] Shown => [.. _parts.Select((p, i) => (p, i)).Where(x => x.p.SceneObject.ActiveSelf).Select(x => x.i)];

    [Fact]
    public void Only_the_step_right_after_the_current_one_is_taken()
    {
        PrefsKeys.TutorialStepIndex.Write(3);
        // The row 99 matches no step used here, so nothing is moved back. A row is still needed,
        // because with none the parts all stay switched on.
        Start(reverse: [new ReverserStruct(99, 99)]);
        TutorialManager.SetNewStep(5, true);
        Assert.Equal(3, TutorialManager.StepIndex);
        TutorialManager.SetNewStep(4, true);
        // With false the step moves to 5 but its part stays hidden. The repeat with true is
        // refused, as only 6 would now be next, so nothing is shown.
        TutorialManager.SetNewStep(5, false);
        TutorialManager.SetNewStep(5, true);
        Assert.Equal(5, TutorialManager.StepIndex);
        Assert.Empty(Shown);

        TutorialManager.HardSetStep(8);
        // From 8 only 9 is taken: 4 lies behind, and 11 and 18 skip ahead even after the move to
        // 9.
        foreach (var step in new[] { 4, 9, 11, 18 }) TutorialManager.SetNewStep(step, true);
        Assert.Equal(9, TutorialManager.StepIndex);
        Assert.Equal([9], Shown);
    }

    /// <summary>
    /// The tests run with three parts, 0 to 2, so step 3 is the end. SaveManual writes at neither
    /// point, SaveInEnd only at the end.
    /// </summary>
    public static TheoryData<TutorialType, int, int> Modes => new()
    {
        // mode, saved after stepping 0 -> 1, saved after the last step
        { TutorialType.SaveEveryStep, 1, 3 },
        { TutorialType.SaveManual, 0, 0 },
        { TutorialType.SaveInEnd, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_saving_mode_writes_the_step_when_it_says_and_a_hard_set_always(TutorialType mode, int afterFirst, int afterLast)
    {
        Start(3, mode, new ReverserStruct(99, 99));
        TutorialManager.SetNewStep(1, true);
        Assert.Equal(afterFirst, PrefsKeys.TutorialStepIndex.Read());
        TutorialManager.SetNewStep(2, true);
        TutorialManager.SetNewStep(3, true);
        Assert.Equal(afterLast, PrefsKeys.TutorialStepIndex.Read());
        TutorialManager.HardSetStep(1);
        Assert.Equal(1, PrefsKeys.TutorialStepIndex.Read());
    }

    [Fact]
    public void An_unknown_saving_mode_is_refused()
    {
        Start(3, (TutorialType)9, new ReverserStruct(99, 99));
        // The bad mode goes unnoticed in Start and throws only when a step has to be saved.
        Assert.Throws<ArgumentOutOfRangeException>(() => TutorialManager.SetNewStep(1, true));
    }

    [Fact]
    public void A_restart_on_a_step_that_cannot_be_resumed_goes_back_and_saves_it()
    {
        PrefsKeys.TutorialStepIndex.Write(3);
        // A row gives the step that cannot be resumed and the one to go back to. The saved 3
        // matches the second row and becomes 2, written even though the mode is SaveManual.
        Start(mode: TutorialType.SaveManual, reverse: [new ReverserStruct(1, 0), new ReverserStruct(3, 2)]);
        Assert.Equal(2, TutorialManager.StepIndex);
        Assert.Equal(2, PrefsKeys.TutorialStepIndex.Read());
        Assert.Equal([2], Shown);
    }

    [Fact]
    public void Without_reverser_rows_the_parts_keep_their_scene_state()
    {
        Start(reverse: NoRows);
        Assert.Equal(_parts.Length, Shown.Length);
    }

    [Fact]
    public void Pause_and_resume_act_only_on_the_current_step()
    {
        Start(reverse: [new ReverserStruct(99, 99)]);
        // The step is 0, so pausing 1 does nothing, and after the real pause resuming 3 does not
        // bring part 0 back.
        TutorialManager.Pause(1);
        Assert.Equal([0], Shown);
        TutorialManager.Pause(0);
        Assert.Empty(Shown);
        TutorialManager.Resume(3);
        Assert.Empty(Shown);
        TutorialManager.Resume(0);
        Assert.Equal([0], Shown);
    }

    [Fact]
    public void A_trigger_counts_only_colliders_of_its_tag()
    {
        Start(reverse: [new ReverserStruct(99, 99)]);
        var trigger = new SceneObject("Trigger").AddComponent<TutorialTrigger>();
        trigger.objectTag = "Player";
        trigger.stepIndex = 1;
        var ally = new SceneObject("Ally") { Tag = "Ally" }.AddComponent<SphereCollider>();
        var king = new SceneObject("King") { Tag = "Player" }.AddComponent<SphereCollider>();
        trigger.OnTriggerEntered(ally);
        Assert.Equal(0, TutorialManager.StepIndex);
        trigger.OnTriggerEntered(king);
        Assert.Equal(1, TutorialManager.StepIndex);
        // Step 1 is already current, so the trigger now acts on the running step: the pause flag
        // hides its part.
        trigger.stepIndex = 1;
        trigger.pauseTutorial = true;
        trigger.OnTriggerEntered(king);
        Assert.Empty(Shown);
        // The pause flag is still set; with both flags on, the part ends up shown.
        trigger.resumeTutorial = true;
        trigger.OnTriggerEntered(king);
        Assert.Equal([1], Shown);
    }

    [Fact]
    public void Completion_is_announced_once_and_waiting_objects_come_out()
    {
        // With two parts, 0 and 1, the next step, 2, is the end.
        PrefsKeys.TutorialStepIndex.Write(1);
        Start(2, reverse: [new ReverserStruct(99, 99)]);
        var hidden = new SceneObject("Feature");
        hidden.AddComponent<DisablerForTutorial>();
        _host.Step();
        Assert.False(hidden.ActiveSelf);
        TutorialManager.SetNewStep(2, true);
        // Requests after the end, new or repeated, must not announce completion again.
        TutorialManager.SetNewStep(3, true);
        TutorialManager.SetNewStep(2, true);
        Assert.Equal(1, _completed);
        Assert.True(hidden.ActiveSelf);
        Assert.False(_manager.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_finished_tutorial_starts_complete_and_clears_its_celebration_unseen()
    {
        // 19 is one past the last part, 18, so the tutorial counts as finished from the start and
        // no completion is announced.
        PrefsKeys.TutorialStepIndex.Write(19);
        Start(reverse: [new ReverserStruct(99, 99)]);
        var confetti = new SceneObject("Confetti");
        confetti.SetActive(false);
        new SceneObject("Watcher").AddComponent<EnableObjectsOnComplete>().objects = [confetti];
        _host.Step(2);
        Assert.True(TutorialManager.TutorialIsCompleted);
        // The celebration is destroyed, not just left switched off, so it cannot appear in a later
        // moment of the same scene.
        Assert.True(confetti.IsDestroyed);
        Assert.Equal(0, _completed);
        Assert.False(_manager.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_game_s_tutorial_has_a_caption_and_a_pointer_for_every_step()
    {
        var content = ContentFiles.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", TutorialContent.File)), typeof(TutorialContent), TutorialContent.File) as TutorialContent;
        Assert.NotNull(content);
        // The game requests steps up to 19, so the last part is step 18.
        Assert.Equal(19, content!.parts.Length);
        string[] places = ["BattleButton", "QuestClaim", "BuyButton", "BuildPanelClose", "UnitsClose", "UnitUpgrade", "UnitPanelClose", "UnitCard"];
        Assert.All(content.parts, p =>
        {
            Assert.False(string.IsNullOrWhiteSpace(p.caption));
            // A pointer is one of the fixed names above or starts with a known prefix; the failing
            // pointer itself is the message.
            Assert.True(places.Contains(p.pointer) || p.pointer.StartsWith("Tab:") || p.pointer.StartsWith("Card:") || p.pointer.StartsWith("Screen:"), p.pointer);
        });
        Assert.NotEmpty(content.reverse);
        // A step to go back to has to be the index of a real part, here 0 to 18.
        Assert.All(content.reverse, r => Assert.InRange(r.toThis, 0, content.parts.Length - 1));
    }
}
