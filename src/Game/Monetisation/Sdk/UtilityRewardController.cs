namespace Utility;

/// <summary>The current rewarded request: its placement and handlers stay until the next request.</summary>
public static class RewardController
{
    public static string AwardPlacement { get; private set; } = "";

    private static Action? _success, _fail;

    public static void ShowReward(string placement, Action? successful, Action? fail)
    {
        AwardPlacement = placement;
        _success = successful;
        _fail = fail;
        SDK.AM_Analytics.Instance?.ShowRewardedVid();
    }

    public static void GetReward() => _success?.Invoke();

    public static void LoseReward() => _fail?.Invoke();

    /// <summary>A new run or a test starts with no request.</summary>
    public static void Reset()
    {
        AwardPlacement = "";
        _success = _fail = null;
    }
}
