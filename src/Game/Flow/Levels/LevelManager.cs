using Engine;

namespace LevelManagment;

/// <summary>Chooses and builds the level layout.</summary>
public class LevelManager : Behaviour
{
    /// <summary>The next level layout is about to load.</summary>
    public static event Action? OnNextLevel;

    internal static void RaiseOnNextLevel() => OnNextLevel?.Invoke();
}
