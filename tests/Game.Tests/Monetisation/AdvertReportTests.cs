/*
 * Checks what the advert bridge writes to the analytics log and how the banner, the social start
 * and switched-off breaks behave. Tests that need only the bridge use BridgeHost, which starts it
 * on a fake clock with loads set to succeed or fail; those that need menus or rewards use
 * GameSceneFixture. Claims go through RewardController, adverts appear as AdBreak.Current, and
 * AnalyticsLog reads the log back as lines compared in order. The SDK's state is class-wide, so
 * the load switch can be flipped in the middle of a test to act out a shortage or a recovery.
 */
using Engine;
using Game.Tests.Scenes;
using Rewards;
using SDK;
using Utils;
using WinLose;

namespace Game.Tests.Monetisation;

/// <summary>The bridge's advert reports and the parts of the ad SDK that no offer reaches: the banner, the social start, breaks switched off.</summary>
public sealed class AdvertReportTests : IDisposable
{
    /// <summary>
    /// Each test instance gets its own directory, so the log it reads holds only its own lines;
    /// Dispose deletes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("nightkeep-adverts").FullName;
    private string LogFile => Path.Combine(_dir, AnalyticsSdk.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void Claim(string placement, Action? paid = null) => RewardController.ShowReward(placement, paid ?? (() => { }));

    /// <summary>
    /// Each row gives the placements asked for, then those reported. Only a repeat of the placement
    /// just reported is dropped: win, lose, lose, win is logged as win, lose, win.
    /// </summary>
    public static TheoryData<string[], string[]> NoVideoRequests => new()
    {
        { ["WinCoinReward", "WinCoinReward", "WinCoinReward"], ["WinCoinReward"] },
        { ["WinCoinReward", "LoseCoinReward", "LoseCoinReward", "WinCoinReward"], ["WinCoinReward", "LoseCoinReward", "WinCoinReward"] },
        // The pick-up offers go the same way.
        { ["ChestReward", "HorseReward", "HorseReward", "ChestReward", "ChestReward"], ["ChestReward", "HorseReward", "ChestReward"] },
    };

    [Theory]
    [MemberData(nameof(NoVideoRequests))]
    public void With_no_video_a_placement_is_reported_not_available_once_until_another_placement_asks(string[] requests, string[] reported)
    {
        using var host = StartBridge(loads: false);
        foreach (var placement in requests) Claim(placement);

        Assert.Equal(reported.Select(p => $"video_ads_available rewarded {p} not_available"), AnalyticsLog.Adverts(LogFile));
    }

    /// <summary>
    /// Goes from shortage to a watched video and back to shortage. The same placement asks all
    /// three times, so the last report appears only because the successful load in between cleared
    /// the memory of the first.
    /// </summary>
    [Fact]
    public void A_video_that_loads_again_clears_the_rule_so_a_later_shortage_is_reported_anew()
    {
        using var host = StartBridge(loads: false);
        var controller = new RewardController();
        controller.Initialize();
        try
        {
            Claim("WinCoinReward");
            AdSdk.LoadsSucceed = true;
            host.Step();
            // Loads succeed now, but the bridge is still waiting out its back-off. Moving the
            // clock past the longest delay makes the retry due, and it brings the video.
            host.Step(retryFrames: true);
            var paid = 0;
            Claim("WinCoinReward", () => paid++);
            // Switched off before the break ends, so that the load that follows the advert fails
            // and the last claim finds no video.
            AdSdk.LoadsSucceed = false;
            // The break has to run its full length, with half a second to spare, before it is
            // closed; the claim then counts as watched and pays once.
            host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
            AdBreak.Current!.Close();
            host.Step();
            Claim("WinCoinReward");

            Assert.Equal(1, paid);
            Assert.Equal(
            [
                "video_ads_available rewarded WinCoinReward not_available",
                "video_ads_available rewarded WinCoinReward success",
                "video_ads_started rewarded WinCoinReward start",
                "video_ads_watch rewarded WinCoinReward watched",
                "video_ads_available rewarded WinCoinReward not_available",
            ], AnalyticsLog.Adverts(LogFile));
        }
        finally { controller.Dispose(); }
    }

    [Fact]
    public void A_loaded_interstitial_that_cannot_show_under_a_running_break_is_loaded_again_at_once()
    {
        using var host = StartBridge(loads: true);
        var bridge = AM_Analytics.Instance!;
        // A rewarded break is put on screen first, and it is what keeps the interstitial from
        // showing.
        RewardedBreak.Show("WinCoinReward", () => { });
        // Moves the last advert back to one second beyond the pause, so that the pause cannot be
        // the reason the interstitial is refused.
        bridge.lastInter = bridge.lastInter.AddSeconds(-AM_Analytics.InterstitialPauseSeconds - 1);
        var loads = AdSdk.InterstitialLoads;

        bridge.ShowInterstitianAddddd();

        Assert.IsType<RewardedBreak>(AdBreak.Current);
        // The loaded interstitial is used up by the failed show, so one new load must follow at
        // once, leaving the bridge ready again.
        Assert.Equal(loads + 1, AdSdk.InterstitialLoads);
        Assert.True(bridge.CheckInterReady());
    }

    [Fact]
    public void The_banner_is_made_hidden_black_and_across_the_window_and_shows_only_when_asked()
    {
        using var host = StartBridge(loads: true);
        var bridge = AM_Analytics.Instance!;
        // The banner exists as soon as the bridge has started, before anyone asks for it, and is
        // found by its unit id.
        var banner = AdSdk.Banner(bridge.bannerAdUnitId)!;
        Assert.False(banner.Shown);
        Assert.Equal("true", banner.ExtraParameters["adaptive_banner"]);
        Assert.True(banner.Adaptive);
        Assert.Equal(Color.Black, banner._strip!.Color);

        bridge.ShowBanned();
        // One frame lays the strip out before its rectangle is read.
        host.Step();
        Assert.True(banner.Shown);
        var rect = banner._strip.RectTransform.ScreenRect;
        Assert.Equal((0f, host.ScreenWidth), (rect.XMin, rect.XMax));
        // Along the bottom edge (screen rectangles count up from it).
        Assert.Equal(0f, rect.YMin);

        bridge.HideBanned();
        Assert.False(banner.Shown);
        // The game itself never asks for it.
        AdsManager.ShowBanner();
        Assert.False(banner.Shown);
    }

    /// <summary>
    /// Show and hide are each called twice, because the lift must not add up: the bar rises by one
    /// banner height, not two, and comes back to exactly where it started, not below it.
    /// </summary>
    [Fact]
    public void The_bottom_menu_lifts_clear_of_a_shown_banner_and_settles_back_when_it_goes()
    {
        using var f = new GameSceneFixture();
        var bridge = AM_Analytics.Create();
        f.Host.Step(2);
        var bar = f.Host.World.FindFirst<UI.BottomMenu>()!.GetComponent<Engine.UI.RectTransform>()!;
        var start = bar.AnchoredPosition.Y;

        bridge.ShowBanned();
        bridge.ShowBanned();
        f.Host.Step();
        Assert.Equal(start + BannerStrip.Height, bar.AnchoredPosition.Y);
        var strip = AdSdk.Banner(bridge.bannerAdUnitId)!._strip!.RectTransform.ScreenRect;
        // The bar's lower edge must be at or above the strip's upper edge, so the two do not cover
        // each other.
        Assert.True(bar.ScreenRect.YMin >= strip.YMax);

        bridge.HideBanned();
        bridge.HideBanned();
        Assert.Equal(start, bar.AnchoredPosition.Y);
    }

    [Fact]
    public void The_social_start_activates_the_app_each_time_and_its_overlay_pauses_without_ending_other_pauses()
    {
        using var host = new HeadlessHost();
        try
        {
            new SceneObject("Social").AddComponent<SocialSdkStarter>();
            // The second starter finds the SDK initialised but still activates the app, which
            // takes the count from 1 to 2.
            Assert.Equal((true, 1), (SocialSdk.IsInitialized, SocialSdk.Activations));
            new SceneObject("Social again").AddComponent<SocialSdkStarter>();
            Assert.Equal(2, SocialSdk.Activations);

            SocialSdk.SetGameShown(false);
            Assert.Equal(0f, Time.TimeScale);
            // Pauses are kept by reason. The menu's pause is added while the overlay holds its
            // own, so when the overlay goes only its reason is removed, and time runs again only
            // after "menu" is resumed too.
            PauseManager.Pause("menu");
            SocialSdk.SetGameShown(true);
            Assert.Equal(["menu"], PauseManager.Reasons);
            PauseManager.Resume("menu");
            Assert.Equal(1f, Time.TimeScale);
        }
        finally { ClassWideState.Reset(); }
    }

    [Fact]
    public void With_breaks_off_the_panels_offer_nothing_the_plain_reward_pays_and_no_advert_ever_shows()
    {
        // Registered before the scene is built so that it starts with breaks off, and unregistered
        // in the finally block so that later tests do not pick these settings up.
        Engine.Resources.Assets.Register(GameSettings.AssetName, new GameSettings { breaksOn = false });
        try
        {
            using var f = new GameSceneFixture(setUp: () => AnalyticsSdk.LogPath = LogFile);
            var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
            // The fake clock is in place before the bridge is created, so the interstitial pause
            // is measured on it from the start.
            f.Host.World.WallClock = clock;
            var bridge = AM_Analytics.Create();
            f.Host.Step(2);
            Assert.False(bridge.ChekRewardReady() || bridge.CheckInterReady());
            // No pick-up on the map and no elite-soldiers button either.
            Assert.Null(f.Host.World.FindFirst<PickupReward>(includeInactive: true));
            Assert.Null(f.Host.World.FindFirst<EliteSoldersReward>(includeInactive: true));

            f.EndNight(won: true);
            var offer = f.Host.World.FindFirst<WinCoinReward>(includeInactive: true)!;
            Assert.True(f.Host.World.FindFirst<WinPanel>()!.IsOpen);
            // The reward without any advert is noted here; at the end the player must hold exactly
            // this many coins.
            var plain = Coins.GiveCoin.Count;
            Assert.False(offer.ui!.button!.IsInteractable);

            // A claim made all the same (a pick-up) finds no video and pays nothing.
            var paid = 0;
            RewardController.ShowReward("ChestReward", () => paid++);
            bridge.ShowBanned();
            Assert.False(AdBreak.IsRunning);
            Assert.False(AdSdk.Banner(bridge.bannerAdUnitId)!.Shown);

            // Passes the 60-second interstitial pause, so that only the switched-off breaks can
            // explain why closing the panel shows no advert.
            clock.Advance(TimeSpan.FromSeconds(61));
            f.ClosePanel(won: true);
            f.WaitForTheShower();
            Assert.False(AdBreak.IsRunning);
            // Coins are still on their way to the player, so the total is compared only when none
            // is pending, with 600 frames as the limit.
            Assert.True(f.Host.StepUntil(() => Coins.GiveCoin.GonnaGiveCoinCount == 0, maxFrames: 600));
            Assert.Equal((0, plain), (paid, Coins.CoinData.PlayerCoinsCount));
            Assert.Equal(
            [
                "video_ads_available rewarded ChestReward not_available",
                "video_ads_available interstitial continue_play not_available",
            ], AnalyticsLog.Adverts(LogFile));
        }
        finally { Engine.Resources.Assets.Unregister(GameSettings.AssetName, typeof(GameSettings)); }
    }

    private BridgeHost StartBridge(bool loads) => new(LogFile, loads);

    /// <summary>A bare host with the bridge started on a fake wall clock.</summary>
    private sealed class BridgeHost : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

        public BridgeHost(string log, bool loads)
        {
            // The reset must come before the log path and the load switch, which it would
            // otherwise undo, and both must be set before the bridge starts, since it begins
            // loading in its first frames.
            ClassWideState.Reset();
            AnalyticsSdk.LogPath = log;
            AdSdk.LoadsSucceed = loads;
            _host = new HeadlessHost();
            _host.World.WallClock = _clock;
            AM_Analytics.Create();
            _host.Step(2);
        }

        /// <summary>A frame; with <paramref name="retryFrames"/> after the longest load back-off, so a retry comes due.</summary>
        public void Step(int frames = 1, bool retryFrames = false)
        {
            // The clock moves before the frame runs, so the bridge sees the retry as due within
            // that same frame.
            if (retryFrames) _clock.Advance(TimeSpan.FromSeconds(AdLoadRetry.DelaySeconds(6)));
            _host.Step(frames);
        }

        public void StepUnscaledSeconds(float seconds) => _host.StepUnscaledSeconds(seconds);

        public float ScreenWidth => _host.Input.ScreenWidth;
        public float ScreenHeight => _host.Input.ScreenHeight;

        public void Dispose()
        {
            _host.Dispose();
            ClassWideState.Reset();
        }
    }
}
