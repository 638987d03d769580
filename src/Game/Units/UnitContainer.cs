using Engine;

namespace Units;

/// <summary>The registry of everything that can be targeted; the fall of the wave's last enemy wins the battle.</summary>
public class UnitContainer : Behaviour
{
    public static UnitContainer? Instance { get; private set; }

    public static event Action? BattleWon;

    protected override void OnCreated() => Instance = this;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    internal static void RaiseBattleWon() => BattleWon?.Invoke();
}
