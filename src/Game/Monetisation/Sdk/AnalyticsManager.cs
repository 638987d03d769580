namespace SDK;

/// <summary>Reports level starts and ends to analytics.</summary>
public static class AnalyticsManager
{
    public static void LevelStart(int level) { }

    public static void LevelEnd(int level, bool won) { }
}
