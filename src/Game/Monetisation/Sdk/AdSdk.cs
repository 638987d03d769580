namespace SDK;

/// <summary>
/// The ad SDK of the desktop game: there is no ad network, so adverts are the game's own short breaks.
/// It keeps what an ad SDK is told (consent) and answers at once.
/// </summary>
public static class AdSdk
{
    public static bool IsInitialized { get; private set; }

    /// <summary>The consent last handed over; personalised adverts only when true.</summary>
    public static bool HasUserConsent { get; private set; }

    public static void Initialize(Action onInited)
    {
        IsInitialized = true;
        onInited();
    }

    public static void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    /// <summary>Whether loads succeed; off stands for no network or no advert to fill.</summary>
    public static bool LoadsSucceed { get; set; } = true;

    public static bool IsInterstitialReady { get; private set; }
    public static bool IsRewardedReady { get; private set; }

    /// <summary>How many loads were asked for, for the log and for tests.</summary>
    public static int InterstitialLoads { get; private set; }
    public static int RewardedLoads { get; private set; }

    public static void LoadInterstitial(Action loaded, Action failed)
    {
        InterstitialLoads++;
        IsInterstitialReady = LoadsSucceed;
        (LoadsSucceed ? loaded : failed)();
    }

    public static void LoadRewarded(Action loaded, Action failed)
    {
        RewardedLoads++;
        IsRewardedReady = LoadsSucceed;
        (LoadsSucceed ? loaded : failed)();
    }

    /// <summary>
    /// Shows the loaded rewarded video as a break; false when none is loaded, breaks are off or one
    /// already runs. A shown video is used up: the caller loads the next one when it is hidden.
    /// </summary>
    public static bool ShowRewarded(string placement, Action receivedReward, Action hidden)
    {
        if (!IsRewardedReady || !Utils.GameSettings.Current.breaksOn) return false;
        if (!RewardedBreak.Show(placement, receivedReward, hidden)) return false;
        IsRewardedReady = false;
        return true;
    }

    /// <summary>Back to a fresh start (a new run, a test).</summary>
    public static void Reset()
    {
        IsInitialized = false;
        HasUserConsent = false;
        LoadsSucceed = true;
        IsInterstitialReady = IsRewardedReady = false;
        InterstitialLoads = RewardedLoads = 0;
    }
}
