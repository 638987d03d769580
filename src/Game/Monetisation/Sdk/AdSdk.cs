using Engine;

namespace SDK;

/// <summary>
/// The ad SDK of the desktop game: there is no ad network, so adverts are the game's own short breaks
/// and the banner a strip of its own. It keeps what an ad SDK is told (consent, age) and answers at once.
/// </summary>
public static class AdSdk
{
    public static bool IsInitialized { get; private set; }

    /// <summary>The consent last handed over; personalised adverts only when true.</summary>
    public static bool HasUserConsent { get; private set; }

    /// <summary>Whether the user was declared under age; the game declares he is not.</summary>
    public static bool IsAgeRestrictedUser { get; private set; } = true;

    public static string SdkKey { get; private set; } = "";

    public static void SetSdkKey(string key) => SdkKey = key ?? "";

    public static void Initialize(Action onInited)
    {
        IsInitialized = true;
        onInited();
    }

    public static void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public static void SetIsAgeRestrictedUser(bool restricted) => IsAgeRestrictedUser = restricted;

    /// <summary>There is no mediation to debug on the desktop; the request is only noted.</summary>
    public static void ShowMediationDebugger() => Log.Info("Ad mediation debugger: no mediation on this platform");

    /// <summary>Whether loads succeed; off stands for no network or no advert to fill.</summary>
    public static bool LoadsSucceed { get; set; } = true;

    /// <summary>Breaks switched off in the settings: nothing fills, so nothing is ever shown.</summary>
    public static bool BreaksOn => Utils.GameSettings.Current.breaksOn;

    public static bool IsInterstitialReady { get; private set; }
    public static bool IsRewardedReady { get; private set; }

    /// <summary>How many loads were asked for, for the log and for tests.</summary>
    public static int InterstitialLoads { get; private set; }
    public static int RewardedLoads { get; private set; }

    public static void LoadInterstitial(Action loaded, Action failed)
    {
        InterstitialLoads++;
        IsInterstitialReady = LoadsSucceed && BreaksOn;
        (IsInterstitialReady ? loaded : failed)();
    }

    public static void LoadRewarded(Action loaded, Action failed)
    {
        RewardedLoads++;
        IsRewardedReady = LoadsSucceed && BreaksOn;
        (IsRewardedReady ? loaded : failed)();
    }

    /// <summary>
    /// Shows the loaded rewarded video as a break; false when none is loaded or a break already runs
    /// (a failure to display). A shown video is used up: the caller loads the next one when it is hidden.
    /// </summary>
    public static bool ShowRewarded(string placement, Action receivedReward, Action hidden, Action? clicked = null)
    {
        if (!IsRewardedReady) return false;
        if (!RewardedBreak.Show(placement, receivedReward, hidden, clicked)) return false;
        IsRewardedReady = false;
        return true;
    }

    /// <summary>Shows the loaded interstitial as a short break; false when none is loaded or a break already runs.</summary>
    public static bool ShowInterstitial(string placement, Action hidden, Action? clicked = null)
    {
        if (!IsInterstitialReady) return false;
        if (!InterstitialBreak.Show(placement, hidden, clicked)) return false;
        IsInterstitialReady = false;
        return true;
    }

    // One banner per ad unit; the bridge makes one.
    private static readonly Dictionary<string, BannerStrip> Banners = new();

    /// <summary>Makes the banner of <paramref name="unitId"/>, hidden until it is shown; a second call keeps the first.</summary>
    public static void CreateBanner(string unitId, BannerPosition position)
    {
        if (Banner(unitId) is not null) return;
        Banners[unitId] = BannerStrip.Build(unitId, position);
    }

    public static void SetBannerExtraParameter(string unitId, string key, string value) => Banner(unitId)?.SetExtraParameter(key, value);

    public static void SetBannerBackgroundColor(string unitId, Color color) => Banner(unitId)?.SetBackground(color);

    /// <summary>Shows the banner; with breaks off there is nothing to fill it, so it stays hidden.</summary>
    public static void ShowBanner(string unitId)
    {
        if (BreaksOn) Banner(unitId)?.SetShown(true);
    }

    public static void HideBanner(string unitId) => Banner(unitId)?.SetShown(false);

    /// <summary>The banner of <paramref name="unitId"/> while it exists.</summary>
    public static BannerStrip? Banner(string unitId)
        => Banners.TryGetValue(unitId, out var b) && !b.IsDestroyed ? b : null;

    /// <summary>Back to a fresh start (a new run, a test).</summary>
    public static void Reset()
    {
        IsInitialized = false;
        HasUserConsent = false;
        IsAgeRestrictedUser = true;
        SdkKey = "";
        LoadsSucceed = true;
        IsInterstitialReady = IsRewardedReady = false;
        InterstitialLoads = RewardedLoads = 0;
        Banners.Clear();
        BannerStrip.Reset();
    }
}
