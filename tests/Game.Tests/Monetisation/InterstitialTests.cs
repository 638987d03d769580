/*
 * Checks when an interstitial follows a closed result panel, how a break holds and releases the
 * game, and how watching one restarts the pause before the next. Two clocks are in play: Wait
 * moves the fake wall clock that paces the adverts, while WaitForTheShower and the fixture's steps
 * run frames for the short delay and the break's own count. The constructor swaps in the clock and
 * network probe before StartBridge creates the bridge, so its pause is measured on the fake clock.
 * Results are read from AdBreak.Current, the bridge's lastInter and the advert lines in the log.
 */
using Engine;
using Game.Tests.Scenes;
using Microsoft.Extensions.Time.Testing;
using Night;
using SDK;
using Tutorial;
using Utils;
using WinLose;

namespace Game.Tests.Monetisation;

/// <summary>The interstitial offered after a result panel closes, in the game scene, over a fake wall clock.</summary>
public sealed class InterstitialTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nightkeep-inter").FullName;
    private readonly GameSceneFixture _f;
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the probe from before the
    /// test replaced it.
    /// </summary>
    private readonly Func<bool> _probe = Network.Probe;

    private string LogFile => Path.Combine(_dir, AnalyticsSdk.FileName);

    public InterstitialTests()
    {
        _f = new GameSceneFixture(setUp: () => AnalyticsSdk.LogPath = LogFile);
        _f.Host.World.WallClock = _clock;
        Network.Probe = () => true;
    }

    public void Dispose()
    {
        // The probe is static, so it is put back for other tests. The scene is then disposed
        // before the directory holding its log is deleted.
        Network.Probe = _probe;
        _f.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Starts the pause: the first interstitial is measured from this moment, with 30 s too early
    /// and 61 s late enough. The two frames let the bridge start.
    /// </summary>
    private AM_Analytics StartBridge()
    {
        var bridge = AM_Analytics.Create();
        _f.Host.Step(2);
        return bridge;
    }

    private T One<T>() where T : class => _f.Host.World.FindFirst<T>(includeInactive: true)!;

    private void EndNight(bool won) => _f.EndNight(won);

    private void ClosePanel(bool won) => _f.ClosePanel(won);

    /// <summary>
    /// Runs no frames, so nothing in the scene reacts until the next step.
    /// </summary>
    private void Wait(double wallSeconds) => _clock.Advance(TimeSpan.FromSeconds(wallSeconds));

    private void WaitForTheShower() => _f.WaitForTheShower();

    private static readonly string[] Shown =
        ["video_ads_available interstitial continue_play success", "video_ads_started interstitial continue_play start"];

    /// <summary>
    /// Columns are name, won, seconds since the start, tutorial done, night number, advert loaded
    /// and expected reports. Cases stopped by the pacing report nothing, while "none loaded" passes
    /// the pacing and leaves one not_available line.
    /// </summary>
    public static TheoryData<string, bool, double, bool, int, bool, string[]> Cases => new()
    {
        { "30 s after the start", true, 30, true, 4, true, [] },
        { "61 s after the start", true, 61, true, 4, true, Shown },
        { "a lost night, fought again in a reloaded scene", false, 61, true, 4, true, Shown },
        { "the tutorial still teaching", true, 61, false, 4, true, [] },
        { "the tenth night's end", true, 61, true, AdsManager.NightWithoutInterstitial, true, [] },
        { "none loaded", true, 61, true, 4, false, ["video_ads_available interstitial continue_play not_available"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_closed_result_panel_offers_an_interstitial_two_seconds_later_when_the_pacing_allows(
        string _, bool won, double secondsLater, bool tutorialDone, int night, bool loaded, string[] reports)
    {
        // Set before the bridge starts, so no load it makes can succeed in the "none loaded" case.
        AdSdk.LoadsSucceed = loaded;
        StartBridge();
        EndNight(won);
        Wait(secondsLater);
        // Written after the night has ended and before the panel closes, so the close sees this
        // number whatever the ending did to the count.
        NightData.NightCount = night;
        if (!tutorialDone) TutorialManager.HardSetStep(5);
        ClosePanel(won);
        WaitForTheShower();

        // Only the shown case has two reports, so a length above 1 means a break must be open;
        // none or one means it must not.
        Assert.Equal(reports.Length > 1, AdBreak.Current is InterstitialBreak);
        Assert.Equal(reports, AnalyticsLog.Adverts(LogFile));
    }

    [Fact]
    public void An_interstitial_holds_the_game_until_its_count_ends_and_its_close_restarts_the_pause()
    {
        var bridge = StartBridge();
        EndNight(won: true);
        Wait(61);
        ClosePanel(won: true);
        WaitForTheShower();
        var brk = (InterstitialBreak)AdBreak.Current!;
        Assert.True(PauseManager.IsHeld(InterstitialBreak.PauseReason));
        Assert.Null(brk._skipButton);

        // Leaves half a second on the count, which is rounded up to "1" with the close button
        // still hidden. The next full second runs past the end.
        _f.Host.StepUnscaledSeconds(InterstitialBreak.DefaultSeconds - 0.5f);
        Assert.False(brk._closeButton!.SceneObject.ActiveSelf);
        Assert.Equal("Back to the game in 1", brk._countText!.Text);
        _f.Host.StepUnscaledSeconds(1f);
        Assert.True(brk._closeButton.SceneObject.ActiveSelf);
        var loads = AdSdk.InterstitialLoads;
        // Five seconds pass with the finished break still open, so lastInter matching the present
        // time proves that the pause counts from the close, not from the opening.
        Wait(5);
        _f.Tap(brk._closeButton);

        Assert.False(AdBreak.IsRunning);
        Assert.Empty(PauseManager.Reasons);
        Assert.Equal(_clock.GetUtcNow(), bridge.lastInter);
        // Closing asks for exactly one new interstitial, ready for the next time.
        Assert.Equal(loads + 1, AdSdk.InterstitialLoads);
        Assert.Equal("video_ads_watch interstitial continue_play watched", AnalyticsLog.Adverts(LogFile)[^1]);

        // The next night's close falls inside the new pause.
        EndNight(won: true);
        Wait(30);
        ClosePanel(won: true);
        WaitForTheShower();
        Assert.False(AdBreak.IsRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_does_nothing_while_a_break_counts_and_closes_it_after_never_opening_the_pause_menu_under_it(bool rewarded)
    {
        var paid = 0;
        if (rewarded) RewardedBreak.Show("WinCoinReward", () => paid++);
        else InterstitialBreak.Show(AM_Analytics.InterPlacement);
        var brk = AdBreak.Current!;
        var overlay = _f.Host.World.FindFirst<PauseOverlay>()!;
        // Press and release get a frame each, so a second call is a new key press and not a key
        // still held.
        void Escape()
        {
            _f.Host.Input.Press(Engine.Key.Escape);
            _f.Host.Step();
            _f.Host.Input.Release(Engine.Key.Escape);
            _f.Host.Step();
        }

        Escape();
        Assert.False(brk.IsDestroyed);
        Assert.False(overlay.IsPaused);

        // The rewarded length serves both kinds of break, as it also outlasts the interstitial's
        // count.
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        Escape();
        Assert.True(brk.IsDestroyed);
        // The Escape that closes the break must not also reach the pause menu, and no pause reason
        // may remain.
        Assert.False(overlay.IsPaused);
        Assert.Empty(PauseManager.Reasons);
        Assert.Equal(rewarded ? 1 : 0, paid);
    }

    [Fact]
    public void A_rewarded_video_restarts_the_pause_so_the_panel_it_closes_brings_no_interstitial()
    {
        var bridge = StartBridge();
        // At 120 s an interstitial is already due, so only the rewarded video can be what holds it
        // back.
        Wait(120);
        EndNight(won: true);
        _f.Tap(One<Rewards.RewardUI>().button!);
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        Assert.False(One<WinPanel>().IsOpen);
        // The pause restarts when the video pays, and again at its close ten seconds later. The
        // wall clock moves only through Wait, so both times compare exactly.
        Assert.Equal(_clock.GetUtcNow(), bridge.lastInter);
        Wait(10);
        AdBreak.Current!.Close();
        _f.Host.Step();
        Assert.Equal(_clock.GetUtcNow(), bridge.lastInter);

        WaitForTheShower();
        Assert.False(AdBreak.IsRunning);

        EndNight(won: true);
        // Shows that the interstitial was only put off: 61 s after the video closed, the next
        // panel brings it.
        Wait(61);
        ClosePanel(won: true);
        WaitForTheShower();
        Assert.IsType<InterstitialBreak>(AdBreak.Current);
    }
}
