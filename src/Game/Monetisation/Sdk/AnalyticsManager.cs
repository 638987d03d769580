using Engine;

namespace SDK;

/// <summary>Reports level starts and ends to analytics; a start waits until attribution is ready.</summary>
public static class AnalyticsManager
{
    private static int _delayLevel;
    private static bool _waiting;

    public static void LevelStart(int level)
    {
        if (AttributionSdk.IsInitialized)
        {
            AM_Analytics.GameLevelStart(level);
            Log.Info("Level Start " + level);
            return;
        }
        _delayLevel = level;
        if (_waiting) return;
        _waiting = true;
        AttributionSdk.Initialized += OnInitialized;
    }

    public static void LevelEnd(int level, bool won)
    {
        AM_Analytics.GameLevelFinish(level, won);
        Log.Info("Level End " + level + " " + (won ? "True" : "False"));
    }

    private static void OnInitialized()
    {
        AttributionSdk.Initialized -= OnInitialized;
        _waiting = false;
        AM_Analytics.GameLevelStart(_delayLevel);
        Log.Info("Delayed Level Start " + _delayLevel);
    }

    /// <summary>Drops a start still waiting for attribution (a new run, a test).</summary>
    public static void Reset()
    {
        if (_waiting) AttributionSdk.Initialized -= OnInitialized;
        _waiting = false;
        _delayLevel = 0;
    }
}
