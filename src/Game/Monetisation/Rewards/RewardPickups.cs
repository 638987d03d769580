/*
 * Build wires the offers by hand. For a map pick-up it clones the model with its trigger, adds a
 * spawner that decides when it appears, a reward that answers the payout and a claim panel that
 * opens on the trigger. HorseEnabler on the king and two NightBoost objects then listen to the
 * rewards and switch effects and HUD badges on. The claim panels share a canvas made here, while
 * the badges and the elite button hang from the HUD root. Order matters: a trigger must exist
 * before its panel looks it up, and a reward before the boost that listens to it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Prefabs;
using Player;
using UI;

namespace Rewards;

/// <summary>
/// Builds the offers of the game scene that are not on a result panel: the chest, the fast horse and
/// the two-times defence on the map, their claim panels, the king's reward horse, and the
/// elite-soldiers button with its panel.
/// </summary>
public static class RewardPickups
{
    public const int SortOrder = 15;

    /// <summary>
    /// Handles for the caller. Panels and badges are not listed, but are reached through the
    /// components that hold them, such as Chest.ui or HorseEnabler.badge.
    /// </summary>
    public sealed record Built(
        ChestReward Chest, HorseReward Horse, TwoTimeDefenceReward Defence, EliteSoldersReward Elite,
        RewardsEnabler ChestSpawner, RewardsEnabler HorseSpawner, RandomPosEnabler DefenceSpawner,
        HorseEnabler HorseEnabler, Button EliteButton);

    // A pick-up's card is narrow enough to sit right of the quest panel in a tall window.
    private const float CardWidth = 440f;

    private static readonly Color OfferColor = new(0.33f, 0.5f, 0.86f);
    private static readonly Color TitleColor = new(0.85f, 0.55f, 0.08f);
    private static readonly Color BadgeColor = new(0.12f, 0.1f, 0.16f, 0.78f);

    /// <summary>
    /// Call it once per scene: each call makes another canvas and adds another HorseEnabler to the
    /// king. Null settings mean the authored asset, or its built-in defaults when that cannot be
    /// loaded.
    /// </summary>
    public static Built Build(SceneObject hudRoot, PlayerController king, RewardPickupSettings? settings = null)
    {
        settings ??= RewardPickupSettings.Current;
        var canvas = UiFactory.CreateScreenCanvas("RewardPanels", SortOrder).SceneObject;

        var chestPickup = Pickup("Chest", "ChestPickup");
        var chestSpawner = DaySpawner(chestPickup, settings.chest);
        var chest = chestPickup.AddComponent<ChestReward>();
        // Set before the panel is made, because the card's amount is turned into text once, from
        // this field; a later change would alter the payout but not the label.
        chest.coinCount = settings.chestCoins;
        chest.chestRandomPos = chestSpawner;
        chest.ui = ClaimPanel(canvas, chestPickup, "ChestPanel", "Treasure chest", SpriteNames.Coin,
            chest.coinCount.ToString(CultureInfo.InvariantCulture), "Watch a short break to open it");

        var horsePickup = Pickup("HorsePickup", "HorsePickup");
        var horseSpawner = DaySpawner(horsePickup, settings.horse);
        var horse = horsePickup.AddComponent<HorseReward>();
        horse.enabler = horseSpawner;
        // Rounded for the card only: 12.6 reads "13", while the boost itself runs the unrounded
        // 12.6 seconds.
        var seconds = settings.horseSeconds.ToString("0", CultureInfo.InvariantCulture);
        horse.ui = ClaimPanel(canvas, horsePickup, "HorsePanel", "Fast horse", SpriteNames.Play,
            "Speed \u00d71.5", $"Ride faster for {seconds} s after a short break");

        var defencePickup = Pickup("DefencePickup", "DefencePickup");
        var defenceSpawner = TimedSpawner(defencePickup, settings.defence);
        var defence = defencePickup.AddComponent<TwoTimeDefenceReward>();
        // Despite the field's name, this is the defence pick-up's own spawner, not the horse's.
        defence.horseRandomPos = defenceSpawner;
        // The ×2 and "half" are plain text and do not follow NightBoost.Multiplier: at 2, a blow
        // of 30 costs a building 15. Change them together.
        defence.ui = ClaimPanel(canvas, defencePickup, "DefencePanel", "Two-times defence", SpriteNames.Shield,
            "Defence \u00d72", "Buildings take half damage until the next night is over");

        // HorseEnabler subscribes to the reward in its first frame, so the reward must be assigned
        // by then. The time is the same setting the card quotes.
        var enabler = king.SceneObject.AddComponent<HorseEnabler>();
        enabler.reward = horse;
        enabler.rewardTime = settings.horseSeconds;
        // A model without one of these parts leaves the field null; ShowHorse skips it, and the
        // speed boost still runs.
        enabler.normalHorse = ModelKit.FindDeep(king.Transform, Cast.KingTack)?.SceneObject;
        enabler.rewardHorse = ModelKit.FindDeep(king.Transform, Cast.KingRewardTack)?.SceneObject;

        var badges = Badges(hudRoot);
        (enabler.badge, enabler.badgeText) = BadgeWithText(badges, "HorseBadge", SpriteNames.Play, "");
        // On an object of its own, since the pick-up is hidden between visits while the boost has
        // to last until a night ends. It gets no offerButton: the spawner alone decides when this
        // offer appears.
        var defenceBoost = new SceneObject("DefenceBoost").AddComponent<NightBoost>();
        defenceBoost.kind = NightBoost.Kind.Defence;
        defenceBoost.reward = defence;
        defenceBoost.badge = Badge(badges, "DefenceBadge", SpriteNames.Shield, "Defence \u00d72");

        var (elite, eliteButton) = EliteOffer(hudRoot, canvas);
        var eliteBoost = new SceneObject("EliteBoost").AddComponent<NightBoost>();
        eliteBoost.kind = NightBoost.Kind.Elite;
        eliteBoost.reward = elite;
        eliteBoost.badge = Badge(badges, "EliteBadge", SpriteNames.Sword, "Elite soldiers");
        // NightBoost rechecks this button on update and shows it only by day, with the boost off
        // and at least one ally alive; with no soldiers it stays hidden.
        eliteBoost.offerButton = eliteButton.SceneObject;
        eliteBoost.dayOnly = true;
        eliteBoost.needsAllies = true;

        return new Built(chest, horse, defence, elite, chestSpawner, horseSpawner, defenceSpawner, enabler, eliteButton);
    }

    private static SceneObject Pickup(string template, string name)
    {
        var pickup = SceneObject.Instantiate(PrefabLibrary.Get(template)!);
        pickup.Name = name;
        pickup.AddComponent<RewardPickupPhysics>();
        // Hidden until its spawner places it; the spawner's first pass brings it to life.
        pickup.SetActive(false);
        return pickup;
    }

    /// <summary>
    /// The spawner sits on the pick-up it shows and hides. The numbers are copied, so editing the
    /// settings object afterwards does not reach it.
    /// </summary>
    private static RewardsEnabler DaySpawner(SceneObject pickup, RewardPickupSettings.DayPickup s)
    {
        var spawner = pickup.AddComponent<RewardsEnabler>();
        (spawner.minNight, spawner.nightCoolDown, spawner.startNightCount) = (s.minNight, s.nightCoolDown, s.startNightCount);
        (spawner.playerRange, spawner.minDistance) = (s.playerRange, s.minDistance);
        return spawner;
    }

    /// <summary>
    /// With the default settings the pick-up is hidden for 120 s of game time, then offered for 45
    /// s, a 165 s round unless a night start cuts it short.
    /// </summary>
    private static RandomPosEnabler TimedSpawner(SceneObject pickup, RewardPickupSettings.TimedPickup s)
    {
        var spawner = pickup.AddComponent<RandomPosEnabler>();
        (spawner.disactiveTime, spawner.activeTime, spawner.workInNight) = (s.disactiveTime, s.activeTime, s.workInNight);
        (spawner.playerRange, spawner.minDistance) = (s.playerRange, s.minDistance);
        return spawner;
    }

    /// <summary>
    /// The card at the top right that opens while the king stands on the pick-up. It has no close button:
    /// riding off closes it, and the king keeps riding while it is open.
    /// </summary>
    private static PickupRewardUI ClaimPanel(SceneObject canvas, SceneObject pickup, string name, string title, string icon, string amount, string note)
    {
        var host = SceneObject.CreateChild(canvas, name);
        RectTransform.Of(host).Stretch();
        // Hung under the experience counter, clear of the king in the middle of a wide or a tall window.
        var (card, claim) = Card(host, title, icon, amount, note, new Vector2(1f, 1f), new Vector2(-36f, -170f));
        // With this pivot the offset places the card's top right corner: 36 in from the right edge
        // and 170 down, so a card 440 wide spans 476 to 36 from that edge.
        card.RectTransform.Pivot = new Vector2(1f, 1f);

        var activity = host.AddComponent<AnimPanelActivity>();
        activity.panel = card.Transform;
        // Both start hidden. PickupRewardUI.Initialize finds the host inactive and brings it to
        // life without showing it; the trigger opens it later.
        card.SceneObject.SetActive(false);
        host.SetActive(false);

        var ui = host.AddComponent<PickupRewardUI>();
        ui.pickupPhysics = pickup.GetComponent<RewardPickupPhysics>();
        ui._activity = activity;
        ui.claimButton = claim;
        // Closing goes through DisableUI rather than straight to the activity, so the record of
        // which pick-up card is showing is cleared too.
        activity.closeRequest = ui.DisableUI;
        return ui;
    }

    /// <summary>A card: its title, an icon beside what it gives, a line on how, and the blue claim button.</summary>
    private static (Image card, Button claim) Card(SceneObject parent, string title, string icon, string amount, string note, Vector2 anchor, Vector2 position,
        float width = CardWidth)
    {
        // Each element hangs from its anchor's edge: the top ones by their tops, the button by its bottom.
        var card = UiFactory.CreateImage(parent, "Card", anchor, position, new Vector2(width, 400f), SpriteNames.Panel, UiFactory.PanelColor);
        var head = UiFactory.CreateLabel(card.SceneObject, "Title", title, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(width - 40f, 70f), 48f, TitleColor);
        head.Bold = true;
        head.Wrap = false;
        head.Overflow = TextOverflow.Shrink;
        var pic = UiFactory.CreateImage(card.SceneObject, "Icon", new Vector2(0.5f, 1f), new Vector2(-125f, -110f), new Vector2(96f, 96f), icon);
        pic.RaycastTarget = false;
        // The icon and this label keep fixed offsets from the centre whatever the width: the icon
        // ends at -77 and the text starts at 55 - 125 = -70.
        var gives = UiFactory.CreateLabel(card.SceneObject, "Amount", amount, new Vector2(0.5f, 1f), new Vector2(55f, -118f), new Vector2(250f, 80f), 52f, UiFactory.TextDark, TextAlign.MiddleLeft);
        gives.Bold = true;
        gives.Wrap = false;
        gives.Overflow = TextOverflow.Shrink;
        var how = UiFactory.CreateLabel(card.SceneObject, "Note", note, new Vector2(0.5f, 1f), new Vector2(0f, -214f), new Vector2(width - 44f, 70f), 28f, UiFactory.TextDark);
        how.Overflow = TextOverflow.Shrink;
        // There is no slack above the button: its top is 400 - 30 - 86 = 284 below the card's top,
        // exactly where the note ends (214 + 70). Growing either makes them overlap.
        var claim = UiFactory.CreateButton(card.SceneObject, "ClaimButton", "Watch a break", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(width - 80f, 86f), OfferColor);
        return (card, claim);
    }

    /// <summary>The elite-soldiers button left of the battle button, by day, and the panel it opens in the middle.</summary>
    private static (EliteSoldersReward offer, Button button) EliteOffer(SceneObject hudRoot, SceneObject canvas)
    {
        // The sums give 270 from the right edge and 208 up; with the pivot below, the button
        // covers 270 to 440 across and 208 to 378 in height.
        var button = UiFactory.CreateButton(hudRoot, "EliteButton", "", new Vector2(1f, 0f),
            new Vector2(-(36f + 210f + 24f), 36f + 132f + 40f), new Vector2(170f, 170f), OfferColor);
        button.RectTransform.Pivot = new Vector2(1f, 0f);
        // Made after the tab panels, it would draw over an open one; beside the battle button it sits
        // under them as the battle button does.
        if (hudRoot.Transform.Find("BattleButton") is { } battle) button.Transform.SetSiblingIndex(battle.GetSiblingIndex() + 1);
        var icon = UiFactory.CreateImage(button.SceneObject, "Icon", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(90f, 90f), SpriteNames.Ally);
        // The picture lies over the button, so it must not take the pointer itself.
        icon.RaycastTarget = false;
        var caption = UiFactory.CreateLabel(button.SceneObject, "Caption", "Elite", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(150f, 44f), 34f, Color.White);
        caption.Bold = true;
        caption.Wrap = false;
        caption.ShadowColor = new Color(0f, 0f, 0f, 0.5f);

        var host = SceneObject.CreateChild(canvas, "ElitePanel");
        RectTransform.Of(host).Stretch();
        var back = host.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.04f, 0.08f, 0.5f);
        var (card, claim) = Card(host, "Elite soldiers", SpriteNames.Sword, "Damage \u00d72",
            "Your soldiers strike twice as hard until the next night is over", new Vector2(0.5f), Vector2.Zero, width: 540f);
        var close = UiFactory.CreateButton(card.SceneObject, "CloseButton", "", new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(64f, 64f), new Color(0.86f, 0.27f, 0.22f));
        close.RectTransform.Pivot = new Vector2(1f, 1f);
        UiFactory.CreateImage(close.SceneObject, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(40f, 40f), SpriteNames.Close).RaycastTarget = false;

        var activity = host.AddComponent<AnimPanelActivity>();
        activity.panel = card.Transform;
        activity.backImage = back;
        activity.closeButton = close;
        card.SceneObject.SetActive(false);
        host.SetActive(false);

        var ui = host.AddComponent<RewardUI>();
        ui.panel = host;
        ui._activity = activity;
        ui.button = claim;
        ui.Listen();
        // The close request and the payout both end in DisableUI, and the HUD button opens through
        // EnableUI, so opening and closing pass through the one RewardUI.
        activity.closeRequest = ui.DisableUI;
        button.Clicked.AddListener(ui.EnableUI);

        var offer = host.AddComponent<EliteSoldersReward>();
        offer.ui = ui;
        // Done last, when the offer is on the host as well. The map cards get this from
        // PickupRewardUI.Initialize; here Build's helper has to do it.
        AnimPanelActivity.ComeAlive(host);
        return (offer, button);
    }

    /// <summary>The column above the battle button where bought boosts show while they last.</summary>
    private static SceneObject Badges(SceneObject hudRoot)
    {
        // The column starts 434 up, clear of the elite button's top at 378, which it overlaps
        // sideways. Its 200 holds the three badges (3 × 56 + 2 × 10 = 188); a fourth would need
        // 254.
        var column = UiFactory.CreateElement(hudRoot, "BoostBadges", new Vector2(1f, 0f), new Vector2(-36f, 36f + 132f + 40f + 210f + 16f), new Vector2(300f, 200f));
        column.Pivot = new Vector2(1f, 0f);
        column.SceneObject.AddComponent<BadgeStack>();
        return column.SceneObject;
    }

    /// <summary>
    /// For badges whose text stays fixed; the horse badge keeps its label, because HorseEnabler
    /// rewrites it with the seconds left.
    /// </summary>
    private static SceneObject Badge(SceneObject column, string name, string icon, string text) => BadgeWithText(column, name, icon, text).badge;

    private static (SceneObject badge, Label text) BadgeWithText(SceneObject column, string name, string icon, string text)
    {
        // The zero position is only a start: BadgeStack moves shown badges to heights 0, 66 and
        // 132. The height comes from its constant so that spacing and size agree.
        var badge = UiFactory.CreateImage(column, name, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(300f, BadgeStack.Height), SpriteNames.Panel, BadgeColor);
        badge.RaycastTarget = false;
        UiFactory.CreateImage(badge.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(46f, 46f), icon).RaycastTarget = false;
        var label = UiFactory.CreateLabel(badge.SceneObject, "Text", text, new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(210f, 56f), 30f, Color.White, TextAlign.MiddleLeft);
        label.Bold = true;
        label.Wrap = false;
        label.Overflow = TextOverflow.Shrink;
        // Hidden until its boost switches it on; BadgeStack skips hidden badges, so it takes up no
        // room meanwhile.
        badge.SceneObject.SetActive(false);
        return (badge.SceneObject, label);
    }
}
