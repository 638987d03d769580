/*
 * Drives the bottom menu, its tabs, cards and pop-up panels through clicks, keys and raised
 * events, and checks coins, levels, focus and what is open. The usual path is to build a
 * MenuFixture, click a tab or open a panel, call Settle so that the animation ends, and then
 * assert; the camera and king's upgrades tests run on GameSceneFixture instead. Night, coins and
 * tutorial state are class-wide, so tests change them only once the fixture, which resets them, is
 * built. The expected numbers follow from the prices and levels in the fixture's catalogue.
 */
using Units;
using System.Numerics;
using Buildings;
using Buildings.Types;
using Coins;
using Engine;
using Engine.Animation;
using Engine.UI;
using Night;
using Progress;
using UI;
using Upgrade.BuildingsUpgradeSystem;
using Utils;
using WinLose;

namespace Game.Tests.Menus;

public sealed class MenuTests
{
    /// <summary>
    /// The first press buys the farm at level 3 for 20 coins, taking 100 to 80. The next three
    /// presses must be ignored, so the guard has to outlast one frame plus 0.1 s, yet be over 0.5 s
    /// after the last press, when an upgrade takes another 20 and leaves 60.
    /// </summary>
    [Fact]
    public void Buying_from_the_panel_spends_the_price_once_even_on_a_double_click()
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3);
        var farm = f.Get<Farm>(MenuFixture.Farm);
        var panel = f.Menus.BuildingPanel;
        panel.OpenUpgrade(farm);
        f.Settle();
        Assert.Equal(BuildingUpgradePanel.BuyText, panel.buttonText!.Text);

        // Both presses in one frame, then one a frame later and one a tenth of a second after that.
        panel.button!.Click();
        panel.button.Click();
        // Frames are stepped between the presses because a guard that covered only the current
        // frame would let this later press through as an upgrade.
        f.Host.Step();
        panel.button.Click();
        f.Host.StepUnscaledSeconds(0.1f);
        panel.button.Click();

        Assert.Equal(80, CoinData.PlayerCoinsCount);
        Assert.True(farm.Bought);
        Assert.Equal(3, farm.Levels.level);
        Assert.Equal(BuildingUpgradePanel.UpgradeText, panel.buttonText.Text);

        // A deliberate second press later is an upgrade.
        f.Host.StepUnscaledSeconds(0.5f);
        panel.button.Click();
        Assert.Equal(4, farm.Levels.level);
        Assert.Equal(60, CoinData.PlayerCoinsCount);
    }

    [Fact]
    public void The_bubbles_count_what_can_be_bought_now_and_follow_the_coins()
    {
        // Level 3 with 19 coins: the swordsmen's and peasants' barracks (19), the wall (16) and the gate (10);
        // the farm (20) is too dear, the archers' range (24) too, the barn locked, the town hall finished.
        using var f = new MenuFixture(coins: 19, playerLevel: 3, bought: MenuFixture.Peasants);
        var menu = f.Menus.Menu;
        // The peasants' barrack is already bought, so the build tab counts the swordsmen's
        // barrack, the wall and the gate.
        Assert.Equal(3, menu.BubbleCount(BottomMenu.BuildTab));
        // The bought peasants' barrack upgrades for 19: the units tab counts it.
        Assert.Equal(1, menu.BubbleCount(BottomMenu.UnitsTab));

        // At 20 coins the farm's price is met exactly, which takes the count from 3 to 4; the
        // archers' range at 24 stays out. No frame runs between the coin change and the
        // assertions, so the counts must follow at once.
        CoinData.SetPlayerCoin(20);
        Assert.Equal(4, menu.BubbleCount(BottomMenu.BuildTab));
        CoinData.SetPlayerCoin(0);
        Assert.Equal(0, menu.BubbleCount(BottomMenu.BuildTab));
        Assert.Equal(0, menu.BubbleCount(BottomMenu.UnitsTab));
        // A count of zero hides the bubble and empties its text, rather than showing a 0.
        Assert.False(menu.elements[BottomMenu.BuildTab].bubbleParent!.ActiveSelf);
        Assert.Equal("", menu.elements[BottomMenu.BuildTab].babl!.Text);
    }

    [Fact]
    public void The_menu_hides_at_night_with_its_panel_and_comes_back_when_the_result_panel_closes()
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3);
        var menu = f.Menus.Menu;
        // Both the tab's panel and the building pop-up are open when night falls, so the test
        // shows that one event closes the two of them and hides the menu.
        f.Tab("Build").Click();
        f.Settle();
        Assert.True(f.Menus.Build.activity!.IsOpen);
        f.Menus.BuildingPanel.OpenUpgrade(f.Get<Farm>(MenuFixture.Farm));
        f.Settle();

        NightController.RaiseNightStarted();
        f.Settle();
        Assert.False(menu.IsShown);
        Assert.False(f.Menus.Build.activity.IsOpen);
        Assert.False(f.Menus.BuildingPanel.IsOpen);
        // The shared count of open panels must fall to zero as well; a panel left in it would
        // still be taken for open.
        Assert.Equal(0, OpenPanels.Count);
        // The flag is set by hand to stand for a running night. A request to open the pop-up must
        // then be ignored, not kept for later.
        NightController.IsNight = true;
        BuildingUpgradePanel.RequestOpen(f.Get<Farm>(MenuFixture.Farm));
        f.Settle();
        Assert.False(f.Menus.BuildingPanel.IsOpen);
        NightController.IsNight = false;

        // Closing either result panel brings the menu back. A second night start comes between the
        // two, so that the lose panel's close is tested on a hidden menu and not on one the win
        // panel has already restored.
        WinPanel.RaiseClosed();
        Assert.True(menu.IsShown);
        NightController.RaiseNightStarted();
        LosePanelUI.RaiseClosed();
        Assert.True(menu.IsShown);
    }

    [Fact]
    public void Pressing_another_tab_closes_the_first_tabs_panel_and_releases_it_before_opening()
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3);
        var heard = new List<string>();
        // The delegates are kept in variables because the same ones are needed to unsubscribe.
        // BottomMenu's events belong to the class, so the finally block takes the handlers off
        // even when an assertion fails.
        Action opened = () => heard.Add("opened"), closed = () => heard.Add("closed");
        BottomMenu.Opened += opened;
        BottomMenu.Closed += closed;
        try
        {
            var units = f.Tab("Units");
            // The height is read before the click, since a pressed tab sits lower by
            // BottomMenu.Move. The same value later proves that the released tab has returned to
            // its place.
            var restY = units.Transform.LocalPosition.Y;
            units.Click();
            f.Settle();
            Assert.Equal(restY - BottomMenu.Move, units.Transform.LocalPosition.Y, 2);
            Assert.Equal(BottomMenu.CaptionPressed, f.Menus.Menu.elements[BottomMenu.UnitsTab].nameText!.Color);
            // Drops what the first opening raised, so that the list holds only the switch from one
            // tab to the other.
            heard.Clear();

            f.Tab("Build").Click();
            f.Settle();
            // The order is part of the rule: the old tab's close is heard before the new tab's
            // open, and each is heard once.
            Assert.Equal(["closed", "opened"], heard);
            Assert.False(f.Menus.Units.activity!.IsOpen);
            Assert.True(f.Menus.Build.activity!.IsOpen);
            Assert.Equal(restY, units.Transform.LocalPosition.Y, 2);

            // The pressed tab again does nothing.
            heard.Clear();
            f.Tab("Build").Click();
            Assert.Empty(heard);
        }
        finally
        {
            BottomMenu.Opened -= opened;
            BottomMenu.Closed -= closed;
        }
    }

    [Fact]
    public void Escape_closes_the_newest_panel_first_and_pauses_only_with_none_open()
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3);
        // MenuFixture builds no pause overlay, so it is added here, and one frame lets it start
        // before any Escape is pressed.
        Utils.PauseOverlay.Build(new GameSettings());
        f.Host.Step();
        f.Tab("Build").Click();
        f.Settle();
        // The card's button opens the building pop-up above the tab's panel, so two panels are
        // open and each Escape may close only the newer one.
        f.Menus.Build.Cards[0].buyButton!.Click();
        f.Settle();
        Assert.True(f.Menus.BuildingPanel.IsOpen);

        f.Press(Key.Escape);
        f.Settle();
        Assert.False(f.Menus.BuildingPanel.IsOpen);
        Assert.True(f.Menus.Build.activity!.IsOpen);
        f.Press(Key.Escape);
        f.Settle();
        Assert.False(f.Menus.Build.activity.IsOpen);
        // The Escape that closed the last panel must not also pause; only the next one, pressed
        // with nothing open, does so, and the one after that resumes.
        Assert.False(PauseManager.IsPaused);

        f.Press(Key.Escape);
        Assert.True(PauseManager.IsPaused);
        f.Press(Key.Escape);
        Assert.False(PauseManager.IsPaused);
    }

    /// <summary>
    /// Follows the keyboard focus from the tabs to the cards and on to the pop-up, with no click
    /// anywhere, checking after the steps which button holds the focus.
    /// </summary>
    [Fact]
    public void Tab_and_the_arrows_move_between_the_cards_and_Enter_presses_the_highlighted_one()
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3);
        var keys = f.Menus.Keyboard;
        // With nothing open, Tab walks the tabs; Enter opens the build tab.
        f.Press(Key.Tab);
        Assert.Same(f.Tab("Build"), keys.Focused);
        f.Press(Key.Enter);
        f.Settle();
        Assert.True(f.Menus.Build.activity!.IsOpen);

        // The panel opened from the keyboard starts on its first card, in the sorted order.
        var cards = f.Menus.Build.sorter!.Cards.Cast<BuildingCard>().Where(c => c.buyButton!.Interactable).ToList();
        Assert.Same(cards[0].buyButton, keys.Focused);
        f.Press(Key.Right);
        Assert.Same(cards[1].buyButton, keys.Focused);
        // Focus is on the second card here, so the first Left returns to the first card and the
        // second Left steps off it. The test fixes only that the focus has moved away and that Tab
        // brings it back.
        f.Press(Key.Left);
        f.Press(Key.Left);
        Assert.NotSame(cards[0].buyButton, keys.Focused);
        f.Press(Key.Tab);
        Assert.Same(cards[0].buyButton, keys.Focused);

        f.Press(Key.Enter);
        f.Settle();
        Assert.True(f.Menus.BuildingPanel.IsOpen);
        Assert.Same(cards[0].Building, f.Menus.BuildingPanel.Building);
    }

    [Fact]
    public void Unit_cards_are_made_for_bought_barracks_and_one_more_with_each_purchase()
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3, bought: [MenuFixture.SwordMen, MenuFixture.Peasants]);
        var units = f.Menus.Units;
        var added = new List<UnitCardElement>();
        units.NewElementAdded += added.Add;
        // There is one slot for each of the three barracks. The two bought ones fill slots 0 and 1
        // although the archers' plot lies between them in the layout, so an index here is not a
        // layout position, and an unfilled slot is null.
        Assert.Equal(3, units.Elements.Length);
        Assert.Equal(2, units.Elements.Count(e => e is not null));
        Assert.Null(units.Elements[2]);

        var archers = f.Get<Barrack>(MenuFixture.Archers);
        // The barrack is bought directly, not through a panel, and no frame follows, so the card
        // and its event must come from the purchase itself and at once.
        archers.Buy();
        Assert.Same(archers, units.Elements[2]!.Barrack);
        Assert.Same(units.Elements[2], Assert.Single(added));
        Assert.Equal("Archer", units.Elements[2]!.nameText!.Text);
    }

    // The card and the panel name the unit as a player would, not by its model's identifier.
    [Fact]
    public void The_swordsmen_s_card_and_panel_read_their_title_not_the_model_name()
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3, bought: MenuFixture.SwordMen);
        // Slot 0 is the swordsmen's card because theirs is the only bought barrack.
        var card = f.Menus.Units.Elements[0]!;
        Assert.Equal("Swordsman", card.nameText!.Text);

        f.Tab("Units").Click();
        f.Settle();
        card.button!.Click();
        f.Settle();
        Assert.Equal("Swordsman", f.Menus.UnitPanel.unitNameText!.Text);
    }

    /// <summary>
    /// Spelling out splits the name at its capitals and lowers the later word, as MageTower shows.
    /// "Swordsman" and "Raider" cannot be reached that way, so they need a title from content.
    /// IronEnemy is shown without its last word, while Enemy alone stays whole.
    /// </summary>
    [Theory]
    [InlineData("SwordMan", "Swordsman")]
    [InlineData("PoorEnemy", "Raider")]
    [InlineData("MageTower", "Mage tower")]
    [InlineData("IronEnemy", "Iron")]
    [InlineData("Enemy", "Enemy")]
    public void A_kind_s_title_comes_from_content_else_its_model_name_spelt_out(string model, string title)
        => Assert.Equal(title, FighterTemplates.TitleOf(model));

    [Fact]
    public void A_unit_card_and_the_unit_panel_at_the_exact_price_and_at_the_top()
    {
        // The swordsmen's barrack upgrades for 19 coins from level 1; it tops out at level 4.
        using var f = new MenuFixture(coins: 19, playerLevel: 3, bought: MenuFixture.SwordMen);
        var card = f.Menus.Units.Elements[0]!;
        // Coins equal the price, 19 against 19, and that counts as affordable: the icon shows and
        // the price is white, not red.
        Assert.True(card.upIcon!.ActiveSelf);
        Assert.True(card.Updatable);
        Assert.Equal(Color.White, card.priceText!.Color);
        Assert.Equal("<sprite=0> 19", card.priceText.Text);
        Assert.Equal("1", card.levelText!.Text);

        var panel = f.Menus.UnitPanel;
        f.Tab("Units").Click();
        f.Settle();
        card.button!.Click();
        f.Settle();
        Assert.True(panel.upgradeButtons[0].Interactable);
        // Shown level 1 has two swordsmen; level 2 allows three.
        Assert.StartsWith("2<color=#" + CardState.IncrementGreen.ToHexRgba() + ">", panel.unitCountText!.Text);
        Assert.EndsWith("> +1", panel.unitCountText.Text);

        panel.upgradeButtons[0].Click();
        // The upgrade takes the last 19 coins. With none left, the card's price turns red and its
        // icon goes, and the panel's count becomes a plain 3 without the green increment; no frame
        // is stepped before these checks.
        Assert.Equal(0, CoinData.PlayerCoinsCount);
        Assert.Equal("3", panel.unitCountText.Text);
        Assert.Equal(BuildingCard.PriceRed, card.priceText.Color);
        Assert.False(card.upIcon.ActiveSelf);

        var barrack = f.Get<Barrack>(MenuFixture.SwordMen);
        // Plenty of coins rule out the price as the reason for the disabled button that is checked
        // below.
        CoinData.SetPlayerCoin(10_000);
        // The barrack stands at level 2, so two upgrades reach the top level of 4. The remaining
        // calls hit a maxed barrack, which must stay maxed.
        for (var i = 0; i < 5; i++) { f.Host.Step(); barrack.Upgrade(); }
        Assert.True(barrack.Levels.maxed);
        Assert.Equal(UnitCardElement.MaxText, card.priceText.Text);
        Assert.Equal("Max", panel.upgradePrice!.Text);
        Assert.False(panel.upgradeButtons[0].Interactable);
        Assert.False(card.Updatable);
    }

    [Fact]
    public void The_unit_panels_live_model_is_stripped_shown_only_in_previews_and_released_on_every_close()
    {
        using var f = new MenuFixture(coins: 0, playerLevel: 3, bought: MenuFixture.SwordMen);
        var barrack = f.Get<Barrack>(MenuFixture.SwordMen);
        var panel = f.Menus.UnitPanel;
        panel.OpenUpgrade(barrack);
        f.Settle();
        var demo = panel.Demo!;
        Assert.NotNull(demo);
        Assert.Equal(UICamera.PreviewLayer, demo.Layer);
        Assert.NotNull(panel.DemoAnimator);
        Assert.Same(panel.allyIdleAnim, panel.DemoAnimator!.Controller);
        // The model is only there to be looked at, so it may carry no navigation agent, no
        // collider and no behaviour from the game's own assembly; any of these would let it act in
        // the world like a real soldier.
        var parts = demo.GetComponentsInChildren<Component>(includeInactive: true);
        Assert.DoesNotContain(parts, c => c is Engine.Navigation.NavAgent or Engine.Physics.Collider);
        Assert.DoesNotContain(parts, c => c is Behaviour && c.GetType().Assembly == typeof(Barrack).Assembly);
        // The preview camera has one subscriber while the panel is open and must be back at none
        // after closing.
        Assert.Equal(1, f.Menus.PreviewCamera.SubscriberCount);

        panel.Close();
        f.Settle();
        // The baseline is taken after one full open and close, so anything made once on first use
        // is already in it. A hundred further rounds must then leave the object count unchanged.
        var objects = CountObjects(f);
        for (var i = 0; i < 100; i++)
        {
            panel.OpenUpgrade(barrack);
            // Only one frame passes before the close, so the panel is shut while still opening,
            // which must release the model just as a close from rest does.
            f.Host.Step();
            panel.Close();
            f.Settle();
        }
        Assert.Equal(objects, CountObjects(f));
        Assert.Equal(0, f.Menus.PreviewCamera.SubscriberCount);
        Assert.Null(panel.Demo);
    }

    /// <summary>
    /// Counts transforms, inactive ones included, so that a model merely hidden instead of released
    /// still shows up as a leak.
    /// </summary>
    private static int CountObjects(MenuFixture f)
    {
        var all = new List<Transform>();
        f.Host.World.FindAll(all, includeInactive: true);
        return all.Count;
    }

    /// <summary>
    /// Runs one layout check in a wide window, in one twice that size and in a portrait one. The
    /// farm is bought, so its pop-up is measured in its upgrade form.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(720, 1280)]
    public void Panels_and_cards_stay_on_screen_and_apart_from_wide_to_portrait_windows(int width, int height)
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3, width, height, MenuFixture.SwordMen, MenuFixture.Peasants, MenuFixture.Farm);
        var screen = new UiRect(0, 0, width, height);

        f.Tab("Build").Click();
        f.Settle();
        CardsInView(f.Menus.Build.activity!.panel!, f.Menus.Build.Cards.Select(c => RectTransform.Of(c.SceneObject)), screen);
        f.Menus.BuildingPanel.OpenUpgrade(f.Get<Farm>(MenuFixture.Farm));
        f.Settle();
        AssertInside(screen, RectTransform.Of(f.Menus.BuildingPanel.activity!.panel!.SceneObject).ScreenRect, "building panel");

        f.Tab("Units").Click();
        f.Settle();
        CardsInView(f.Menus.Units.activity!.panel!, f.Menus.Units.Elements.Where(e => e is not null).Select(e => RectTransform.Of(e!.SceneObject)), screen);
        f.Menus.Units.Elements[0]!.button!.Click();
        f.Settle();
        var unitBox = RectTransform.Of(f.Menus.UnitPanel.panel!.panel!.SceneObject).ScreenRect;
        AssertInside(screen, unitBox, "unit panel");
        AssertInside(unitBox, f.Named<RectTransform>("Preview").ScreenRect, "preview");
        // The pop-ups' texts and buttons stay inside their boxes.
        foreach (var name in new[] { "Button", "PriceStrip", "Close" })
            AssertInside(unitBox, RectTransform.Of(f.Menus.UnitPanel.upgradeButtons[0].Transform.Parent!.Find(name)!.SceneObject).ScreenRect, name);
    }

    /// <summary>The panel is on screen; the cards it shows are inside it and none overlaps another.</summary>
    private static void CardsInView(Transform panel, IEnumerable<RectTransform> cards, UiRect screen)
    {
        var box = RectTransform.Of(panel.SceneObject).ScreenRect;
        AssertInside(screen, box, "tab panel");
        var rects = cards.Select(c => c.ScreenRect).ToList();
        Assert.NotEmpty(rects);
        // Cards that reach past the panel's left or right edge are scrolled out of full view and
        // are skipped; those left must also fit vertically. At least one must remain, or the check
        // would pass on nothing.
        var visible = rects.Where(r => r.XMax <= box.XMax && r.XMin >= box.XMin).ToList();
        Assert.NotEmpty(visible);
        foreach (var r in visible) AssertInside(box, r, "card");
        // Each pair is compared, cards out of view included. Two boxes overlap only if they cross
        // on both axes, and the comparison is strict: cards spanning 0 to 100 and 100 to 200
        // merely touch and pass.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                Assert.False(a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax, $"cards {a} and {b} overlap");
            }
    }

    /// <summary>
    /// Half a unit of slack absorbs rounding: against an outer edge at 0, an inner edge at -0.4
    /// passes and one at -0.6 fails.
    /// </summary>
    private static void AssertInside(UiRect outer, UiRect inner, string what)
        => Assert.True(inner.XMin >= outer.XMin - 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f,
            $"{what} {inner} leaves {outer}");
}

