using Buildings;
using Engine;
using Night;
using Player;
using Progress;
using QuestSystem;
using SDK;
using Units;
using Utils;

namespace WinLose;

/// <summary>
/// Turns the night's first result signal into a win or a loss. Once a result is given, later
/// signals of the same night change nothing (a town hall falling after the wave is beaten, a king
/// killed after the town hall fell); the win panel's closing makes room for the next night's result.
/// </summary>
public class WinLoseManager : Behaviour
{
    public const int WinSoundIndex = 1, LoseSoundIndex = 2;

    public static event Action? GameWon;
    public static event Action? GameLost;

    /// <summary>The tutorial was skipped.</summary>
    public static event Action? TutorialCompleted;

    /// <summary>The town hall: its fall loses the night.</summary>
    public DestroyController? tower;

    private static bool _eventHappened;

    [DoNotCopy] private IDamagable? _towerSubscribed;
    [DoNotCopy] private bool _subscribed;

    /// <summary>A result has been given and the win panel has not yet closed.</summary>
    public static bool EventHappened => _eventHappened;

    protected override void OnFirstFrame()
    {
        _eventHappened = false;
        // The level is built by the time of the first frame: the town hall is found by its name for the enemies.
        tower ??= FindTownHall();
        PlayerHealthManager.PlayerDead += Lose;
        UnitContainer.BattleWon += Win;
        WinPanel.Closed += ClearResult;
        if (tower is IDamagable hall)
        {
            _towerSubscribed = hall;
            hall.OnDead += Lose;
        }
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        PlayerHealthManager.PlayerDead -= Lose;
        UnitContainer.BattleWon -= Win;
        WinPanel.Closed -= ClearResult;
        if (_towerSubscribed is not null) _towerSubscribed.OnDead -= Lose;
        _towerSubscribed = null;
        _subscribed = false;
    }

    private static DestroyController? FindTownHall()
    {
        var halls = new List<Buildings.Types.Tower>();
        World.Current.FindAll(halls);
        foreach (var hall in halls)
            if (hall.GetComponent<DestroyController>() is { } health) return health;
        return null;
    }

    public static void Win() => Result(won: true);

    public static void Lose() => Result(won: false);

    public static void SkipTutorial() => RaiseTutorialCompleted();

    private static void Result(bool won)
    {
        if (_eventHappened) return;
        _eventHappened = true;
        QuestController.Instance?.RaiseQuestEvent(QuestIds.EndWave, 1, false);
        // For a win this is the night just fought: the count rises only when the night ends.
        AnalyticsManager.LevelEnd(NightData.NightCount, won);
        SoundManager.Instance?.PlaySoundShot(won ? WinSoundIndex : LoseSoundIndex, 1f, 1f);
        if (won) RaiseGameWon();
        else RaiseGameLost();
    }

    private static void ClearResult() => _eventHappened = false;

    internal static void RaiseGameWon() => GameWon?.Invoke();

    internal static void RaiseGameLost() => GameLost?.Invoke();

    internal static void RaiseTutorialCompleted() => TutorialCompleted?.Invoke();
}
