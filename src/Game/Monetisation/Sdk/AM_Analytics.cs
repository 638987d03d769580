using Consent;
using Engine;

namespace SDK;

/// <summary>
/// The one owner of the ad and analytics SDK calls; it survives scene loads. Consent is settled once
/// the ad SDK is up, and the answer is handed to the ad SDK.
/// </summary>
[ExecutionOrder(-100)]
public class AM_Analytics : Behaviour
{
    public static AM_Analytics? Instance { get; internal set; }

    /// <summary>The ad SDK finished initialising.</summary>
    public static bool Inited { get; internal set; }

    public static event Action? OnSdkInited;

    internal static void RaiseOnSdkInited() => OnSdkInited?.Invoke();

    // One map for every event, cleared and refilled in the order the reports read.
    private static readonly Dictionary<string, object> data = new();

    public static void GameLevelStart(int level)
    {
        data.Clear();
        data["level_number"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AnalyticsSdk.ReportEvent("level_start", data);
        AnalyticsSdk.Flush();
    }

    public static void GameLevelFinish(int level, bool won)
    {
        data.Clear();
        data["level_number"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        data["won"] = won ? "True" : "False";
        AnalyticsSdk.ReportEvent("level_finish", data);
        AnalyticsSdk.Flush();
    }

    public static void GameBuyReport(int buyCunt, string placement)
    {
        data.Clear();
        data["buy_number"] = buyCunt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        data["placement"] = placement;
        AnalyticsSdk.ReportEvent("buy_report", data);
    }

    protected override void OnCreated()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>No interstitial until this long after the last advert ended (or the start).</summary>
    public const double InterstitialPauseSeconds = 60;

    /// <summary>Every interstitial is reported under this placement.</summary>
    public const string InterPlacement = "continue_play";

    // The ad units and key of a release; the desktop's stand-in takes any text.
    public string interUnitId = "", adRewardID = "", bannerAdUnitId = "", sdkKey = "";
    public bool useMediationDebugger;

    private readonly AdLoadRetry _interRetry = new(), _rewardedRetry = new();

    /// <summary>When the last advert ended; the interstitial pause runs from here.</summary>
    public DateTimeOffset lastInter { get; internal set; }

    public int retryAttempt => _interRetry.Attempts;
    public int retryAttemptR => _rewardedRetry.Attempts;

    /// <summary>The advert on show now was clicked; its watch report says so.</summary>
    private bool clickedonad, clickedonRew;

    // A placement with no video is reported once, not at every press of its button.
    private bool _sendedNotAviable;
    private string _lastPlacement = "";

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        AttributionSdk.Initialize();
        AdSdk.SetSdkKey(sdkKey);
        AdSdk.Initialize(OnAdSdkInited);
        LoadInterstitial();
        LoadRewarded();
        lastInter = WallClock.Now;
    }

    // Retries run on the wall clock: a paused game (a break, the pause menu) still retries.
    protected override void OnUpdate()
    {
        if (Instance != this) return;
        var now = WallClock.Now;
        if (_interRetry.Due(now)) LoadInterstitial();
        if (_rewardedRetry.Due(now)) LoadRewarded();
    }

    /// <summary>More than the pause has passed since the last advert.</summary>
    public bool InterstitialPauseOver(DateTimeOffset now) => (now - lastInter).TotalSeconds > InterstitialPauseSeconds;

    public bool CheckInterReady() => AdSdk.IsInterstitialReady;

    public bool ChekRewardReady() => AdSdk.IsRewardedReady;

    /// <summary>Shows an interstitial if the pause since the last advert is over and one is loaded.</summary>
    public void ShowInterstitianAddddd()
    {
        if (!InterstitialPauseOver(WallClock.Now)) return;
        var ready = AdSdk.IsInterstitialReady;
        ReportAd("video_ads_available", "interstitial", InterPlacement, ready ? "success" : "not_available");
        if (!ready) return;
        ReportAd("video_ads_started", "interstitial", InterPlacement, "start");
        clickedonad = false;
        if (!AdSdk.ShowInterstitial(InterPlacement, OnInterHidden, () => clickedonad = true))
            LoadInterstitial();
    }

    private void OnInterHidden()
    {
        lastInter = WallClock.Now;
        ReportAd("video_ads_watch", "interstitial", InterPlacement, WatchResult(ref clickedonad));
        LoadInterstitial();
    }

    /// <summary>
    /// Shows the rewarded video for the pending request; with none loaded the request waits silently.
    /// Both the payout and the close restart the interstitial pause.
    /// </summary>
    public void ShowRewardedVid()
    {
        var placement = Utility.RewardController.AwardPlacement;
        var ready = AdSdk.IsRewardedReady;
        if (ready)
        {
            _sendedNotAviable = false;
            ReportAd("video_ads_available", "rewarded", placement, "success");
        }
        else if (!_sendedNotAviable || _lastPlacement != placement)
        {
            ReportAd("video_ads_available", "rewarded", placement, "not_available");
            _sendedNotAviable = true;
            _lastPlacement = placement;
        }
        if (!ready) return;

        ReportAd("video_ads_started", "rewarded", placement, "start");
        clickedonRew = false;
        var shown = AdSdk.ShowRewarded(placement,
            () => { lastInter = WallClock.Now; Utility.RewardController.GetReward(); },
            () => OnRewardedHidden(placement),
            () => clickedonRew = true);
        if (shown) return;
        LoadRewarded();
        Utility.RewardController.LoseReward();
    }

    private void OnRewardedHidden(string placement)
    {
        lastInter = WallClock.Now;
        ReportAd("video_ads_watch", "rewarded", placement, WatchResult(ref clickedonRew));
        LoadRewarded();
    }

    /// <summary>"clicked" once per clicked advert, then the flag is down for the next one.</summary>
    private static string WatchResult(ref bool clicked)
    {
        var result = clicked ? "clicked" : "watched";
        clicked = false;
        return result;
    }

    /// <summary>Shows the banner made when the ad SDK came up.</summary>
    public void ShowBanned() => AdSdk.ShowBanner(bannerAdUnitId);

    public void HideBanned() => AdSdk.HideBanner(bannerAdUnitId);

    private static void ReportAd(string name, string adType, string placement, string result)
    {
        data.Clear();
        data["ad_type"] = adType;
        data["placement"] = placement;
        data["result"] = result;
        data["connection"] = Network.IsAvailable ? "True" : "False";
        AnalyticsSdk.ReportEvent(name, data);
    }

    private void LoadInterstitial() => AdSdk.LoadInterstitial(_interRetry.Loaded, () => _interRetry.Failed(WallClock.Now));

    private void LoadRewarded() => AdSdk.LoadRewarded(_rewardedRetry.Loaded, () => _rewardedRetry.Failed(WallClock.Now));

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private void OnAdSdkInited()
    {
        AdSdk.SetIsAgeRestrictedUser(false);
        if (useMediationDebugger) AdSdk.ShowMediationDebugger();
        _ = UserConsentManager.Instance.HandleGdpr(() => AdSdk.SetHasUserConsent(UserConsentManager.Instance.HasUserConsent));
        AdSdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        AdSdk.SetBannerExtraParameter(bannerAdUnitId, "adaptive_banner", "true");
        AdSdk.SetBannerBackgroundColor(bannerAdUnitId, Color.Black);
        Inited = true;
        RaiseOnSdkInited();
    }

    /// <summary>The bridge in its own object, made by the first scene.</summary>
    public static AM_Analytics Create() => new SceneObject("AM_Analytics").AddComponent<AM_Analytics>();
}