public sealed class MenuCameraTests
{
    /// <summary>
    /// The pop-up opens 0.2 s into the slide, while the camera may still be moving. If each panel
    /// added its own offset, the camera would end at twice buildOffset; it must stop at exactly
    /// one, hold it while either panel is open, and return only after both have closed.
    /// </summary>
    [Fact]
    public void The_camera_slides_aside_once_for_the_build_panel_and_a_pop_up_shown_together_and_returns_after_both()
    {
        using var f = new Game.Tests.Scenes.GameSceneFixture();
        var rig = f.Host.World.FindFirst<global::Player.CameraController>()!;
        var lens = rig.mainCamera!;
        var start = lens.LocalPosition;
        var build = f.Host.World.FindFirst<BuildPanel>(includeInactive: true)!;
        var popUp = BuildingUpgradePanel.Instance!;

        build.activity!.Open();
        f.Host.StepSeconds(0.2f);
        popUp.OpenUpgrade(build.Cards[0].Building!);
        f.Host.StepSeconds(1f);
        Assert.Equal(start + rig.buildOffset, lens.LocalPosition);

        popUp.Close();
        f.Host.StepSeconds(1f);
        Assert.Equal(start + rig.buildOffset, lens.LocalPosition);
        build.Close();
        f.Host.StepSeconds(1f);
        Assert.Equal(start, lens.LocalPosition);
    }
}

