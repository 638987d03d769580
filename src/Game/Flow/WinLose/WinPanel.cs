using Engine;

namespace WinLose;

/// <summary>The panel shown after a won night.</summary>
public class WinPanel : Behaviour
{
    public static event Action? Opened;

    /// <summary>Closed by its button or by its ad offer.</summary>
    public static event Action? Closed;

    /// <summary>The continue button was pressed: the plain reward is paid.</summary>
    public static event Action? ClosedWithoutReward;

    internal static void RaiseOpened() => Opened?.Invoke();

    internal static void RaiseClosed() => Closed?.Invoke();

    internal static void RaiseClosedWithoutReward() => ClosedWithoutReward?.Invoke();
}
