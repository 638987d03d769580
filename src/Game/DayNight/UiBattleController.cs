using Engine;

namespace Night;

/// <summary>The battle button.</summary>
public class UiBattleController : Behaviour
{
    public static event Action? StartButtonClicked;

    internal static void RaiseStartButtonClicked() => StartButtonClicked?.Invoke();
}
