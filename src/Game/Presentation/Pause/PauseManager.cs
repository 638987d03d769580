using System.Runtime.CompilerServices;
using Engine;

namespace Utils;

/// <summary>
/// The one say over whether game time runs. Every pauser (the pause overlay, the settings panel, the
/// upgrade cards, a rewarded break) holds its own named reason; time stands still while any reason
/// is held and runs again only when the last one is released, at the time scale the game had chosen
/// (a night's speed setting), not at whatever one pauser remembered. So two overlapping pauses can
/// end in either order without one starting the game under the other.
/// </summary>
public static class PauseManager
{
    private sealed class State
    {
        public readonly List<string> Reasons = new(4);
        public float RunningScale = 1f;
    }

    // Kept per world: a new world (a test, a fresh run) starts with nothing held.
    private static readonly ConditionalWeakTable<World, State> States = new();

    private static State Current => States.GetValue(World.Current, static _ => new State());

    public static bool IsPaused => Current.Reasons.Count > 0;

    /// <summary>The flag changed; the argument is the new state. Raised once per change, not per reason.</summary>
    public static event Action<bool>? StateChanged;

    /// <summary>The reasons held now, in the order they were taken.</summary>
    public static IReadOnlyList<string> Reasons => Current.Reasons;

    public static bool IsHeld(string reason) => Current.Reasons.Contains(reason);

    /// <summary>
    /// The time scale the game runs at while nothing holds it. Set a speed here, not on
    /// <see cref="Time.TimeScale"/>: set during a pause it waits for the pause to end.
    /// </summary>
    public static float TimeScale
    {
        get
        {
            var s = Current;
            return s.Reasons.Count > 0 ? s.RunningScale : Time.TimeScale;
        }
        set
        {
            var s = Current;
            var scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
            if (s.Reasons.Count > 0) s.RunningScale = scale;
            else Time.TimeScale = scale;
        }
    }

    /// <summary>Holds <paramref name="reason"/>; holding a reason already held changes nothing.</summary>
    public static void Pause(string reason)
    {
        if (string.IsNullOrEmpty(reason)) return;
        var s = Current;
        if (s.Reasons.Contains(reason)) return;
        s.Reasons.Add(reason);
        if (s.Reasons.Count > 1) return;
        s.RunningScale = Time.TimeScale;
        Time.TimeScale = 0f;
        StateChanged?.Invoke(true);
    }

    /// <summary>Releases <paramref name="reason"/>; time runs again when it was the last one held.</summary>
    public static void Resume(string reason)
    {
        var s = Current;
        if (!s.Reasons.Remove(reason) || s.Reasons.Count > 0) return;
        Time.TimeScale = s.RunningScale;
        StateChanged?.Invoke(false);
    }
}
