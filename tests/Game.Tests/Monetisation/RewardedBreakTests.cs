/*
 * Drives rewarded breaks from RewardController.ShowReward to their end on a headless host, without
 * the game scene. A claim opens a break that holds a pause, and its callback runs when the count
 * ends, while the skip button ends the break without paying. The current break, the pending
 * callback, the pauses and the ad loads are static, so ClassWideState.Reset runs before the host
 * is built and again after it is disposed.
 */
using Engine;
using SDK;
using Utils;

namespace Game.Tests.Monetisation;

/// <summary>The desktop rewarded break, reached the way an offer reaches it: through the reward controller.</summary>
public sealed class RewardedBreakTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Field initialisers run before the constructor body, so this object exists before the reset
    /// there; Initialize is left until the host has stepped.
    /// </summary>
    private readonly RewardController _controller = new();

    public RewardedBreakTests()
    {
        ClassWideState.Reset();
        _host = new HeadlessHost();
        AM_Analytics.Create();
        _host.Step(2);
        _controller.Initialize();
    }

    public void Dispose()
    {
        _controller.Dispose();
        _host.Dispose();
        ClassWideState.Reset();
    }

    [Fact]
    public void A_break_pauses_pays_once_when_the_count_ends_then_offers_close_and_closing_resumes()
    {
        // A scale other than 1 shows that closing the break brings back the earlier scale and not
        // a fixed one.
        PauseManager.TimeScale = 2f;
        var paid = 0;
        RewardController.ShowReward("WinCoinReward", () => paid++);
        var brk = RewardedBreak.Current!;
        Assert.True(PauseManager.IsHeld(RewardedBreak.PauseReason));
        Assert.Equal("WinCoinReward", Utility.RewardController.AwardPlacement);

        _host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds - 0.5f);
        Assert.Equal(0, paid);
        Assert.False(brk._closeButton!.SceneObject.ActiveSelf);
        // About half a second is left here and the text still says 1, so the count does not show 0
        // before it pays.
        Assert.Equal("Reward in 1", brk._countText!.Text);

        _host.StepUnscaledSeconds(1f);
        Assert.Equal(1, paid);
        Assert.True(brk._closeButton.SceneObject.ActiveSelf);
        Assert.Equal("Reward received!", brk._countText.Text);
        Assert.True(PauseManager.IsPaused);

        // Idle time on a finished break must not pay a second time.
        _host.StepUnscaledSeconds(10f);
        brk._closeButton.Click();
        _host.Step();
        Assert.Equal(1, paid);
        Assert.False(RewardedBreak.IsRunning);
        Assert.False(PauseManager.IsPaused);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void Closing_before_the_count_ends_pays_nothing_and_the_next_video_loads()
    {
        var paid = 0;
        RewardController.ShowReward("LoseCoinReward", () => paid++);
        // Read after the claim, so the one extra load expected below can only come from ending the
        // break.
        var loads = AdSdk.RewardedLoads;
        _host.StepUnscaledSeconds(1f);
        RewardedBreak.Current!._skipButton!.Click();
        _host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds * 2);

        Assert.Equal(0, paid);
        // Skipping leaves the callback pending; the next claim has to replace it.
        Assert.NotNull(RewardController.OnSuccses);
        Assert.False(PauseManager.IsPaused);
        Assert.Equal(loads + 1, AdSdk.RewardedLoads);

        // A later claim gets a fresh break and pays its own offer only.
        RewardController.ShowReward("LoseCoinReward", () => paid += 10);
        _host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        // A total of 11 would mean the skipped claim's callback had run as well.
        Assert.Equal(10, paid);
    }

    [Fact]
    public void A_second_claim_while_a_break_runs_is_ignored()
    {
        var (first, second) = (0, 0);
        RewardController.ShowReward("ChestReward", () => first++);
        var brk = RewardedBreak.Current;
        // The second claim must replace neither the break, nor the placement name, nor the
        // callback that gets paid.
        RewardController.ShowReward("HorseReward", () => second++);
        Assert.Same(brk, RewardedBreak.Current);
        Assert.Equal("ChestReward", Utility.RewardController.AwardPlacement);

        _host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void With_no_video_loaded_a_claim_waits_silently()
    {
        AdSdk.LoadsSucceed = false;
        // The switch is set first so that this load fails and leaves no video ready for the claim.
        AdSdk.LoadRewarded(() => { }, () => { });
        var paid = 0;
        RewardController.ShowReward("WinCoinReward", () => paid++);
        _host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds * 2);
        Assert.False(RewardedBreak.IsRunning);
        Assert.False(PauseManager.IsPaused);
        Assert.Equal(0, paid);
    }
}
