namespace Engine;

/// <summary>The clocks of one world. The frame loop writes them; game code reads them through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    /// <summary>A longer frame (a stall, a resume after the window was hidden) counts as this long.</summary>
    public const float MaxFrameTime = 1f / 3f;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public long FrameCount;
    public float FixedDeltaTime = 0.02f;
    public long ScaledTicks;
    public long UnscaledTicks;
    public double FixedAccumulator;
    public bool InFixedStep;
}

/// <summary>Frame time, game time and the time scale of the current world.</summary>
public static class Time
{
    private static TimeState _s = new();

    internal static void Bind(TimeState state) => _s = state;

    /// <summary>Scaled frame time in seconds (0 while the time scale is 0); the fixed step inside fixed steps.</summary>
    public static float DeltaTime => _s.InFixedStep ? _s.FixedDeltaTime : _s.DeltaTime;
    public static float UnscaledDeltaTime => _s.UnscaledDeltaTime;

    /// <summary>Scaled game time since start, in seconds.</summary>
    public static float TimeSinceStart => (float)(_s.ScaledTicks / (double)TimeSpan.TicksPerSecond);
    public static double TimeSinceStartPrecise => _s.ScaledTicks / (double)TimeSpan.TicksPerSecond;
    public static float UnscaledTime => (float)(_s.UnscaledTicks / (double)TimeSpan.TicksPerSecond);
    public static long FrameCount => _s.FrameCount;
    public static float FixedDeltaTime
    {
        get => _s.FixedDeltaTime;
        set => _s.FixedDeltaTime = Math.Max(0.001f, value);
    }

    public static float TimeScale
    {
        get => _s.TimeScale;
        set => _s.TimeScale = Math.Max(0f, value);
    }
}
