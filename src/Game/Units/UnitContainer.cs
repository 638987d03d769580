using Engine;

namespace Units;

/// <summary>The registry of everything that can be targeted; the fall of the wave's last enemy wins the battle.</summary>
public class UnitContainer : Behaviour
{
    public static UnitContainer? Instance { get; private set; }

    public static event Action? BattleWon;

    protected override void OnCreated() => Instance = this;

    internal static void RaiseBattleWon() => BattleWon?.Invoke();
}