public sealed class UpgradesTabTests
{
    /// <summary>
    /// The label is one above the saved number: WalkSpeed saved as 3 reads "Lvl 4", and upgrades
    /// with nothing saved read "Lvl 1". Health saved as 21 has reached its cap and shows the
    /// top-level text instead of a number.
    /// </summary>
    [Fact]
    public void The_upgrades_tab_opens_the_king_s_upgrades_with_the_levels_saved_and_a_capped_one_at_its_top()
    {
        // The levels are written in setUp so that they are in place when the scene starts.
        using var f = new Game.Tests.Scenes.GameSceneFixture(setUp: () =>
        {
            global::Progress.PrefsKeys.WalkSpeed.Write(3);
            global::Progress.PrefsKeys.PlayerHealthUpgrade.Write(21);
        });
        f.Host.StepSeconds(0.5f);
        var menu = f.Host.World.FindFirst<BottomMenu>()!;
        f.Tap(menu.elements[0].button!);
        f.Host.StepSeconds(0.5f);
        var panel = f.Host.World.FindFirst<Upgrade.UpgradesTabPanel>()!;
        Assert.True(menu.elements[0].activity!.IsOpen);
        Assert.Equal(["Lvl 4", Upgrade.UpgradesTabPanel.TopLevel, "Lvl 1", "Lvl 1"], panel.levels.Select(l => l.Text).ToArray());

        // A pick made on the level-up cards shows the next time the tab opens.
        menu.elements[0].activity!.Close();
        f.Host.StepSeconds(0.5f);
        // The upgrade is made while the panel is closed, so the new label shows that opening the
        // tab reads the levels again.
        panel.upgrades[2].Upgrade();
        f.Tap(menu.elements[0].button!);
        f.Host.StepSeconds(0.5f);
        Assert.Equal("Lvl 2", panel.levels[2].Text);
    }
}

