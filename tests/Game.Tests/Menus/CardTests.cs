/*
 * Checks the order in which building cards are sorted and what a card or the upgrade panel shows
 * for a given state. The sorter is tried alone with FakeCard, which gives it just the facts it
 * sorts by, so no buildings are needed. The other tests build a MenuFixture from coins, a player
 * level and perhaps one bought building, then read texts, colours and icons from the real cards.
 * Coins and levels are stored class-wide, so they are set before the fixture is built or put back
 * after upgrades.
 */
using System.Numerics;
using Buildings;
using Buildings.Types;
using Coins;
using Engine;
using Engine.UI;
using Progress;
using UI;
using Upgrade.BuildingsUpgradeSystem;

namespace Game.Tests.Menus;

public sealed class CardTests
{
    /// <summary>A card the sorter sees, with the four facts it sorts by.</summary>
    private sealed class FakeCard(string name, int minLevel, bool locked, bool bought, bool max) : ISorteringCard
    {
        public readonly SceneObject Object = new(name);
        public string Name => name;
        public event Action? Updated;
        public Transform Transform => Object.Transform;
        public int MinLevel => minLevel;
        public bool LevelRequired => locked;
        public bool MaxLevel => max;
        public bool IsExpensive => false;
        public bool Bought => bought;
        public bool IsInited { get; set; } = true;
        /// <summary>
        /// Stands in for a real card's refresh; changing IsInited alone tells the sorter nothing.
        /// </summary>
        public void Raise() => Updated?.Invoke();
    }

    public static TheoryData<bool, string[]> SortCases => new()
    {
        // Unlocked before locked, finished last; among unlocked a higher level and an unbought one first;
        // among locked a lower level and a bought one first; levels 0, 1 and 2 count alike.
        { false, ["unlocked unbought 5", "unlocked bought 5", "unlocked unbought 0", "unlocked unbought 2", "locked bought 6", "locked unbought 6", "finished 1"] },
        // By level only, highest first; between equal levels the later card first.
        { true, ["locked bought 6", "locked unbought 6", "unlocked unbought 5", "unlocked bought 5", "unlocked unbought 2", "finished 1", "unlocked unbought 0"] },
    };

    /// <summary>
    /// The order of adding decides ties. In the default order level 0 is added before level 2 and
    /// they count alike, so 0 stays ahead. By level, the bought 6 is added after the unbought 6 and
    /// therefore comes first.
    /// </summary>
    [Theory]
    [MemberData(nameof(SortCases))]
    public void The_sorter_orders_cards_and_their_places_in_the_panel(bool byLevel, string[] expected)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Content");
        FakeCard[] cards =
        [
            new("finished 1", 1, false, true, true),
            new("unlocked unbought 0", 0, false, false, false),
            new("locked unbought 6", 6, true, false, false),
            new("unlocked bought 5", 5, false, true, false),
            new("unlocked unbought 2", 2, false, false, false),
            new("locked bought 6", 6, true, true, false),
            new("unlocked unbought 5", 5, false, false, false),
        ];
        var sorter = parent.AddComponent<CardsSorter>();
        sorter.byLevel = byLevel;
        foreach (var c in cards)
        {
            // The cards have to be children of the sorter's own object, as their sibling order is
            // checked along with the list.
            c.Object.Transform.SetParent(parent.Transform);
            sorter.AddCard(c);
        }

        sorter.Sort();

