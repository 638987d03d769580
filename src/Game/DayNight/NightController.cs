using Engine;

namespace Night;

/// <summary>The night flag and the day and night notifications that most of the game follows.</summary>
public class NightController : Behaviour
{
    public static bool IsNight { get; internal set; }

    public static event Action? NightStarted;
    public static event Action? NightEnded;
    public static event Action? DayStarted;

    /// <summary>Offer spawners listen for it; no part of the game raises it.</summary>
    public static event Action? NightSkipped;

    // A flag left over from a night of the previous scene must not leak into this one.
    protected override void OnCreated() => IsNight = false;

    internal static void RaiseNightStarted() => NightStarted?.Invoke();

    internal static void RaiseNightEnded() => NightEnded?.Invoke();

    internal static void RaiseDayStarted() => DayStarted?.Invoke();

    internal static void RaiseNightSkipped() => NightSkipped?.Invoke();
}
