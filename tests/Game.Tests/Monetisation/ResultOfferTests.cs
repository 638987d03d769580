/*
 * Ends a night by win or loss, taps the coin offer on the panel that opens, and checks how many
 * coins the player ends up with. Both tests run for either outcome: EndNight brings up the panel,
 * OfferButton finds what to tap, and Settle waits for the coins on their way before the total is
 * read. Coins, pauses and the running break are reached through static members, so each test
 * builds its own scene fixture and disposes of it afterwards.
 */
using Coins;
using Engine;
using Engine.UI;
using Game.Tests.Scenes;
using Night;
using Rewards;
using SDK;
using Utils;
using WinLose;

namespace Game.Tests.Monetisation;

/// <summary>The result panels' video offers, claimed through their buttons in the real game scene.</summary>
public sealed class ResultOfferTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public ResultOfferTests()
    {
        AM_Analytics.Create();
        _f.Host.Step(2);
        NightData.NightCount = 4;
    }

    public void Dispose() => _f.Dispose();

    private T One<T>() where T : class => _f.Host.World.FindFirst<T>(includeInactive: true)!;

    /// <summary>Ends a night one way or the other and waits for its panel; answers whether that panel is open.</summary>
    private Func<bool> EndNight(bool won)
    {
        NightController.StartNight();
        if (won) WinLoseManager.Win(); else WinLoseManager.Lose();
        // The lose panel's delay serves both outcomes, so the win panel has to be open by then
        // too.
        _f.Host.StepSeconds(LosePanelUI.OpenDelay + 0.1f);
        // A function is returned, not a value, because the tests ask again after the break has
        // run.
        return won ? () => One<WinPanel>().IsOpen : () => One<LosePanelUI>().IsOpen;
    }

    private Button OfferButton(bool won)
    {
        RewardsBehaviour offer = won ? One<WinCoinReward>() : One<LoseCoinReward>();
        return offer.SceneObject.GetComponent<RewardUI>()!.button!;
    }

    /// <summary>
    /// Succeeds at once when no coins are pending, so call it only after the payout has begun; it
    /// fails after 600 frames.
    /// </summary>
    private void Settle() => Assert.True(_f.Host.StepUntil(() => GiveCoin.GonnaGiveCoinCount == 0, maxFrames: 600));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_watched_break_pays_the_offer_once_and_closes_the_panel(bool won)
    {
        var open = EndNight(won);
        var expected = won ? GiveCoin.CountWinReward : GiveCoin.CountLoseReward;
        Assert.True(open());
        var offer = won ? (RewardsBehaviour)One<WinCoinReward>() : One<LoseCoinReward>();
        var rewarded = 0;
        offer.OnRewarded += () => rewarded++;
        Assert.Equal("<sprite=0> " + expected, (won ? One<WinCoinReward>().countText : One<LoseCoinReward>().countText)!.Text);

        _f.Tap(OfferButton(won));
        Assert.True(RewardedBreak.IsRunning);
        Assert.True(PauseManager.IsHeld(RewardedBreak.PauseReason));
        // The break holds a pause, so its count is driven by unscaled seconds, half a second past
        // its full length.
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        Assert.False(open());
        Assert.Equal(1, rewarded);

        RewardedBreak.Current!.Close();
        _f.Host.Step();
        Settle();
        // The exact total shows that the plain reward was not added on top of the offer.
        Assert.Equal(expected, CoinData.PlayerCoinsCount);
        Assert.Empty(PauseManager.Reasons);

        // A payout that somehow arrived again finds nothing pending to pay.
        RewardController.Completed();
        _f.Host.Step(10);
        Assert.Equal((1, expected), (rewarded, CoinData.PlayerCoinsCount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_break_closed_early_pays_nothing_extra_and_leaves_the_plain_reward_to_the_panel(bool won)
    {
        var open = EndNight(won);
        var plain = won ? GiveCoin.Count : GiveCoin.CountOnLose;
        _f.Tap(OfferButton(won));
        _f.Host.StepUnscaledSeconds(1f);
        RewardedBreak.Current!._skipButton!.Click();
        // Twice the full length passes, so a count still running after the skip would show up as a
        // closed panel or paid coins.
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds * 2);
        Assert.True(open());
        Assert.Equal(0, CoinData.PlayerCoinsCount);

        // The plain reward is paid only by leaving the panel through its own button, which is why
        // the total was still zero above.
        if (won) One<WinPanel>().Continue(); else One<LosePanelUI>().ResetGameButtonClick();
        Settle();
        Assert.Equal(plain, CoinData.PlayerCoinsCount);

        // The request left pending by the skipped break must not pay once the panel has paid.
        RewardController.Completed();
        _f.Host.Step(10);
        Assert.Equal(plain, CoinData.PlayerCoinsCount);
    }
}
