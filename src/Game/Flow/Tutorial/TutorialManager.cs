using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
using Progress;
using R3;

namespace Tutorial;

/// <summary>
/// The tutorial's step machine. Its state is class-wide so that any part of the game can request,
/// pause or resume a step without a reference; requests for anything but the next step are ignored,
/// so callers may fire candidate steps freely.
/// </summary>
[Inject]
[ExecutionOrder(-100)]
public class TutorialManager : Behaviour, IDisableInitialize
{
    public TutorialPart[] parts = Array.Empty<TutorialPart>();
    public TutorialType tutorialType = TutorialType.SaveEveryStep;

    private static TutorialPart[] _parts = Array.Empty<TutorialPart>();
    private static TutorialType _tutorialType;
    private static SceneObject? _managerObject;

    public static int StepIndex { get; private set; }

    public static bool TutorialIsCompleted => StepIndex >= _parts.Length;

    /// <summary>The part of the current step; only meaningful while the tutorial is not complete.</summary>
    public static TutorialPart? CurrentPart => TutorialIsCompleted || StepIndex < 0 ? null : _parts[StepIndex];

    public static int PartCount => _parts.Length;

    /// <summary>One frame after the tutorial was initialised.</summary>
    public static event Action? Inited;

    /// <summary>The last step was passed.</summary>
    public static event Action? TutorialCompleted;

    // Called at the scene pass, also while the manager's object is still inactive.
    public void Initialize()
    {
        _parts = parts ?? Array.Empty<TutorialPart>();
        _tutorialType = tutorialType;
        _managerObject = SceneObject;
        StepIndex = PrefsKeys.TutorialStepIndex.Read();
        GameTime.AfterFrames(1).Subscribe(_ => RaiseInited()).AddTo(this);
    }

    // Only the manager object is let go: the step and its parts stay readable until the next scene
    // initialises its own, so a caller between scenes never sees the tutorial as finished.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_managerObject, SceneObject)) _managerObject = null;
    }

    /// <summary>Shows the current part, or puts the whole tutorial away when it is complete.</summary>
    public static void FinishInit()
    {
        foreach (var p in _parts) SetPartActive(p, false);
        if (TutorialIsCompleted)
        {
            if (IsAlive(_managerObject)) _managerObject!.SetActive(false);
            return;
        }
        if (IsAlive(_managerObject)) _managerObject!.SetActive(true);
        foreach (var p in _parts) SetPartActive(p, false);
        SetPartActive(CurrentPart, true);
    }

    public static void SetNewStep(int stepIndex, bool nextEnabled)
    {
        if (TutorialIsCompleted) return;
        if (StepIndex >= stepIndex || StepIndex + 1 < stepIndex) return;

        SetPartActive(CurrentPart, false);
        StepIndex = stepIndex;
        if (TutorialIsCompleted)
        {
            if (IsAlive(_managerObject)) _managerObject!.SetActive(false);
            RaiseTutorialCompleted();
        }
        else SetPartActive(CurrentPart, nextEnabled);
        Save();
    }

    public static void Pause(int index)
    {
        if (!TutorialIsCompleted && index == StepIndex) SetPartActive(CurrentPart, false);
    }

    public static void Resume(int index)
    {
        if (!TutorialIsCompleted && index == StepIndex) SetPartActive(CurrentPart, true);
    }

    /// <summary>Sets the step and saves it, whatever the saving mode.</summary>
    public static void HardSetStep(int index)
    {
        StepIndex = index;
        SaveStep();
    }

    public static void SaveStep() => PrefsKeys.TutorialStepIndex.Write(StepIndex);

    public static void Save()
    {
        switch (_tutorialType)
        {
            case TutorialType.SaveEveryStep:
                SaveStep();
                break;
            case TutorialType.SaveManual:
                break;
            case TutorialType.SaveInEnd:
                if (TutorialIsCompleted) SaveStep();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(tutorialType), _tutorialType, "Unknown tutorial saving mode.");
        }
    }

    public static bool ProhibitedFor(IEnumerable<int> indexes) => !TutorialIsCompleted && indexes.Contains(StepIndex);

    /// <summary>A developer command: past the last part at once.</summary>
    public void SkipTutorial()
    {
        foreach (var p in _parts) SetPartActive(p, false);
        StepIndex = _parts.Length;
        SaveStep();
        if (IsAlive(_managerObject)) _managerObject!.SetActive(false);
        RaiseTutorialCompleted();
    }

    internal static void RaiseInited() => Inited?.Invoke();

    internal static void RaiseTutorialCompleted() => TutorialCompleted?.Invoke();

    private static void SetPartActive(TutorialPart? part, bool active)
    {
        if (IsAlive(part)) part!.SetActive(active);
    }
}
