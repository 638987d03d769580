using DSystem.Attributes;
using Engine;
using Progress;

namespace QuestSystem;

/// <summary>
/// The quest counter and sequencer of the loaded scene; game systems report what happens by quest id.
/// It keeps nothing of its own: the current quest's number and every counter live in the saved
/// progress, so a quest's progress and its completion survive a restart.
/// </summary>
[Inject]
public class QuestController : Behaviour
{
    public static QuestController? Instance { get; private set; }

    public static event Action? QuestUpdated;
    public static event Action? QuestCompleted;
    public static event Action? NextQuestStarted;
    public static event Action? NextQuestCompleted;
    public static event Action? CompletedPressed;

    [Inject] internal QuestsList? _quests;

    /// <summary>The quest list in play; tests and tools may hand one in instead of the injected asset.</summary>
    public QuestsList? Quests
    {
        get => _quests;
        set => _quests = value;
    }

    /// <summary>Grows past the list's end on purpose: the last quest is then offered again and again.</summary>
    public static int CurrentQuestNumber
    {
        get => PrefsKeys.CurrentQuestNumber.Read();
        set => PrefsKeys.CurrentQuestNumber.Write(value);
    }

    /// <summary>Null only when the list is missing or empty.</summary>
    public Quest? CurrentQuest => At(CurrentQuestNumber);

    /// <summary>The quest claimed last (the first one while it is still current).</summary>
    public Quest? OldQuest => At(CurrentQuestNumber - 1);

    public int CurrentQuestValue => ValueOf(CurrentQuest);

    public int OldQuestValue => ValueOf(OldQuest);

    protected override void OnCreated() => Instance = this;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // A quest finished in an earlier game shows its button again at once.
    protected override void OnFirstFrame()
    {
        if (_quests is null || _quests.Quests.Length == 0)
            Log.Warning($"{QuestsList.AssetName} holds no quests; the quest panel stays empty.", this);
        if (CurrentQuest is { } q && CurrentQuestValue >= q.count) FinishQuest();
    }

    public void RaiseQuestEvent(string id, int count, bool raiseAnyway)
    {
        if (string.IsNullOrEmpty(id)) return;
        var current = CurrentQuest;
        var isCurrent = current is not null && string.Equals(current.id, id, StringComparison.Ordinal);
        // Kills, waves and gold count only while their quest is current; buildings build up regardless.
        if (!raiseAnyway && !isCurrent) return;
        var key = PrefsKeys.Quest(id);
        var value = Saturating(key.Read(), count);
        key.Write(value);
        RaiseQuestUpdated();
        if (isCurrent && value >= current!.count) FinishQuest();
    }

    /// <summary>Claims the current quest: its prizes, then the next quest of the list.</summary>
    public void NextQuest()
    {
        var claimed = CurrentQuest;
        if (claimed is null) return;
        if (!claimed.raiseAnyway) PrefsKeys.Quest(claimed.id).Write(0);
        // The prizes are read from the quest that is still current.
        RaiseCompletedPressed();
        CurrentQuestNumber = CurrentQuestNumber + 1;
        RaiseNextQuestStarted();
        RaiseQuestUpdated();
        if (CurrentQuest is { } next && CurrentQuestValue >= next.count) RaiseNextQuestCompleted();
    }

    public void FinishQuest()
    {
        RaiseQuestUpdated();
        RaiseQuestCompleted();
    }

    private Quest? At(int index)
    {
        var list = _quests?.Quests;
        if (list is null || list.Length == 0) return null;
        return list[Math.Clamp(index, 0, list.Length - 1)];
    }

    private static int ValueOf(Quest? q) => q is null || string.IsNullOrEmpty(q.id) ? 0 : PrefsKeys.Quest(q.id).Read();

    // A gold quest adds every coin ever earned; a counter that wrapped would read as a fresh quest.
    private static int Saturating(int a, int b)
    {
        var sum = (long)a + b;
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    internal static void RaiseQuestUpdated() => QuestUpdated?.Invoke();

    internal static void RaiseQuestCompleted() => QuestCompleted?.Invoke();

    internal static void RaiseNextQuestStarted() => NextQuestStarted?.Invoke();

    internal static void RaiseNextQuestCompleted() => NextQuestCompleted?.Invoke();

    internal static void RaiseCompletedPressed() => CompletedPressed?.Invoke();
}
