using DSystem.Attributes;
using Engine;

namespace Player;

/// <summary>The king's health; his death loses the night.</summary>
[Inject]
public class PlayerHealthManager : Behaviour
{
    public static event Action? PlayerDead;

    internal static void RaisePlayerDead() => PlayerDead?.Invoke();
}
