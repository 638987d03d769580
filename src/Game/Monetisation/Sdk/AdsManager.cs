using DSystem.Attributes;

namespace SDK;

/// <summary>The game's way into the ad SDK. A system so that it exists for the whole run; its members are class-wide.</summary>
[AutoRegistry]
public class AdsManager
{
    /// <summary>The tenth night's end is left without an interstitial: the new land's cut-scene follows it.</summary>
    public const int NightWithoutInterstitial = 10;

    /// <summary>A rewarded video paid out.</summary>
    public static event Action? Rewarded;

    /// <summary>An interstitial between nights, never while the tutorial still teaches.</summary>
    public static void ShowInter()
    {
        if (!Tutorial.TutorialManager.TutorialIsCompleted || Night.NightData.NightCount == NightWithoutInterstitial) return;
        AM_Analytics.Instance?.ShowInterstitianAddddd();
    }

    public static void ShowRewarded(string name) => Utility.RewardController.ShowReward(name, RaiseRewarded, null);

    /// <summary>The game itself never asks for the banner.</summary>
    public static void ShowBanner() { }

    internal static void RaiseRewarded() => Rewarded?.Invoke();
}
