using DSystem.Attributes;
using Engine;

namespace Coins;

/// <summary>Experience and the player level. A level-up is announced before the gain that caused it.</summary>
[ExecutionOrder(-100)]
public class ExpManager : Behaviour
{
    public static event Action? LevelUpped;
    public static event Action? ExpAdded;

    public static int PlayerLevel { get; internal set; } = 1;

    internal static void RaiseLevelUpped() => LevelUpped?.Invoke();

    internal static void RaiseExpAdded() => ExpAdded?.Invoke();
}
