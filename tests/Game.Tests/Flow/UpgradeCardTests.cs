/*
 * Checks which upgrade cards the panel offers, what a pick changes, and when a gained level opens
 * the panel. The constructor registers an empty scene 1 and a scene 2 that builds the cards' HUD.
 * Start stores the four levels, loads scene 2 and steps it, so a test calls it before it touches
 * _parts. Levels, coins, pauses and tutorial steps are reached through static members, so the
 * class-wide state is reset both before and after a test.
 */
using Coins;
using Engine;
using Game.Scenes;
using Night;
using Progress;
using Tutorial;
using Upgrade;
using Utils;
using WinLose;

namespace Game.Tests.Flow;

public sealed class UpgradeCardTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Null until scene 2 has been loaded; a further load replaces it, because the scene's builder
    /// assigns it.
    /// </summary>
    private UpgradeCardsHud.Parts _parts = null!;

    public UpgradeCardTests()
    {
        ClassWideState.Reset();
        _host = new HeadlessHost();
        GameAssets.Register(32);
        _host.WithScene(1, "Empty", _ => new SceneObject("Nothing"));
        _host.WithScene(2, "Game", _ => _parts = UpgradeCardsHud.Build());
    }

    /// <summary>
    /// The levels are stored before the load, so the cards find them as soon as the scene is built.
    /// A level left out is written as 0, and the order matches the rows of Levels: walk, health,
    /// damage, speed.
    /// </summary>
    private void Start(int walk = 0, int health = 0, int damage = 0, int speed = 0)
    {
        PrefsKeys.WalkSpeed.Write(walk);
        PrefsKeys.PlayerHealthUpgrade.Write(health);
        PrefsKeys.ArrowDamage.Write(damage);
        PrefsKeys.ArrowSpeed.Write(speed);
        _host.LoadScene(2);
        _host.Step(2);
    }

    public void Dispose()
    {
        // The empty scene takes the HUD's place while the host can still run a frame; once the
        // host is disposed it would be too late.
        _host.LoadScene(1);
        _host.Step();
        _host.Dispose();
        ClassWideState.Reset();
    }

    /// <summary>
    /// Keys come in the order of the panel's own list, not in the order of the offer, so a
    /// comparison has to sort both sides.
    /// </summary>
    private string[] Shown => [.. _parts.Panel.upgrades.Where(u => u.SceneObject.ActiveSelf).Select(u => u.Key)];

    // Cards at their cap: riding speed after 10 levels of 0.5 (a cap of 5 is still offered at exactly 5).
    public static TheoryData<int[], string[]> Levels => new()
    {
        { [0, 0, 0, 0], ["WalkSpeed", "PlayerHealthUpgrade"] },
        { [2, 0, 1, 0], ["PlayerHealthUpgrade", "ArrowSpeed"] },
        { [1, 1, 1, 0], ["ArrowSpeed", "WalkSpeed"] },
        { [10, 12, 12, 12], ["WalkSpeed", "PlayerHealthUpgrade"] },
        { [11, 21, 31, 21], [] },
        { [11, 21, 31, 4], ["ArrowSpeed"] },
    };

    /// <summary>
    /// The lowest level comes first and a tie goes to the card earlier in the order walk, health,
    /// damage, speed. With [1, 1, 1, 0] arrow speed leads at 0 and walk wins the tie at 1. With
    /// [11, 21, 31, 4] only arrow speed is left, so a single card is offered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_panel_offers_the_two_least_upgraded_cards_still_offered(int[] levels, string[] expected)
    {
        Start(levels[0], levels[1], levels[2], levels[3]);
        var opened = _parts.Panel.EnableUpgradeCards();
        Assert.Equal(expected.Length > 0, opened);
        Assert.Equal(expected, _parts.Panel.Offer().Select(u => u.Key).ToArray());
        Assert.Equal(expected.Order(), Shown.Order());
        // With nothing to offer the pause must not be held either, or the game would stand still
        // with no card to pick.
        Assert.Equal(opened, PauseManager.IsHeld(PlayerUpgrade.PauseReason));
    }

    /// <summary>
    /// The level times the value is held against the cap: 4 x 0.5 = 2 only reaches it and is still
    /// offered, while 5 x 0.5 = 2.5 is past it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_card_of_half_a_point_capped_at_two_is_offered_up_to_level_four(int level, bool offered)
    {
        Start(walk: level);
        var card = _parts.Walk;
        card.value = 0.5f;
        card.maxValue = 2f;
        Assert.Equal(offered, card.Offered);
    }

    [Fact]
    public void A_pick_adds_one_free_level_closes_the_panel_and_resumes_the_game()
    {
        Start(health: 2);
        PrefsKeys.PlayerCoins.Write(7);
        _parts.Panel.EnableUpgradeCards();
        // The cards take their clicks from their first shown frame on.
        _host.Step();
        // The label reads one above the stored level, which is 0 here.
        Assert.Equal("Lvl 1", _parts.Walk.GetComponent<UpgradeButton>()!.lvlText!.Text);
        Assert.True(PauseManager.IsPaused);
        var upgraded = 0;
        _parts.Walk.Upgraded += () => upgraded++;
        _parts.Walk.GetComponent<Engine.UI.Button>()!.Click();
        Assert.Equal(1, PrefsKeys.WalkSpeed.Read());
        // Health was stored as 2 and must stay so: a pick raises only its own card's level.
        Assert.Equal(2, PrefsKeys.PlayerHealthUpgrade.Read());
        Assert.Equal(1, upgraded);
        Assert.Equal(7, PrefsKeys.PlayerCoins.Read());
        Assert.Empty(Shown);
        Assert.False(_parts.Panel.back!.ActiveSelf);
        Assert.False(PauseManager.IsPaused);
        Assert.Equal(0.5f, _parts.Walk.FinishValue);
    }

    /// <summary>
    /// Two levels gained after the night began are owed as two picks. The first pick shuts the
    /// panel at once and the second offer comes up within the next two frames, hence the steps
    /// between the picks.
    /// </summary>
    [Fact]
    public void A_won_night_offers_one_pick_per_level_gained_and_a_day_level_offers_none()
    {
        Start();
        NightController.RaiseNightStarted();
        ExpManager.LevelUp();
        ExpManager.LevelUp();
        WinPanel.RaiseClosed();
        Assert.True(_parts.Panel.IsOpen);
        _parts.Health.Upgrade();
        Assert.False(_parts.Panel.IsOpen);
        _host.Step(2);
        Assert.True(_parts.Panel.IsOpen);
        _parts.Walk.Upgrade();
        _host.Step(2);
        Assert.False(_parts.Panel.IsOpen);
        // A level from a quest's prize by day, with no night's reward in the air.
        ExpManager.LevelUp();
        _host.Step(2);
        Assert.False(_parts.Panel.IsOpen);
    }

    [Fact]
    public void The_night_s_reward_landing_after_the_win_panel_closed_offers_its_level()
    {
        Start();
        NightController.RaiseNightStarted();
        // Experience still waiting to be paid out keeps the night's reward open, so closing the
        // win panel with no level gained yet shows nothing, and the later level-up opens the cards
        // by itself.
        PrefsKeys.GonnaGiveExpCount.Write(300);
        WinPanel.RaiseClosed();
        Assert.False(_parts.Panel.IsOpen);
        ExpManager.LevelUp();
        Assert.True(_parts.Panel.IsOpen);
    }

    [Fact]
    public void The_tutorial_caption_steps_aside_while_the_cards_are_up_and_returns_after_the_pick()
    {
        Start();
        var content = new TutorialContent { parts = [new() { caption = "One", pointer = "Screen:0.5,0.5" }, new() { caption = "Two", pointer = "Screen:0.5,0.5" }] };
        var manager = TutorialHud.Build(new TutorialHud.Places(_ => null), content)!;
        manager.Initialize();
        TutorialManager.FinishInit();
        var step = TutorialManager.CurrentPart!;
        Assert.True(step.SceneObject.ActiveSelf);

        _parts.Panel.EnableUpgradeCards();
        Assert.False(step.SceneObject.ActiveSelf);
        _host.Step();
        _parts.Walk.GetComponent<Engine.UI.Button>()!.Click();
        Assert.True(step.SceneObject.ActiveSelf);

        // A step hidden for its own reason (the night's) stays hidden after a pick.
        TutorialManager.Pause(TutorialManager.StepIndex);
        _parts.Panel.EnableUpgradeCards();
        // Upgrade is called directly here, so no frame is needed first as it is for a click on the
        // button.
        _parts.Health.Upgrade();
        Assert.False(step.SceneObject.ActiveSelf);
    }

    // The title hangs over the dimmed quest panel and counters: it must sit wholly on a solid
    // banner, or their faded text shows round its letters in any window shape.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_title_sits_wholly_on_a_solid_banner(int width, int height)
    {
        _host.Input.ScreenWidth = width;
        _host.Input.ScreenHeight = height;
        Start();
        Assert.True(_parts.Panel.EnableUpgradeCards());
        _host.Step();
        var labels = new List<Engine.UI.Label>();
        _host.World.FindAll(labels);
        // Single also fails when a second active label has this name, so the rectangle measured
        // below is surely the one on screen.
        var title = labels.Single(l => l.Name == "Title" && l.SceneObject.ActiveInHierarchy);
        var banner = title.Transform.Parent!.GetComponent<Engine.UI.Image>();

        Assert.NotNull(banner);
        // Any alpha below 1 would let the dimmed text behind show through.
        Assert.Equal(1f, banner.Color.A);
        var (t, b) = (title.RectTransform.ScreenRect, banner.RectTransform.ScreenRect);
        Assert.True(t.XMin >= b.XMin && t.XMax <= b.XMax && t.YMin >= b.YMin && t.YMax <= b.YMax, $"title {t} spills off its banner {b}");
    }
}
