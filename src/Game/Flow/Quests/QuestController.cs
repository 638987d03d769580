using DSystem.Attributes;
using Engine;

namespace QuestSystem;

/// <summary>The quest counter and sequencer of the loaded scene; game systems report what happens by quest id.</summary>
[Inject]
public class QuestController : Behaviour
{
    public static QuestController? Instance { get; private set; }

    public static event Action? QuestUpdated;
    public static event Action? QuestCompleted;
    public static event Action? NextQuestStarted;
    public static event Action? NextQuestCompleted;
    public static event Action? CompletedPressed;

    protected override void OnCreated() => Instance = this;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void RaiseQuestEvent(string id, int count, bool raiseAnyway) { }

    internal static void RaiseQuestUpdated() => QuestUpdated?.Invoke();

    internal static void RaiseQuestCompleted() => QuestCompleted?.Invoke();

    internal static void RaiseNextQuestStarted() => NextQuestStarted?.Invoke();

    internal static void RaiseNextQuestCompleted() => NextQuestCompleted?.Invoke();

    internal static void RaiseCompletedPressed() => CompletedPressed?.Invoke();
}
