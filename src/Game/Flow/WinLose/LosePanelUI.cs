using DSystem.Attributes;
using Engine;

namespace WinLose;

/// <summary>The panel shown after a lost night.</summary>
[Inject]
public class LosePanelUI : Behaviour
{
    public static event Action? Opened;
    public static event Action? Closed;

    /// <summary>The panel's button was pressed: the plain reward is paid.</summary>
    public static event Action? CloseWithoutReward;

    internal static void RaiseOpened() => Opened?.Invoke();

    internal static void RaiseClosed() => Closed?.Invoke();

    internal static void RaiseCloseWithoutReward() => CloseWithoutReward?.Invoke();
}
