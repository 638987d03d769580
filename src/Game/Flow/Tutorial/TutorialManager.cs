using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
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

    private static TutorialPart[] _parts = Array.Empty<TutorialPart>();
    private static SceneObject? _managerObject;

    public static int StepIndex { get; private set; }

    public static bool TutorialIsCompleted => StepIndex >= _parts.Length;

    /// <summary>The part of the current step; only meaningful while the tutorial is not complete.</summary>
    public static TutorialPart? CurrentPart => TutorialIsCompleted ? null : _parts[StepIndex];

    /// <summary>One frame after the tutorial was initialised.</summary>
    public static event Action? Inited;

    /// <summary>The last step was passed.</summary>
    public static event Action? TutorialCompleted;

    // Called at the scene pass, also while the manager's object is still inactive.
    public void Initialize()
    {
        _parts = parts ?? Array.Empty<TutorialPart>();
        _managerObject = SceneObject;
        GameTime.AfterFrames(1).Subscribe(_ => RaiseInited()).AddTo(this);
    }

    // Only the manager object is let go: the step and its parts stay readable until the next scene
    // initialises its own, so a caller between scenes never sees the tutorial as finished.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_managerObject, SceneObject)) _managerObject = null;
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
            return;
        }
        SetPartActive(CurrentPart, nextEnabled);
    }

    public static void Pause(int index)
    {
        if (!TutorialIsCompleted && index == StepIndex) SetPartActive(CurrentPart, false);
    }

    public static void Resume(int index)
    {
        if (!TutorialIsCompleted && index == StepIndex) SetPartActive(CurrentPart, true);
    }

    public static void HardSetStep(int index) => StepIndex = index;

    internal static void RaiseInited() => Inited?.Invoke();

    internal static void RaiseTutorialCompleted() => TutorialCompleted?.Invoke();

    private static void SetPartActive(TutorialPart? part, bool active)
    {
        if (IsAlive(part)) part!.SetActive(active);
    }
}
