/*
 * Claims the map pick-ups and the elite-soldiers offer through their own panels and checks that a
 * watched break pays once and a skipped or unavailable one pays nothing. The usual path is
 * RideOnto, which puts a pick-up under the king so physics opens its card, then a tap on the claim
 * button, then unscaled time for the break to count down. The payout comes when the count ends,
 * before the break is closed. Other tests cover nightfall, two pick-ups at once, the horse's
 * timer, and how long the night boosts last and what they do to damage.
 */
using Coins;
using Engine;
using Game.Tests.Scenes;
using Night;
using Rewards;
using SDK;
using Utils;

namespace Game.Tests.Monetisation;

/// <summary>The map pick-ups and the elite-soldiers offer, claimed through their panels in the real game scene.</summary>
public sealed class PickupOfferTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public PickupOfferTests()
    {
        // The bridge has to exist before a claim can bring up a break, and it gets two frames to
        // start.
        AM_Analytics.Create();
        _f.Host.Step(2);
    }

    public void Dispose() => _f.Dispose();

    private T One<T>() where T : class => _f.Host.World.FindFirst<T>(includeInactive: true)!;

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass type names and this finds the
    /// matching object. Any other name falls to the defence offer, as it does in Paid and PaidOnce.
    /// </summary>
    private PickupReward Offer(string name) => name switch
    {
        nameof(ChestReward) => One<ChestReward>(),
        nameof(HorseReward) => One<HorseReward>(),
        _ => One<TwoTimeDefenceReward>(),
    };

    /// <summary>What the offer has paid so far, in a form the test can compare.</summary>
    private static string Paid(string name) => name switch
    {
        nameof(ChestReward) => $"coins {CoinData.PlayerCoinsCount}",
        nameof(HorseReward) => $"horse {HorseEnabler.HorseEnabled}",
        _ => $"defence {NightBoost.IsOn(NightBoost.Kind.Defence)}",
    };

    /// <summary>
    /// Coins add up, so a second payout would change the text. The horse and defence are only on or
    /// off, so for them a double payout shows in the count of OnRewarded.
    /// </summary>
    private static string PaidOnce(string name) => name switch
    {
        nameof(ChestReward) => "coins 200",
        nameof(HorseReward) => "horse True",
        _ => "defence True",
    };

    /// <summary>Puts the pick-up under the king, lets the physics find him in it and the panel finish opening.</summary>
    private void RideOnto(PickupReward offer)
    {
        // Moved before it is switched on, so it first appears already under the king.
        offer.Transform.Position = _f.KingPos;
        offer.SceneObject.SetActive(true);
        _f.Host.StepSeconds(0.5f);
    }

    private SceneObject EliteButton()
    {
        var boosts = new List<NightBoost>();
        _f.Host.World.FindAll(boosts);
        // There is one boost object per kind and each has its own button. Single throws if the
        // scene has no elite boost or more than one.
        return boosts.Single(b => b.kind == NightBoost.Kind.Elite).offerButton!;
    }

    private void RideOff(PickupReward offer)
    {
        // Twenty units to the side takes the king out of the trigger, and half a second lets the
        // card close.
        offer.Transform.Position = _f.KingPos + new System.Numerics.Vector3(20f, 0f, 0f);
        _f.Host.StepSeconds(0.5f);
    }

    [Theory]
    [InlineData(nameof(ChestReward))]
    [InlineData(nameof(HorseReward))]
    [InlineData(nameof(TwoTimeDefenceReward))]
    public void A_watched_break_pays_the_pickup_once_and_hides_it(string name)
    {
        var offer = Offer(name);
        var rewarded = 0;
        offer.OnRewarded += () => rewarded++;
        RideOnto(offer);
        Assert.True(offer.ui!.IsOpen);

        _f.Tap(offer.ui.claimButton!);
        Assert.True(RewardedBreak.IsRunning);
        // The placement is the pick-up's type name, which is also the name the advert reports
        // carry.
        Assert.Equal(name, Utility.RewardController.AwardPlacement);
        // A second claim while the break runs is ignored.
        offer.ShowReward();
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        // Checked while the break is still open: the reward belongs to the end of the count, not
        // to the close.
        Assert.Equal((1, PaidOnce(name)), (rewarded, Paid(name)));
        Assert.False(offer.SceneObject.ActiveSelf);

        RewardedBreak.Current!.Close();
        _f.Host.Step(30);
        Assert.False(offer.ui.IsOpen);
        // A late completion with no claim waiting must not pay again, so the same pair is compared
        // a second time.
        RewardController.Completed();
        _f.Host.Step(3);
        Assert.Equal((1, PaidOnce(name)), (rewarded, Paid(name)));
        Assert.Empty(PauseManager.Reasons);
    }

    [Theory]
    [InlineData(nameof(ChestReward))]
    [InlineData(nameof(HorseReward))]
    [InlineData(nameof(TwoTimeDefenceReward))]
    public void A_break_skipped_pays_nothing_and_leaves_the_pickup_to_claim_again(string name)
    {
        var offer = Offer(name);
        // Taken before the claim, so the test compares with the scene's own starting state and
        // assumes no value.
        var before = Paid(name);
        RideOnto(offer);
        _f.Tap(offer.ui!.claimButton!);
        _f.Host.StepUnscaledSeconds(1f);
        RewardedBreak.Current!._skipButton!.Click();
        // Twice the break's length passes, so a count still running behind the skipped break would
        // have paid by now.
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds * 2);
        Assert.Equal(before, Paid(name));
        Assert.True(offer.SceneObject.ActiveSelf);
        // The king still stands on it, so its card is back.
        _f.Host.StepSeconds(0.5f);
        Assert.True(offer.ui.IsOpen);

        // Riding off and back opens the panel again; this time the break is watched.
        RideOff(offer);
        // The card must be seen to close first; otherwise the open card after the return could be
        // the old one.
        Assert.False(offer.ui.IsOpen);
        RideOnto(offer);
        Assert.True(offer.ui.IsOpen);
        _f.Tap(offer.ui.claimButton!);
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        Assert.Equal(PaidOnce(name), Paid(name));
    }

    [Fact]
    public void A_payout_for_a_pickup_gone_by_nightfall_pays_nothing_and_nightfall_closes_its_panel()
    {
        var chest = One<ChestReward>();
        RideOnto(chest);
        Assert.True(chest.ui!.IsOpen);
        NightController.StartNight();
        _f.Host.Step(30);
        Assert.False(chest.SceneObject.ActiveSelf);
        Assert.False(chest.ui.IsOpen);
        // The static flag has to clear along with the panel, as it is shared by the pick-up cards.
        Assert.False(PickupRewardUI.UIEnabled);

        // A break asked for just before the night, paying after it: the chest is gone, so are its coins.
        NightController.EndNight();
        RideOnto(chest);
        _f.Tap(chest.ui.claimButton!);
        // Takes the chest off the map while its break is running, as nightfall would, without
        // starting a night. The count then ends with no chest to pay for.
        chest.chestRandomPos!.DisableObject();
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        Assert.Equal(0, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void With_no_break_ready_a_claim_leaves_the_card_open_and_pays_nothing()
    {
        AdSdk.LoadsSucceed = false;
        // Turning loads off affects only later ones, so a load is made to fail here to leave no
        // video ready. The callbacks are empty because only that state matters.
        AdSdk.LoadRewarded(() => { }, () => { });
        var chest = One<ChestReward>();
        RideOnto(chest);
        _f.Tap(chest.ui!.claimButton!);
        _f.Host.StepSeconds(1f);
        Assert.False(RewardedBreak.IsRunning);
        Assert.True(chest.ui.IsOpen);
        Assert.Equal(0, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void Standing_on_two_pickups_shows_one_card_at_a_time()
    {
        var (chest, horse) = (One<ChestReward>(), One<HorseReward>());
        RideOnto(chest);
        // Both pick-ups now lie under the king. The later one takes over the card, and the claim
        // must carry its name, not the chest's.
        RideOnto(horse);
        Assert.True(horse.ui!.IsOpen);
        Assert.False(chest.ui!.IsOpen);

        _f.Tap(horse.ui.claimButton!);
        Assert.Equal(nameof(HorseReward), Utility.RewardController.AwardPlacement);
    }

    [Fact]
    public void The_fast_horse_ends_after_its_time_and_a_second_boost_lasts_its_full_time()
    {
        var enabler = One<HorseEnabler>();
        enabler.rewardTime = 10f;
        enabler.EnableRewardHorse();
        Assert.True(HorseEnabler.HorseEnabled);
        Assert.True(enabler.rewardHorse!.ActiveSelf);
        Assert.False(enabler.normalHorse!.ActiveSelf);

        _f.Host.StepSeconds(6f);
        // Renewed at 6 s of a 10 s boost. At 12 s the first would have run out, yet the horse is
        // still on; the second ends at 16 s, and the last step reaches 16.5 s.
        enabler.EnableRewardHorse();
        _f.Host.StepSeconds(6f);
        Assert.True(HorseEnabler.HorseEnabled);
        _f.Host.StepSeconds(4.5f);
        Assert.False(HorseEnabler.HorseEnabled);
        Assert.False(enabler.rewardHorse.ActiveSelf);
        Assert.True(enabler.normalHorse.ActiveSelf);
    }

    /// <summary>
    /// The least that counts as a soldier: a target with a transform, added straight to the allies
    /// without spawning a unit.
    /// </summary>
    private sealed class StandInAlly(Transform t) : Units.ITarget
    {
        public Transform Transform => t;
        public void AddToContainer() => Units.UnitContainer.Instance!.Allies.Add(this);
    }

    [Fact]
    public void Elite_soldiers_are_offered_by_day_while_there_are_soldiers()
    {
        var button = EliteButton();
        _f.Host.Step();
        // With no allies there is nobody to boost, so the button stays hidden even by day.
        Assert.False(button.ActiveSelf);
        new StandInAlly(_f.King.Transform).AddToContainer();
        _f.Host.Step();
        Assert.True(button.ActiveSelf);
        NightController.StartNight();
        _f.Host.Step();
        // The ally is still there, so it is the night alone that hides the button.
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void The_elite_button_draws_under_the_tab_panels_like_the_battle_button()
    {
        var button = EliteButton().Transform;
        // Climbs from the panel to its ancestor that shares the button's parent, since sibling
        // order only compares under one parent. Siblings draw in index order, so the lower index
        // lies underneath. With no shared parent the climb ends at the root and Assert.Same fails.
        var panel = One<global::Buildings.BuildPanel>().Transform;
        while (panel.Parent is { } up && up != button.Parent) panel = up;
        Assert.Same(button.Parent, panel.Parent);
        Assert.True(button.GetSiblingIndex() < panel.GetSiblingIndex());
    }

    [Fact]
    public void Elite_soldiers_pay_once_by_their_panel_and_both_boosts_last_until_the_next_night_ends()
    {
        var elite = One<EliteSoldersReward>();
        // The offer needs at least one soldier before its button appears and can be tapped.
        new StandInAlly(_f.King.Transform).AddToContainer();
        _f.Host.Step(3);
        var button = EliteButton().GetComponent<Engine.UI.Button>()!;
        _f.Tap(button);
        Assert.True(RewardUI.UIEnabled);
        _f.Host.StepSeconds(0.5f);

        // Skipped first: nothing.
        _f.Tap(elite.ui!.button!);
        _f.Host.StepUnscaledSeconds(1f);
        RewardedBreak.Current!._skipButton!.Click();
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds * 2);
        Assert.False(NightBoost.IsOn(NightBoost.Kind.Elite));
        // Without the boost damage passes through unchanged, 10 to 10. This is the base for the
        // doubled 20 after the watched break.
        Assert.Equal(10f, NightBoost.AllyDamage(10f));

        _f.Tap(button);
        _f.Host.StepSeconds(0.5f);
        _f.Tap(elite.ui.button!);
        _f.Host.StepUnscaledSeconds(RewardedBreak.DefaultSeconds + 0.5f);
        RewardedBreak.Current!.Close();
        _f.Host.Step(30);
        Assert.True(NightBoost.IsOn(NightBoost.Kind.Elite));
        Assert.Equal(20f, NightBoost.AllyDamage(10f));
        // The button goes away while the boost is on, so it cannot be bought twice for the same
        // night.
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.False(RewardUI.UIEnabled);

        // The defence boost is raised directly, since its claim through a break is tested above.
        // It halves damage to buildings, 10 to 5.
        One<TwoTimeDefenceReward>().RaiseOnRewarded();
        Assert.Equal(5f, NightBoost.BuildingDamage(10f));

        NightController.StartNight();
        // Boosts bought by day must outlast the start of the night they were bought for.
        Assert.True(NightBoost.IsOn(NightBoost.Kind.Elite) && NightBoost.IsOn(NightBoost.Kind.Defence));
        // A lost night ends both boosts and brings damage back to 10. It is day again and the ally
        // remains, so the elite offer returns.
        NightController.LoseNight();
        _f.Host.Step();
        Assert.False(NightBoost.IsOn(NightBoost.Kind.Elite) || NightBoost.IsOn(NightBoost.Kind.Defence));
        Assert.Equal((10f, 10f), (NightBoost.AllyDamage(10f), NightBoost.BuildingDamage(10f)));
        Assert.True(button.SceneObject.ActiveSelf);
    }
}
