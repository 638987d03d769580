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

    private readonly AdLoadRetry _interRetry = new(), _rewardedRetry = new();

    /// <summary>When the last advert ended; the interstitial pause runs from here.</summary>
    public DateTimeOffset lastInter { get; internal set; }

    public int retryAttempt => _interRetry.Attempts;
    public int retryAttemptR => _rewardedRetry.Attempts;

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        AttributionSdk.Initialize();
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

    /// <summary>
    /// Shows the rewarded video for the pending request; with none loaded the request waits silently.
    /// Both the payout and the close restart the interstitial pause.
    /// </summary>
    public void ShowRewardedVid()
    {
        AdSdk.ShowRewarded(Utility.RewardController.AwardPlacement,
            () => { lastInter = WallClock.Now; Utility.RewardController.GetReward(); },
            () => { lastInter = WallClock.Now; LoadRewarded(); });
    }

    private void LoadInterstitial() => AdSdk.LoadInterstitial(_interRetry.Loaded, () => _interRetry.Failed(WallClock.Now));

    private void LoadRewarded() => AdSdk.LoadRewarded(_rewardedRetry.Loaded, () => _rewardedRetry.Failed(WallClock.Now));

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private void OnAdSdkInited()
    {
        Inited = true;
        RaiseOnSdkInited();
        _ = UserConsentManager.Instance.HandleGdpr(() => AdSdk.SetHasUserConsent(UserConsentManager.Instance.HasUserConsent));
    }

    /// <summary>The bridge in its own object, made by the first scene.</summary>
    public static AM_Analytics Create() => new SceneObject("AM_Analytics").AddComponent<AM_Analytics>();
}
