using Engine;

namespace WinLose;

/// <summary>Turns the night's first result into a win or a loss.</summary>
public class WinLoseManager : Behaviour
{
    public static event Action? GameWon;
    public static event Action? GameLost;

    /// <summary>The tutorial was skipped.</summary>
    public static event Action? TutorialCompleted;

    internal static void RaiseGameWon() => GameWon?.Invoke();

    internal static void RaiseGameLost() => GameLost?.Invoke();

    internal static void RaiseTutorialCompleted() => TutorialCompleted?.Invoke();
}
