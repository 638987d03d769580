/*
 * Assembles the upgrade-card panel in code. Build makes the canvas and an inactive host, fills it
 * with a dimmed backdrop and four cards, adds PlayerUpgrade and UpgradeCardsOpener, and activates
 * the host only once their references are set. Card makes one card from its Looks entry and leaves
 * it hidden. From then on PlayerUpgrade shows and places the cards, while the opener decides when.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using UI;

namespace Upgrade;

/// <summary>Builds the upgrade-card panel over every other panel, with its four cards and the opener.</summary>
public static class UpgradeCardsHud
{
    /// <summary>
    /// Lower than TutorialHud.SortOrder (30), so the tutorial's caption draws over this panel;
    /// PlayerUpgrade therefore pauses the current step while open.
    /// </summary>
    public const int SortOrder = 25;

    private static readonly Color Title = new(1f, 0.86f, 0.4f);
    private static readonly Color TitleBanner = new(0.3f, 0.12f, 0.16f);

    public sealed record Parts(PlayerUpgrade Panel, UpgradeCardsOpener Opener, WalkSpeed Walk, PlayerHealthUpgrade Health, ArrowDamage Damage, ArrowSpeed Speed);

    /// <summary>The look and the gains of each card; the gains are what the king's code adds per level.</summary>
    internal sealed record CardLook(string Title, string Gain, string Sprite, Color Tint, float Value, float MaxValue);

    /// <summary>Each card's look, also shown by the Upgrades tab's panel.</summary>
    internal static readonly IReadOnlyDictionary<Type, CardLook> Looks = new Dictionary<Type, CardLook>
    {
        [typeof(WalkSpeed)] = new("Riding speed", "+0.5 speed", SpriteNames.Play, new Color(0.36f, 0.7f, 0.95f), 0.5f, 5f),
        [typeof(PlayerHealthUpgrade)] = new("Health", "+20 health", SpriteNames.Heart, new Color(0.92f, 0.36f, 0.36f), 20f, 400f),
        [typeof(ArrowDamage)] = new("Arrow damage", "+2 damage", SpriteNames.Sword, new Color(0.95f, 0.66f, 0.25f), 2f, 60f),
        [typeof(ArrowSpeed)] = new("Arrow speed", "+10% speed", SpriteNames.Bow, new Color(0.5f, 0.82f, 0.4f), 0.1f, 2f),
    };

    public static Parts Build()
    {
        var canvas = UiFactory.CreateScreenCanvas("UpgradeCards", SortOrder);
        // The title, the cards and the hint stacked need this much room; a larger UI grows them only that far.
        canvas.MinimumSize = new Vector2(1000f, 1000f);
        var host = SceneObject.CreateChild(canvas.SceneObject, "PlayerUpgrade");
        RectTransform.Of(host).Stretch();
        // Off while wired, so the panel and the cards subscribe with their references in place.
        host.SetActive(false);

        var back = SceneObject.CreateChild(host, "Back");
        RectTransform.Of(back).Stretch();
        var shade = back.AddComponent<Image>();
        shade.Color = new Color(0.04f, 0.03f, 0.08f, 0.7f);
        // The title hangs where the quest panel and the counters are; on a solid banner it reads on its
        // own instead of over their dimmed text.
        var banner = UiFactory.CreateImage(back, "TitleBanner", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(1160f, 130f), SpriteNames.Panel, TitleBanner);
        // Pivoting on the top edge makes the offset of -100 the banner's top, so at 130 high it
        // runs from 100 to 230 units below the canvas top.
        banner.RectTransform.Pivot = new Vector2(0.5f, 1f);
        banner.Kind = ImageKind.Sliced;
        banner.RaycastTarget = false;
        var title = UiFactory.CreateLabel(banner.SceneObject, "Title", "Level up! Choose an upgrade", new Vector2(0.5f), Vector2.Zero, new Vector2(1100f, 110f), 72f, Title);
        title.Overflow = TextOverflow.Shrink;
        title.Bold = true;
        title.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        title.RaycastTarget = false;
        // Cards stand at y -20 and are 480 high, so they end at -260; the hint, 60 high around
        // -310, starts at -280 and clears them by 20.
        var hint = UiFactory.CreateLabel(back, "Hint", "Free: tap a card", new Vector2(0.5f), new Vector2(0f, -310f), new Vector2(900f, 60f), 40f, Color.White);
        hint.RaycastTarget = false;

        // Cards are children of the host, not of the backdrop, so PlayerUpgrade has to switch them
        // on and off separately. A type without an entry in Looks throws here.
        var walk = Card<WalkSpeed>(host, Looks[typeof(WalkSpeed)]);
        var health = Card<PlayerHealthUpgrade>(host, Looks[typeof(PlayerHealthUpgrade)]);
        var damage = Card<ArrowDamage>(host, Looks[typeof(ArrowDamage)]);
        var speed = Card<ArrowSpeed>(host, Looks[typeof(ArrowSpeed)]);

        var panel = host.AddComponent<PlayerUpgrade>();
        panel.back = back;
        // This order settles ties in level. With all four offered at levels 2, 1, 1, 1, the stable
        // sort gives health, damage, speed, walk, and the first two, health and damage, are shown.
        panel.upgrades = [walk, health, damage, speed];
        var opener = host.AddComponent<UpgradeCardsOpener>();
        // Must be set before the host is activated: the opener subscribes to Picked in OnCreated
        // and skips that when panel is null, and then further owed picks would not follow one
        // another.
        opener.panel = panel;
        // The panel starts closed: the backdrop is off before the host goes on, and each card was
        // already switched off by Card.
        back.SetActive(false);
        host.SetActive(true);
        return new Parts(panel, opener, walk, health, damage, speed);
    }

    private static T Card<T>(SceneObject host, CardLook look) where T : Upgrades, new()
    {
        // The centre position is provisional, as PlayerUpgrade moves each card to a slot on
        // opening. At 380 wide, the default slots at x -230 and 230 leave a gap of 80 between two
        // cards.
        var card = UiFactory.CreateImage(host, typeof(T).Name + "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(380f, 480f), SpriteNames.Panel, UiFactory.PanelColor);
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card;
        var o = card.SceneObject;
        // Centred 40 below the card's top edge and 180 high, the badge sticks out 50 above the
        // card.
        var badge = UiFactory.CreateImage(o, "Badge", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(180f, 180f), SpriteNames.Circle, look.Tint);
        // The card's decorations take no raycasts, so a press on them reaches the card's Button.
        badge.RaycastTarget = false;
        var icon = UiFactory.CreateImage(badge.SceneObject, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 120f), look.Sprite);
        icon.RaycastTarget = false;
        var name = UiFactory.CreateLabel(o, "Name", look.Title, new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(340f, 64f), 46f, UiFactory.TextDark);
        name.Bold = true;
        name.Wrap = false;
        name.Overflow = TextOverflow.Shrink;
        name.RaycastTarget = false;
        var gain = UiFactory.CreateLabel(o, "Gain", look.Gain, new Vector2(0.5f), new Vector2(0f, -85f), new Vector2(340f, 50f), 36f, new Color(0.18f, 0.5f, 0.2f));
        gain.RaycastTarget = false;
        var pill = UiFactory.CreateImage(o, "LevelPill", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(200f, 70f), SpriteNames.Panel, UiFactory.ButtonColor);
        pill.RaycastTarget = false;
        // Shows level 1 until UpgradeButton.SetLvlText writes the real level.
        var level = UiFactory.CreateLabel(pill.SceneObject, "Level", string.Format(CultureInfo.InvariantCulture, "Lvl {0}", 1), new Vector2(0.5f), Vector2.Zero,
            new Vector2(190f, 60f), 40f, Color.White);
        level.Bold = true;
        level.RaycastTarget = false;

        var press = o.AddComponent<UpgradeButton>();
        press.lvlText = level;
        var upgrade = o.AddComponent<T>();
        upgrade.value = look.Value;
        upgrade.maxValue = look.MaxValue;
        // Switched off on its own, so activating the host does not reveal the card;
        // EnableUpgradeCards does that for those on offer.
        o.SetActive(false);
        return upgrade;
    }
}