        Assert.Equal(expected, sorter.Cards.Select(c => ((FakeCard)c).Name));
        // The list alone would not be enough: the panel lays cards out by the order of the
        // children.
        Assert.Equal(expected, parent.Transform.Children.Select(t => t.SceneObject.Name));
    }

    [Fact]
    public void The_sorter_waits_until_every_card_is_set_up_and_sorts_once_after_a_burst_of_refreshes()
    {
        using var host = new HeadlessHost();
        var sorter = new SceneObject("Sorter").AddComponent<CardsSorter>();
        var early = new FakeCard("b", 1, false, false, false);
        var late = new FakeCard("a", 5, false, false, false) { IsInited = false };
        sorter.AddCard(early);
        sorter.AddCard(late);
        // One card is not set up yet, so even a direct Sort leaves the cards as they were added.
        sorter.Sort();
        Assert.Same(early, sorter.Cards[0]);

        late.IsInited = true;
        early.Raise();
        late.Raise();
        // Both refreshes have been raised and nothing has moved yet; the sort waits for the next
        // frame, where level 5 passes level 1.
        Assert.Same(early, sorter.Cards[0]);
        host.Step();
        Assert.Same(late, sorter.Cards[0]);
    }

    public enum Case { LockedByLevel, Affordable, ExactlyThePrice, TooDear, BoughtWithLevels, BoughtAtTop, BoughtBarrack, TownHall, NewAtLevelOne }

    /// <summary>
    /// The last column is a set of words looked up one by one: lock, new, badge, up and grey each
    /// stand for one part of the card, and a word left out means that part must be off. A price
    /// that is too high turns red but leaves the button clickable.
    /// </summary>
    [Theory]
    [InlineData(Case.LockedByLevel, "Level 3 Required", false, false, "lock grey")]
    [InlineData(Case.Affordable, "<sprite=0> 20", true, false, "new")]
    [InlineData(Case.ExactlyThePrice, "<sprite=0> 20", true, false, "new")]
    [InlineData(Case.TooDear, "<sprite=0> 20", true, true, "new")]
    [InlineData(Case.BoughtWithLevels, "<sprite=0> 20", true, false, "badge up")]
    [InlineData(Case.BoughtAtTop, "Max", false, false, "grey")]
    [InlineData(Case.BoughtBarrack, "Max", false, false, "grey")]
    [InlineData(Case.TownHall, "Max", false, false, "grey")]
    [InlineData(Case.NewAtLevelOne, "<sprite=0> 19", true, false, "new")]
    public void A_card_shows_its_state_at_a_glance(Case c, string price, bool interactable, bool red, string shown)
    {
        // In order: coins, player level, building, whether it is bought, and how many upgrades to
        // apply. The price is 20, so 25, 20 and 19 coins lie above, on and below it.
        var (coins, level, id, bought, levelsUp) = c switch
        {
            Case.LockedByLevel => (1000, 2, MenuFixture.Farm, false, 0),
            Case.Affordable => (25, 3, MenuFixture.Farm, false, 0),
            Case.ExactlyThePrice => (20, 3, MenuFixture.Farm, false, 0),
            Case.TooDear => (19, 3, MenuFixture.Farm, false, 0),
            Case.BoughtWithLevels => (1000, 3, MenuFixture.Farm, true, 0),
            Case.BoughtAtTop => (1000, 3, MenuFixture.Farm, true, 3),
            Case.BoughtBarrack => (1000, 3, MenuFixture.SwordMen, true, 0),
            Case.TownHall => (1000, 3, MenuFixture.TownHall, false, 0),
            _ => (1000, 1, MenuFixture.SwordMen, false, 0),
        };
        // Stored before the fixture builds the farm, so its three upgrades start from a known
        // level and end at the top.
        if (levelsUp > 0) PrefsKeys.BuildingLevel(id).Write(0);
        using var f = bought ? new MenuFixture(coins, level, bought: id) : new MenuFixture(coins, level);
        if (levelsUp > 0)
        {
            var farm = f.Get<Farm>(id);
            for (var i = 0; i < levelsUp; i++) { farm.Upgrade(); f.Host.Step(); }
            // Puts the purse back to the case's amount, whatever the upgrades did to it.
            CoinData.SetPlayerCoin(coins);
        }
        var card = f.CardOf(id);

        Assert.Equal(price, card.priceText!.Text);
        Assert.Equal(red ? BuildingCard.PriceRed : BuildingCard.PriceWhite, card.priceText.Color);
        Assert.Equal(interactable, card.buyButton!.Interactable);
        Assert.Equal(shown.Contains("lock"), card.lockIcon!.ActiveSelf);
        Assert.Equal(shown.Contains("new"), card.newSticker!.ActiveSelf);
        // The badge is the parent of the level text, so its visibility is read there.
        Assert.Equal(shown.Contains("badge"), card.levelText!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal(shown.Contains("up"), card.upIcon!.ActiveSelf);
        var b = card.Building!;
        // A building without a grey icon keeps its normal one, so the expected sprite falls back
        // in the same way.
        Assert.Same(shown.Contains("grey") ? b.BwIcon ?? b.Icon : b.Icon, card.icon!.Sprite);
        // Being clickable is not enough to count as updatable: with 19 coins for a price of 20 the
        // button works, yet this is false.
        Assert.Equal(interactable && !red, card.Updatable);
    }

    [Fact]
    public void A_finished_farm_sorts_behind_every_card_that_is_not_finished_and_cards_refresh_on_coins_and_levels()
    {
        using var f = new MenuFixture(1000, 3, bought: MenuFixture.Farm);
        var farm = f.Get<Farm>(MenuFixture.Farm);
        for (var i = 0; i < 3; i++) { farm.Upgrade(); f.Host.Step(); }
        f.Menus.Build.activity!.Open();
        f.Host.Step();
        var order = f.Menus.Build.sorter!.Cards.Cast<BuildingCard>().ToList();
        // Everything from the first finished card on must be finished too, so the finished ones
        // form one block at the end. Were there none, the index would be -1, nothing would be
        // skipped and the check below would fail on the first card.
        var firstFinished = order.FindIndex(c => c.MaxLevel);
        Assert.True(order.IndexOf(f.CardOf(MenuFixture.Farm)) >= firstFinished);
        Assert.All(order.Skip(firstFinished), c => Assert.True(c.MaxLevel));

        // The archers' range unlocks at level 2: a level-up alone must refresh the card.
        CoinData.SetPlayerCoin(0);
        using var g = new MenuFixture(100, 1);
        var range = g.CardOf(MenuFixture.Archers);
        Assert.Equal("Level 2 Required", range.priceText!.Text);
        ExpManager.LevelUp();
        // No frame is run after the level-up, nor after the coins change below, so the card must
        // refresh within the notification itself. At 10 coins the price of 24 is out of reach and
        // turns red.
        Assert.Equal("<sprite=0> 24", range.priceText.Text);
        CoinData.SetPlayerCoin(10);
        Assert.Equal(BuildingCard.PriceRed, range.priceText.Color);
    }

    [Fact]
    public void The_upgrade_panel_of_a_wall_shows_its_stats_with_the_next_upgrades_gain()
    {
        using var f = new MenuFixture(1000, 3, bought: MenuFixture.Wall);
        var wall = f.Get<Fence>(MenuFixture.Wall);
        // A wall at level 3 has 300 hit points and 15 damage; each upgrade adds 100 and 5.
        PrefsKeys.BuildingLevel(MenuFixture.Wall).Write(3);
        // The level was written straight to storage, so the wall has to work out its stats again
        // before the panel reads them.
        wall.UpdateStats();
        var panel = f.Menus.BuildingPanel;
        panel.OpenUpgrade(wall);

        // The current value comes first and the gain follows in its own colour: 300 hit points,
        // then +100. The second text does the same for damage, starting from 15.
        Assert.StartsWith("300<color=#" + CardState.IncrementGreen.ToHexRgba() + "><size=28.8", panel.statsTexts[0].Text);
        Assert.EndsWith("> +100", panel.statsTexts[0].Text);
        Assert.StartsWith("15<color=", panel.statsTexts[1].Text);
        Assert.True(panel.stats!.ActiveSelf);
        Assert.False(panel.info!.ActiveSelf);
        Assert.Equal(BuildingUpgradePanel.UpgradeText, panel.buttonText!.Text);
        Assert.Equal("Wall", panel.nameText!.Text);
    }
}
