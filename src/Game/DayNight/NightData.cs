using Progress;

namespace Night;

/// <summary>The number of the night to be fought next, from 1; read from and written to the store on every access.</summary>
public static class NightData
{
    public static int NightCount
    {
        get => PrefsKeys.NightCount.Read();
        set => PrefsKeys.NightCount.Write(value);
    }

    public static void AddNight() => NightCount++;

    public static void SubtractNight() => NightCount--;

    public static void ResetNight() => NightCount = 1;
}
