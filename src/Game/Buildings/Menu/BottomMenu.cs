using Engine;

namespace UI;

/// <summary>The row of tabs at the bottom of the screen.</summary>
public class BottomMenu : Behaviour
{
    public static event Action? Opened;
    public static event Action? Closed;

    internal static void RaiseOpened() => Opened?.Invoke();

    internal static void RaiseClosed() => Closed?.Invoke();
}