public sealed class MenuTutorialTests
{
    /// <summary>A tutorial of 20 empty steps standing at <paramref name="step"/>.</summary>
    private static void TutorialAt(int step)
    {
        // The parts are assigned before Initialize, and the step is set last. Twenty parts leave
        // room for the steps used here, 4 and 5.
        var manager = new SceneObject("Tutorial").AddComponent<Tutorial.TutorialManager>();
        manager.parts = Enumerable.Range(0, 20).Select(i => new SceneObject("Step" + i).AddComponent<Tutorial.TutorialPart>()).ToArray();
        manager.Initialize();
        Tutorial.TutorialManager.HardSetStep(step);
    }

    [Fact]
    public void At_the_build_step_only_the_build_tab_opens_and_it_moves_the_tutorial_on()
    {
        using var f = new MenuFixture(coins: 100, playerLevel: 3);
        // Called after the fixture is built, because the fixture's constructor resets class-wide
        // state and would undo the step.
        TutorialAt(4);
        f.Tab("Units").Click();
        f.Settle();
        Assert.False(f.Menus.Units.activity!.IsOpen);

        f.Tab("Build").Click();
        f.Settle();
        Assert.True(f.Menus.Build.activity!.IsOpen);
        // Opening the build tab is what moves the tutorial from step 4 to 5; the blocked units tab
        // before it left the step alone.
        Assert.Equal(5, Tutorial.TutorialManager.StepIndex);
        // Step 5 explains the panel: its close button and Escape keep it open.
        f.Menus.Build.Close();
        f.Settle();
        Assert.True(f.Menus.Build.activity.IsOpen);
    }

    [Fact]
    public void With_the_tutorial_finished_no_step_number_blocks_the_tabs()
    {
        // A scene without tutorial parts reads step 0 and a finished tutorial; step 0 must not hide or block the menu.
        using var f = new MenuFixture(coins: 100, playerLevel: 3);
        Assert.True(Tutorial.TutorialManager.TutorialIsCompleted);
        // A few frames run first, so that a menu hidden by a per-frame tutorial check would be
        // caught.
        f.Host.Step(5);
        Assert.True(f.Menus.Menu.IsShown);
        f.Tab("Units").Click();
        f.Settle();
        Assert.True(f.Menus.Units.activity!.IsOpen);
    }
}
