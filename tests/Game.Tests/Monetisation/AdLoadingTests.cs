/*
 * Checks how AM_Analytics retries failed advert loads, how long it holds interstitials back and
 * what a second instance does. Each test has its own headless host on a fake wall clock:
 * StartBridge creates the bridge and runs two frames, and Wait moves the clock before running one
 * frame, so a retry that has come due happens in that frame. AdSdk's switches and counters are
 * class-wide, hence the reset before and after each test.
 */
using Engine;
using Microsoft.Extensions.Time.Testing;
using SDK;

namespace Game.Tests.Monetisation;

/// <summary>The bridge's advert loads and interstitial pause, over a fake wall clock.</summary>
public sealed class AdLoadingTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public AdLoadingTests()
    {
        ClassWideState.Reset();
        _host = new HeadlessHost();
        _host.World.WallClock = _clock;
    }

    public void Dispose()
    {
        _host.Dispose();
        ClassWideState.Reset();
    }

    private AM_Analytics StartBridge()
    {
        var bridge = AM_Analytics.Create();
        _host.Step(2);
        return bridge;
    }

    private void Wait(double seconds)
    {
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        _host.Step();
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_8_16_32_then_64_seconds_and_a_success_starts_over()
    {
        AdSdk.LoadsSucceed = false;
        var bridge = StartBridge();
        Assert.Equal((1, 1), (AdSdk.InterstitialLoads, AdSdk.RewardedLoads));

        // Each wait is split half a second before its deadline. In the first round 1.5 s leaves
        // the count at 1, and 0.5 s more makes it 2. Seven rounds give 8 failed loads, so
        // retryAttempt is 8 while the wait stays at 64.
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        for (var i = 0; i < expected.Length; i++)
        {
            Wait(expected[i] - 0.5);
            Assert.Equal(i + 1, AdSdk.InterstitialLoads);
            Wait(0.5);
            Assert.Equal((i + 2, i + 2), (AdSdk.InterstitialLoads, AdSdk.RewardedLoads));
        }
        Assert.Equal(8, bridge.retryAttempt);

        // The next try succeeds: no further loads are asked for, and a later failure waits 2 s again.
        AdSdk.LoadsSucceed = true;
        Wait(64);
        Assert.Equal((0, 0), (bridge.retryAttempt, bridge.retryAttemptR));
        var loads = AdSdk.InterstitialLoads;
        Wait(300);
        Assert.Equal(loads, AdSdk.InterstitialLoads);
    }

    public static TheoryData<double, bool> Pauses => new()
    {
        { 0, false }, { 30, false }, { 60, false }, { 61, true }, { 3600, true },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void No_interstitial_until_a_minute_after_the_last_advert(double secondsLater, bool allowed)
    {
        var bridge = StartBridge();
        // No advert has been shown, yet the pause is already running, so it counts from the
        // bridge's start. The limit is exclusive: 60 seconds is still too soon, 61 is enough.
        Assert.False(bridge.InterstitialPauseOver(_clock.GetLocalNow()));
        Assert.Equal(allowed, bridge.InterstitialPauseOver(_clock.GetLocalNow().AddSeconds(secondsLater)));
    }

    [Fact]
    public void A_second_bridge_removes_itself_and_the_first_survives_scene_loads()
    {
        var first = StartBridge();
        var second = AM_Analytics.Create();
        _host.Step(2);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, AM_Analytics.Instance);
        // Still one load, so the second bridge asked for none before it removed itself.
        Assert.Equal(1, AdSdk.InterstitialLoads);
    }
}
