namespace Utils;

/// <summary>A global pause flag. It does not stop time: listeners decide what pausing means to them.</summary>
public static class PauseManager
{
    public static bool IsPaused { get; private set; }

    /// <summary>The flag changed; the argument is the new state.</summary>
    public static event Action<bool>? StateChanged;

    public static void Pause()
    {
        IsPaused = true;
        StateChanged?.Invoke(true);
    }

    public static void Resume()
    {
        IsPaused = false;
        StateChanged?.Invoke(false);
    }
}
