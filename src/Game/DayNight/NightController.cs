using Engine;
using Progress;
using QuestSystem;
using SDK;
using Tutorial;
using Utils;
using WinLose;

namespace Night;

/// <summary>
/// The night flag and the day and night notifications that most of the game follows. The battle
/// button starts a night; the night's result ends it: a win raises the night number and starts the
/// next day, a loss only ends the night (the reloaded scene starts the day again).
/// </summary>
public class NightController : Behaviour
{
    public const int NightSoundIndex = 0;

    /// <summary>Tutorial steps the night asks for or pauses, in the tutorial's own numbering.</summary>
    internal const int StepFirstNight = 1, StepAfterWin = 3, StepAfterSecondWin = 10, StepPausedA = 18, StepPausedB = 9;

    public static bool IsNight { get; internal set; }

    public static event Action? NightStarted;
    public static event Action? NightEnded;
    public static event Action? DayStarted;

    /// <summary>Offer spawners listen for it; no part of the game raises it.</summary>
    public static event Action? NightSkipped;

    /// <summary>Kept for the level designer's tools; the game never reads it.</summary>
    public bool debugEditor = true;

    protected override void OnCreated()
    {
        // A flag left over from a night of the previous scene must not leak into this one.
        IsNight = false;
        Application.TargetFrameRate = 60;
        Application.NeverSleep = true;
        UiBattleController.StartButtonClicked += StartNight;
        WinLoseManager.GameLost += LoseNight;
        WinLoseManager.GameWon += EndNight;
        NightStarted += NightSound;
    }

    protected override void OnDestroyed()
    {
        UiBattleController.StartButtonClicked -= StartNight;
        WinLoseManager.GameLost -= LoseNight;
        WinLoseManager.GameWon -= EndNight;
        NightStarted -= NightSound;
    }

    protected override void OnFirstFrame() => StartDay();

    public static void StartDay()
    {
        RaiseDayStarted();
        AnalyticsManager.LevelStart(NightData.NightCount);
    }

    /// <summary>Begins the night. A second start while a night is on is ignored: it would bring a second wave.</summary>
    public static void StartNight()
    {
        if (IsNight) return;
        TutorialManager.SetNewStep(StepFirstNight, true);
        TutorialManager.Pause(StepPausedA);
        TutorialManager.Pause(StepPausedB);
        QuestController.Instance?.RaiseQuestEvent(QuestIds.StartWave, 1, false);
        IsNight = true;
        RaiseNightStarted();
    }

    /// <summary>The night was won: the count rises before anyone hears the night end, so they all see the next night's number.</summary>
    public static void EndNight()
    {
        // A win announced by day (no night to end) must not skip a night number.
        if (!IsNight) return;
        TutorialManager.SetNewStep(StepAfterWin, false);
        TutorialManager.SetNewStep(StepAfterSecondWin, false);
        IsNight = false;
        NightData.NightCount++;
        RaiseNightEnded();
        StartDay();
    }

    /// <summary>The night was lost: the same night is fought again after the scene reloads, so no day starts here.</summary>
    public static void LoseNight()
    {
        if (!IsNight) return;
        IsNight = false;
        RaiseNightEnded();
    }

    public void NightSound() => SoundManager.Instance?.PlaySoundShot(NightSoundIndex, 1f, 1f);

    internal static void RaiseNightStarted() => NightStarted?.Invoke();

    internal static void RaiseNightEnded() => NightEnded?.Invoke();

    internal static void RaiseDayStarted() => DayStarted?.Invoke();

    internal static void RaiseNightSkipped() => NightSkipped?.Invoke();
}
