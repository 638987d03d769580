using DSystem.Attributes;

namespace SDK;

/// <summary>The game's way into the ad SDK. A system so that it exists for the whole run; its members are class-wide.</summary>
[AutoRegistry]
public class AdsManager
{
    /// <summary>A rewarded video paid out.</summary>
    public static event Action? Rewarded;

    public static void ShowRewarded(string name) => Utility.RewardController.ShowReward(name, RaiseRewarded, null);

    internal static void RaiseRewarded() => Rewarded?.Invoke();
}
