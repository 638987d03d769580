using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;

namespace Tutorial;

/// <summary>A saved step that cannot be resumed as such, and the step to resume at instead.</summary>
public readonly record struct ReverserStruct(int fromThis, int toThis);

/// <summary>
/// Puts a restarted tutorial back on a step it can go on from (a step saved inside a panel or a night
/// that a restart has closed), then shows the tutorial.
/// </summary>
[Inject]
public class TutorialReverser : Behaviour, IDisableInitialize
{
    public ReverserStruct[] structs = [];

    [DoNotCopy] private bool _subscribed;

    public bool HasReverse => structs.Length > 0;

    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        TutorialManager.Inited += OnInited;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) TutorialManager.Inited -= OnInited;
        _subscribed = false;
    }

    private void OnInited()
    {
        if (!HasReverse) return;
        foreach (var row in structs)
            if (row.fromThis == TutorialManager.StepIndex)
            {
                TutorialManager.HardSetStep(row.toThis);
                break;
            }
        TutorialManager.FinishInit();
    }
}
