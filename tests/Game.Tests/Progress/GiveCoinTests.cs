/*
 * Follows the coins for a won or lost night from promise to payment. Opening a panel writes the
 * promise to GiveCoin.GonnaGiveCoinCount; closing it or watching the ad then pays, after a coin
 * flight for a win and at once for a loss. The promise is cleared only when the coins are
 * credited, so one cut short by a restart or a scene change is paid on the next start. Everything
 * runs on the scene and static events that CoinFlightFixture sets up.
 */
using Engine;
using Coins;
using Progress;
using WinLose;

namespace Game.Tests.Progress;

public sealed class GiveCoinTests : IDisposable
{
    private const int FlightFrames = 12;
    private readonly CoinFlightFixture _f = new();

    /// <summary>
    /// One frame lets the scene's components start before a panel event is raised.
    /// </summary>
    public GiveCoinTests() => _f.Host.Step();

    public void Dispose() => _f.Dispose();

    private static void AtNight(int night) => PrefsKeys.NightCount.Write(night);

    [Fact]
    public void Won_night_one_promises_28_and_pays_it_when_the_coins_have_landed()
    {
        // The count has already moved on when a win is paid, so 2 stands for a won night one; a
        // lost night keeps its own number.
        AtNight(2);
        WinPanel.RaiseOpened();
        Assert.Equal(28, GiveCoin.GonnaGiveCoinCount);

        WinPanel.RaiseClosedWithoutReward();
        _f.Host.Step(2);
        Assert.Equal(0, CoinData.PlayerCoinsCount);
        Assert.Equal(28, GiveCoin.GonnaGiveCoinCount);

        _f.Host.Step(FlightFrames);
        Assert.Equal(28, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);
    }

    [Fact]
    public void Won_night_with_the_ad_pays_double_after_the_flight()
    {
        AtNight(2);
        WinPanel.RaiseOpened();
        // Raised without closing the panel first: the ad raises the promise from 28 to 2 * 28.
        _f.WinAd.RaiseOnRewarded();
        Assert.Equal(56, GiveCoin.GonnaGiveCoinCount);
        _f.Host.Step(FlightFrames);
        Assert.Equal(56, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);
    }

    [Theory]
    [InlineData(false, 23)]
    [InlineData(true, 46)]
    public void Lost_night_three_pays_at_once(bool watchedAd, int paid)
    {
        AtNight(3);
        LosePanelUI.RaiseOpened();
        // A loss promises half of night three's 46; the ad brings it back to the full 46.
        Assert.Equal(23, GiveCoin.GonnaGiveCoinCount);

        if (watchedAd) _f.LoseAd.RaiseOnRewarded();
        else LosePanelUI.RaiseCloseWithoutReward();

        // No frame is stepped before this check, so the payment must happen inside the event.
        Assert.Equal(paid, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);
    }

    [Fact]
    public void Promise_left_open_when_the_game_closed_is_paid_once_on_the_next_start()
    {
        AtNight(2);
        WinPanel.RaiseOpened();

        _f.StartGame();
        _f.Host.Step();
        Assert.Equal(28, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);

        // The second start must find nothing left to pay.
        _f.StartGame();
        _f.Host.Step();
        Assert.Equal(28, CoinData.PlayerCoinsCount);
    }

    [Theory]
    [InlineData(false, 28)]
    [InlineData(true, 56)]
    public void Flight_cut_short_by_leaving_the_scene_keeps_the_promise_for_the_next_start(bool watchedAd, int promised)
    {
        AtNight(2);
        WinPanel.RaiseOpened();
        if (watchedAd) _f.WinAd.RaiseOnRewarded();
        else WinPanel.RaiseClosedWithoutReward();
        // Three frames leave the coins in the air, so leaving the scene interrupts a real flight.
        _f.Host.Step(3);

        _f.Host.LoadScene(CoinFlightFixture.OtherScene);
        // Waits out the length of a whole flight, to show that the abandoned one does not pay from
        // the unloaded scene.
        _f.Host.Step(FlightFrames);
        Assert.Equal(0, CoinData.PlayerCoinsCount);
        Assert.Equal(promised, GiveCoin.GonnaGiveCoinCount);

        _f.Host.LoadScene(CoinFlightFixture.GameScene);
        _f.Host.Step();
        Assert.Equal(promised, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);
    }

    [Fact]
    public void Payout_stops_listening_when_its_scene_is_gone()
    {
        _f.Host.LoadScene(CoinFlightFixture.OtherScene);
        _f.Host.Step();
        // The panel events are static and outlive the scene, so a payout still subscribed would
        // credit 23 here.
        AtNight(3);
        LosePanelUI.RaiseOpened();
        LosePanelUI.RaiseCloseWithoutReward();
        Assert.Equal(0, CoinData.PlayerCoinsCount);
    }
}

public sealed class GiveCoinWithoutEffectTests : IDisposable
{
    private readonly CoinFlightFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Without_its_effect_the_payout_pays_at_once()
    {
        _f.Host.Step();
        // With the effect gone no landing can trigger the payment, so closing the panel has to
        // credit the 28 itself.
        SceneObject.DestroyImmediate(_f.Effect.SceneObject);
        PrefsKeys.NightCount.Write(2);
        WinPanel.RaiseOpened();
        WinPanel.RaiseClosedWithoutReward();
        Assert.Equal(28, CoinData.PlayerCoinsCount);
        Assert.Equal(0, GiveCoin.GonnaGiveCoinCount);
    }
}
