namespace Engine;

/// <summary>
/// The one source of "now" on the calendar, as opposed to game time: what pays for real minutes
/// away or paces something by real seconds reads it here, so a test can move the date with a fake
/// clock on its world instead of waiting. Before any world exists it is the system's clock.
/// </summary>
public static class WallClock
{
    public static TimeProvider Provider => World.HasCurrent ? World.Current.WallClock : TimeProvider.System;

    public static DateTimeOffset UtcNow => Provider.GetUtcNow();

    /// <summary>Now in the clock's local time zone.</summary>
    public static DateTimeOffset Now => Provider.GetLocalNow();
}
