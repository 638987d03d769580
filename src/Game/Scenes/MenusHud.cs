/*
 * Builds the day-time menus under the HUD's canvas and wires them together; how the panels behave
 * once open is left to the components attached here. Build makes the panels first, then the tab
 * bar's menu that points at them, and returns a Menus record, which AddUpgradesPanel needs later
 * to fill the slot left empty for its tab. TabPanel and PopUp supply the two kinds of box, each
 * driven by an AnimPanelActivity, and CardShape supplies the look of every card. Panels and card
 * templates are left switched off. FitWidth then keeps the boxes' width in step with their parent
 * while the game runs.
 */
using System.Numerics;
using Buildings;
using Engine;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using Game.Prefabs;
using UI;
using Upgrade.BuildingsUpgradeSystem;

namespace Game.Scenes;

/// <summary>
/// The day-time menus of the game scene: the build panel and its cards, a building's pop-up, the
/// units panel and the unit upgrade panel with its live model, the tab bar's behaviour and the
/// keyboard. The tab panels sit above the tab bar and keep to the window's width from a wide
/// 2560 × 1440 window down to a narrow portrait one.
/// </summary>
public static class MenusHud
{
    /// <summary>
    /// In canvas units. Children of a card are placed from its centre, so they have 118 to each
    /// side and 165 up and down; a change of size here means moving the badges, name and strip too.
    /// </summary>
    public const float CardWidth = 236f, CardHeight = 330f, CardGap = 18f;
    /// <summary>
    /// The width is an upper limit: FitWidth narrows a box to its parent's width less SideMargin on
    /// both sides.
    /// </summary>
    public const float TabPanelHeight = 470f, TabPanelMaxWidth = 1400f, SideMargin = 40f;
    /// <summary>Where the live model stands: far above the map, out of every other camera's sight.</summary>
    public static readonly Vector3 DemoSpot = new(0f, 300f, 0f);

    public static readonly Color CardColor = new(1f, 0.98f, 0.94f), CardEdge = new(0.55f, 0.42f, 0.3f);
    public static readonly Color PriceStrip = new(0.22f, 0.18f, 0.24f), BadgeBlue = new(0.25f, 0.5f, 0.85f), StickerGold = new(0.98f, 0.74f, 0.18f);
    public static readonly Color CloseRed = new(0.82f, 0.3f, 0.26f), FocusColor = new(1f, 0.84f, 0.2f);

    /// <summary><paramref name="BuildingPanelShown"/> tells the camera when the building pop-up covers the king.</summary>
    public sealed record Menus(BottomMenu Menu, BuildPanel Build, BuildingUpgradePanel BuildingPanel, UnitCardsPanel Units, UnitUpgradePanel UnitPanel,
        MenuKeyboard Keyboard, UICamera PreviewCamera, OnEnableChecker BuildingPanelShown);

    /// <summary>
    /// Order matters: the menu needs the activities of the build and units panels, and the unit
    /// panel needs the preview camera. The hud must already hold its canvas, tab bar and build box,
    /// and an entry for each of the four tab names used below.
    /// </summary>
    public static Menus Build(GameHud hud)
    {
        var root = hud.Canvas.SceneObject;
        var build = BuildBuildPanel(hud.BuildPanel.SceneObject);
        var units = BuildUnitsPanel(root);
        var preview = BuildPreviewCamera();
        var buildingPanel = BuildBuildingPanel(root);
        var unitPanel = BuildUnitPanel(root, preview);

        // The bar is off while BottomMenu is added and filled, so the menu does not come alive
        // before its panels and elements are set.
        var bar = hud.TabBar.SceneObject;
        bar.SetActive(false);
        var menu = bar.AddComponent<BottomMenu>();
        menu.unitCardPanel = units;
        menu.buildCardPanel = build;
        // Gathers what the HUD made for one tab, looked up by the tab's name. A null activity
        // means the tab has no panel here: Settings is opened by a click listener the scene adds,
        // and Upgrades gets its panel from AddUpgradesPanel.
        BottomMenuElement Element(string tab, AnimPanelActivity? activity) => new()
        {
            button = hud.Tabs[tab], nameText = hud.TabCaptions[tab], activity = activity,
            bubbleParent = hud.TabBubbles[tab].bubble, babl = hud.TabBubbles[tab].count,
        };
        // Index 1 is the units tab and index 2 the build tab, whatever their places on the bar.
        menu.elements = [Element("Upgrades", null), Element("Units", units.activity), Element("Build", build.activity), Element("Settings", null)];
        bar.SetActive(true);

        var keyboard = MenuKeyboard.Build(root, bar);
        // The checker sits on the pop-up's box and not on its host, because the box is the object
        // the activity holds as its panel. On the host it would report the host's state instead.
        var shown = buildingPanel.activity!.panel!.SceneObject.AddComponent<OnEnableChecker>();
        return new Menus(menu, build, buildingPanel, units, unitPanel, keyboard, preview, shown);
    }

    /// <summary>An image whose position is its centre, measured from <paramref name="anchor"/> of the parent.</summary>
    private static Image Img(SceneObject parent, string name, Vector2 anchor, Vector2 centre, Vector2 size, string? sprite = null, Color? color = null)
    {
        var image = UiFactory.CreateImage(parent, name, anchor, centre, size, sprite, color);
        // Moves the pivot to the middle after creation, so the position given above is read as the
        // centre whatever the anchor. Without it, callers' offsets would shift by part of the
        // image's size.
        image.RectTransform.Pivot = new Vector2(0.5f);
        // These images are decoration: a press has to reach the button underneath, such as the
        // card that carries them.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>An empty element whose position is its centre.</summary>
    private static RectTransform Box(SceneObject parent, string name, Vector2 anchor, Vector2 centre, Vector2 size)
    {
        var rt = UiFactory.CreateElement(parent, name, anchor, centre, size);
        rt.Pivot = new Vector2(0.5f);
        return rt;
    }

    // ---- the tab panels ----

    /// <summary>A tab panel's box above the tab bar, with its title, close button and a sideways row of cards.</summary>
    private static (AnimPanelActivity activity, Image box, ScrollView row, Button close) TabPanel(SceneObject host, string title, SceneObject? boxObject = null)
    {
        // Without a box given, one is made under the host with no size; Place below sets its real
        // position and size. The build panel passes the box the HUD already made, so both kinds go
        // through the same set-up.
        if (boxObject is null) boxObject = UiFactory.CreateElement(host, title + "Box", new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero).SceneObject;
        // Anchor and pivot are both the bottom centre, so the box's lower edge rests 24 above the
        // tab bar and its height grows upwards.
        RectTransform.Of(boxObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, GameHud.Margin + GameHud.TabBarHeight + 24f),
            new Vector2(TabPanelMaxWidth, TabPanelHeight), new Vector2(0.5f, 0f));
        var box = boxObject.AddComponent<Image>();
        box.Sprite = Assets.Load<Sprite>(SpriteNames.Panel);
        box.Color = UiFactory.PanelColor;
        box.Kind = ImageKind.Sliced;
        // The limit is set after the component is added; FitWidth measures again after each
        // update, so the value still takes effect.
        box.SceneObject.AddComponent<FitWidth>().max = TabPanelMaxWidth;
        var heading = UiFactory.CreateLabel(box.SceneObject, "Title", title, new Vector2(0f, 1f), new Vector2(40f, -48f), new Vector2(600f, 70f), 52f,
            UiFactory.TextDark, TextAlign.MiddleLeft);
        heading.RectTransform.Pivot = new Vector2(0f, 0.5f);
        heading.Bold = true;

        var row = UiFactory.CreateScrollView(box.SceneObject, "Cards", new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero, LayoutKind.Horizontal);
        // The inset of 104 is deeper than the close button reaches: its centre is 50 below the top
        // and half its height is 38, which makes 88. The cards therefore start clear of the
        // heading row.
        row.RectTransform.Stretch(24f, 20f, 24f, 104f);
        row.GetComponent<Image>()!.Color = new Color(0.35f, 0.25f, 0.15f, 0.08f);
        var layout = row.Content!.GetComponent<LayoutGroup>()!;
        layout.Spacing = new Vector2(CardGap, CardGap);
        layout.Padding = new UiPadding(14f, 14f, 12f, 12f);

        var close = CloseButton(box.SceneObject);
        // Takes the activity the host already has, if any, so that a host does not end up with two
        // of them driving one box.
        var activity = host.GetComponent<AnimPanelActivity>() ?? host.AddComponent<AnimPanelActivity>();
        activity.panel = box.Transform;
        activity.closeButton = close;
        // Y alone is named as the scale axis for tab panels; the pop-ups leave this field at its
        // default.
        activity.scaleAxis = new Vector3(0f, 1f, 0f);
        activity.takesArrows = true;
        // Shut until opened: the panel's host may come alive without showing it.
        boxObject.SetActive(false);
        // The host is still on at this point. Callers add their panel component to it and then
        // switch it off themselves.
        return (activity, box, row, close);
    }

    private static Button CloseButton(SceneObject box)
    {
        // The centre lies 52 in from the right edge and 50 below the top, so the 76-wide button
        // keeps 14 clear of the side.
        var close = UiFactory.CreateButton(box, "Close", "", new Vector2(1f, 1f), new Vector2(-52f, -50f), new Vector2(76f, 76f), CloseRed);
        close.RectTransform.Pivot = new Vector2(0.5f);
        var x = UiFactory.CreateImage(close.SceneObject, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(50f, 50f), SpriteNames.Close);
        // The cross lies over the button and would otherwise take the press meant for it.
        x.RaycastTarget = false;
        return close;
    }

    private static BuildPanel BuildBuildPanel(SceneObject boxObject)
    {
        // The box must already have a parent: that parent becomes the host, carrying the activity
        // and the BuildPanel, while the box is what gets shown and hidden.
        var host = boxObject.Transform.Parent!.SceneObject;
        var (activity, box, row, close) = TabPanel(host, "Build", boxObject);
        var panel = host.AddComponent<BuildPanel>();
        panel.activity = activity;
        panel.content = row.Content!.Transform;
        panel.sorter = row.SceneObject.AddComponent<CardsSorter>();
        // The template hangs under the box and not in the row's content, so the row's layout does
        // not count it as a card.
        panel.cardPrefab = BuildingCardTemplate(box.SceneObject);
        // A request to close goes through the panel's own Close, so the panel takes part in its
        // closing. The other panels are wired the same way.
        activity.closeRequest = panel.Close;
        host.SetActive(false);
        return panel;
    }

    private static UnitCardsPanel BuildUnitsPanel(SceneObject root)
    {
        var host = UiFactory.CreateElement(root, "UnitsPanel", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // The host is made with no size, and FitWidth measures the box against its parent. Without
        // the stretch the room would be 0 - 80, and the box would shrink to the 200 minimum.
        host.Stretch();
        var (activity, box, row, close) = TabPanel(host.SceneObject, "Units");
        // A child of the box beside the row, not one of its cards, so the panel can switch it
        // through emptyNotice without disturbing the layout.
        var empty = UiFactory.CreateLabel(box.SceneObject, "Empty", "Buy a barrack to recruit units. Each barrack's squad is upgraded here.",
            new Vector2(0.5f), new Vector2(0f, -40f), new Vector2(900f, 120f), 38f, new Color(0.45f, 0.38f, 0.34f));
        empty.Wrap = true;
        var panel = host.SceneObject.AddComponent<UnitCardsPanel>();
        panel.activity = activity;
        panel.grid = row.Content!.Transform;
        var sorter = row.SceneObject.AddComponent<CardsSorter>();
        // Set for the units alone; the build panel's sorter keeps its default order.
        sorter.byLevel = true;
        panel.sorter = sorter;
        panel.elementPrefab = UnitCardTemplate(box.SceneObject);
        panel.emptyNotice = empty.SceneObject;
        activity.closeRequest = panel.Close;
        host.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Gives the Upgrades tab a panel of its own, made once the king's upgrade cards exist: one card per
    /// upgrade with its level, and how the next free pick comes. Without it the tab pressed to nothing.
    /// </summary>
    public static Upgrade.UpgradesTabPanel AddUpgradesPanel(Menus menus, GameHud hud, Upgrade.UpgradeCardsHud.Parts cards)
    {
        // Needs the record Build returned, since it places itself by the units panel and fills a
        // slot in the menu. The host has no size until the stretch below, which gives FitWidth a
        // real parent width to measure.
        var host = UiFactory.CreateElement(hud.Canvas.SceneObject, "UpgradesPanel", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        host.Stretch();
        // Beside the other tab panels in the HUD's order, under the build panel's group.
        if (menus.Units.SceneObject.Transform is { } units) host.Transform.SetSiblingIndex(units.GetSiblingIndex() + 1);
        // The Upgrades box is made by TabPanel, and its close button needs no further wiring here:
        // no closeRequest is set, unlike on the panels that have a Close of their own.
        var (activity, box, row, _) = TabPanel(host.SceneObject, "Upgrades");
        var hint = UiFactory.CreateLabel(box.SceneObject, "Hint", "Each player level brings a free pick", new Vector2(0f, 1f), new Vector2(330f, -48f),
            new Vector2(700f, 60f), 34f, new Color(0.45f, 0.38f, 0.34f), TextAlign.MiddleLeft);
        hint.RectTransform.Pivot = new Vector2(0f, 0.5f);
        hint.Wrap = false;
        hint.Overflow = TextOverflow.Shrink;

        // This order decides the order of the cards in the row and the index that ties an upgrade
        // to its level label.
        Upgrade.Upgrades[] upgrades = [cards.Walk, cards.Health, cards.Damage, cards.Speed];
        var levels = new Label[upgrades.Length];
        for (var i = 0; i < upgrades.Length; i++)
        {
            // The look is found by the upgrade's runtime type, so an upgrade added to the array
            // above needs an entry in Looks as well.
            var look = Upgrade.UpgradeCardsHud.Looks[upgrades[i].GetType()];
            var (card, name, level) = CardShape(row.Content!.SceneObject, upgrades[i].Key + "Card");
            // These cards show levels and cannot be bought, hence CardShape without a button, and
            // no part in catching presses.
            card.RaycastTarget = false;
            name.Text = look.Title;
            var badge = Img(card.SceneObject, "Badge", new Vector2(0.5f), new Vector2(0f, 30f), new Vector2(140f, 140f), SpriteNames.Circle, look.Tint);
            Img(badge.SceneObject, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(90f, 90f), look.Sprite);
            var gain = UiFactory.CreateLabel(card.SceneObject, "Gain", look.Gain + " a level", new Vector2(0.5f), new Vector2(0f, -62f), new Vector2(CardWidth - 24f, 44f), 28f,
                new Color(0.18f, 0.5f, 0.2f));
            gain.Wrap = false;
            gain.Overflow = TextOverflow.Shrink;
            // CardShape's bottom strip, which holds the price on other cards, shows the level
            // here. levels[i] must stay the label of upgrades[i].
            levels[i] = level;
        }
        // Added to the box, which TabPanel left off, so both arrays are in place before the
        // component first becomes active, and it is active just while the box is shown.
        var panel = box.SceneObject.AddComponent<Upgrade.UpgradesTabPanel>();
        panel.upgrades = upgrades;
        panel.levels = levels;
        host.SceneObject.SetActive(false);
        // Slot 0 is the Upgrades tab, which Build left with a null activity. If the order of the
        // elements in Build changes, this index has to follow.
        menus.Menu.elements[0].activity = activity;
        return panel;
    }

    // ---- cards ----

    /// <summary>The card's frame as a button, with its name on top and the price strip along the bottom.</summary>
    private static (Image back, Button button, Label name, Label price) CardFrame(SceneObject parent, string name)
    {
        var (back, title, price) = CardShape(parent, name);
        // The button goes on the frame itself, so the whole card is the press area and the frame
        // is the graphic the button acts on.
        var button = back.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        return (back, button, title, price);
    }

    /// <summary>A card's look without its press: the frame, the name on top and the strip along the bottom.</summary>
    private static (Image back, Label name, Label strip) CardShape(SceneObject parent, string name)
    {
        // No sprite: a plain rounded shape gets its outline drawn, which frames each card.
        var back = UiFactory.CreateImage(parent, name, new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight), null, CardColor);
        back.OutlineWidth = 3f;
        back.OutlineColor = CardEdge;
        back.CornerRadius = 20f;
        // Centred 132 above the middle and 48 high, the name ends at 156, inside the card's half
        // height of 165. Long names shrink on one line instead of wrapping into the badges.
        var title = UiFactory.CreateLabel(back.SceneObject, "Name", "", new Vector2(0.5f), new Vector2(0f, 132f), new Vector2(CardWidth - 24f, 48f), 32f, UiFactory.TextDark);
        title.Bold = true;
        title.Wrap = false;
        title.Overflow = TextOverflow.Shrink;
        // Reaches from 91 to 153 below the card's centre, which leaves 12 under it. The strip is
        // sliced so that its corners are not stretched with its width.
        var strip = Img(back.SceneObject, "PriceStrip", new Vector2(0.5f), new Vector2(0f, -122f), new Vector2(CardWidth - 24f, 62f), SpriteNames.Panel, PriceStrip);
        strip.Kind = ImageKind.Sliced;
        var price = UiFactory.CreateLabel(strip.SceneObject, "Price", "", new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth - 40f, 54f), 32f, Color.White);
        price.Bold = true;
        price.Wrap = false;
        price.Overflow = TextOverflow.Shrink;
        return (back, title, price);
    }

    /// <summary>
    /// Everything scales with the badge's size: at the default 58 the text box is 50 by 48 and the
    /// font about 32, at 66 the font is about 36. Longer numbers shrink to fit.
    /// </summary>
    private static (SceneObject badge, Label text) LevelBadge(SceneObject parent, Vector2 anchor, Vector2 centre, float size = 58f)
    {
        var badge = Img(parent, "LevelBadge", anchor, centre, new Vector2(size, size), SpriteNames.Circle, BadgeBlue);
        badge.OutlineWidth = 3f;
        badge.OutlineColor = Color.White;
        var text = UiFactory.CreateLabel(badge.SceneObject, "Level", "", new Vector2(0.5f), Vector2.Zero, new Vector2(size - 8f, size - 10f), size * 0.55f, Color.White);
        text.Bold = true;
        text.Wrap = false;
        text.Overflow = TextOverflow.Shrink;
        return (badge.SceneObject, text);
    }

    /// <summary>The badges every card shares: the level top-left with the upgrade arrow under it, the type top-right.</summary>
    private static (Label level, SceneObject up, Image type) CardBadges(SceneObject card)
    {
        // The badge spans 55 to 113 above the centre and the arrow below it 6 to 54, so they stack
        // with a gap of 1. Changing either size closes or opens that gap.
        var (_, level) = LevelBadge(card, new Vector2(0.5f), new Vector2(-82f, 84f));
        var up = Img(card, "Up", new Vector2(0.5f), new Vector2(-82f, 30f), new Vector2(48f, 48f), SpriteNames.Upgrade);
        // Made without a sprite: the type differs from card to card, so the image is returned for
        // the card's own component to fill.
        var type = Img(card, "Type", new Vector2(0.5f), new Vector2(82f, 84f), new Vector2(54f, 54f));
        return (level, up.SceneObject, type);
    }

    /// <summary>
    /// Makes the inactive model that BuildPanel holds as cardPrefab. The texts stay empty and the
    /// pictures blank; the parts are handed to BuildingCard through its fields.
    /// </summary>
    private static BuildingCard BuildingCardTemplate(SceneObject holder)
    {
        var (back, button, name, price) = CardFrame(holder, "BuildingCard");
        var o = back.SceneObject;
        var card = o.AddComponent<BuildingCard>();
        card.buyButton = button;
        card.nameText = name;
        card.priceText = price;
        card.icon = Picture(o, "Icon", new Vector2(0f, 14f), 150f);
        (card.levelText, card.upIcon, card.iconType) = CardBadges(o);
        // Shares its centre with the picture and is made after it, so it draws over the picture.
        // It is handed over as an object so the card can switch it as a whole.
        card.lockIcon = Img(o, "Lock", new Vector2(0.5f), new Vector2(0f, 14f), new Vector2(96f, 96f), SpriteNames.Lock).SceneObject;
        // Lies across the level badge's place and is created later, so it covers the badge
        // wherever both are on. The text is its child and tilts by the same 12 degrees.
        var sticker = Img(o, "New", new Vector2(0.5f), new Vector2(-68f, 84f), new Vector2(92f, 42f), SpriteNames.Panel, StickerGold);
        sticker.Kind = ImageKind.Sliced;
        sticker.Transform.LocalRotation = Mathx.Euler(0f, 0f, 12f);
        var newText = UiFactory.CreateLabel(sticker.SceneObject, "Text", "NEW", new Vector2(0.5f), Vector2.Zero, new Vector2(88f, 38f), 27f, UiFactory.TextDark);
        newText.Bold = true;
        card.newSticker = sticker.SceneObject;
        // Switched off last, once the fields are filled, so the template itself does not show in
        // the panel.
        o.SetActive(false);
        return card;
    }

    private static UnitCardElement UnitCardTemplate(SceneObject holder)
    {
        var (back, button, name, price) = CardFrame(holder, "UnitCard");
        var o = back.SceneObject;
        var card = o.AddComponent<UnitCardElement>();
        card.button = button;
        card.nameText = name;
        card.priceText = price;
        // The icon is a child of this disc, so it moves with it. The grey is a starting colour,
        // and the card gets the disc as its back field.
        var disc = Img(o, "Back", new Vector2(0.5f), new Vector2(0f, 14f), new Vector2(160f, 160f), SpriteNames.Circle, new Color(0.6f, 0.6f, 0.6f));
        card.back = disc;
        card.icon = Picture(disc.SceneObject, "Icon", Vector2.Zero, 124f);
        (card.levelText, card.upIcon, card.typeIcon) = CardBadges(o);
        o.SetActive(false);
        return card;
    }

    private static Image Picture(SceneObject parent, string name, Vector2 at, float size)
    {
        var image = Img(parent, name, new Vector2(0.5f), at, new Vector2(size, size));
        // Icons of any proportion go into a square space, so they are fitted inside it and not
        // stretched.
        image.PreserveAspect = true;
        return image;
    }

    // ---- the pop-ups ----

    private static (AnimPanelActivity activity, Image box, Button close) PopUp(SceneObject root, string name, Vector2 size)
    {
        // The host covers the canvas so that FitWidth has the full width to measure, while the box
        // hangs 150 below the top centre and grows downwards from there.
        var host = UiFactory.CreateElement(root, name, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        host.Stretch();
        var box = UiFactory.CreateImage(host.SceneObject, "Box", new Vector2(0.5f, 1f), new Vector2(0f, -150f), size, null, UiFactory.PanelColor);
        box.RectTransform.Pivot = new Vector2(0.5f, 1f);
        box.OutlineWidth = 4f;
        box.OutlineColor = CardEdge;
        box.CornerRadius = 28f;
        box.SceneObject.AddComponent<FitWidth>().max = size.X;
        var close = CloseButton(box.SceneObject);
        var activity = host.SceneObject.AddComponent<AnimPanelActivity>();
        activity.panel = box.Transform;
        activity.closeButton = close;
        // The box alone is off here. The host stays on for the callers, which add their panel
        // component and decide when to switch it off.
        box.SceneObject.SetActive(false);
        return (activity, box, close);
    }

    /// <summary>
    /// Anchors count from the bottom left corner, so from TopLeft an offset to the inside has a
    /// positive x and a negative y, and from BottomRight the reverse.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), BottomRight = new(1f, 0f);

    /// <summary>A label from its left edge (<paramref name="left"/>, centre height <paramref name="y"/>) for left-aligned text, else from its centre.</summary>
    private static Label Text(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size, float fontSize, TextAlign align = TextAlign.MiddleLeft, Color? color = null)
    {
        var label = UiFactory.CreateLabel(parent, name, "", anchor, at, size, fontSize, color ?? UiFactory.TextDark, align);
        // The pivot follows the alignment, so the given point is where the text begins. A
        // MiddleLeft label at x 380 starts at 380 whatever its width; an UpperLeft one at y -118
        // and 150 high fills down to -268; anything else is centred on the point.
        label.RectTransform.Pivot = align switch
        {
            TextAlign.MiddleLeft => new Vector2(0f, 0.5f),
            TextAlign.UpperLeft => new Vector2(0f, 1f),
            _ => new Vector2(0.5f),
        };
        label.Overflow = TextOverflow.Shrink;
        return label;
    }

    /// <summary>
    /// Both are tied to the bottom right corner: the strip spans 590 to 330 from the right edge and
    /// the button 305 to 35, a gap of 25. Keeping them off the left side lets them move in with the
    /// edge when the box narrows.
    /// </summary>
    private static (Label price, Button button, Label caption) PriceAndButton(SceneObject box, string caption)
    {
        var strip = Img(box, "PriceStrip", BottomRight, new Vector2(-460f, 78f), new Vector2(260f, 84f), SpriteNames.Panel, PriceStrip);
        strip.Kind = ImageKind.Sliced;
        var price = Text(strip.SceneObject, "Price", new Vector2(0.5f), Vector2.Zero, new Vector2(240f, 70f), 40f, TextAlign.MiddleCenter, Color.White);
        price.Bold = true;
        price.Wrap = false;
        var button = UiFactory.CreateButton(box, "Button", caption, BottomRight, new Vector2(-170f, 78f), new Vector2(270f, 96f));
        button.RectTransform.Pivot = new Vector2(0.5f);
        // The caption is the label CreateButton put inside the button, looked for even among
        // inactive children. It is returned so a panel can change the wording later.
        return (price, button, button.GetComponentInChildren<Label>(includeInactive: true)!);
    }

    /// <summary>A row of the stats: icon, caption and value, from the left edge <paramref name="left"/>.</summary>
    private static (Label caption, Label value) StatRow(SceneObject parent, string name, string icon, float left, float y)
    {
        // With the pivot on the left, the row starts at the given x and is centred on y. Inside it
        // the caption runs from 62 to 312 and the value starts at 320, so values line up from row
        // to row.
        var row = UiFactory.CreateElement(parent, name, TopLeft, new Vector2(left, y), new Vector2(640f, 56f));
        row.Pivot = new Vector2(0f, 0.5f);
        Img(row.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(46f, 46f), icon);
        var caption = Text(row.SceneObject, "Caption", new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(250f, 50f), 32f);
        caption.Wrap = false;
        var value = Text(row.SceneObject, "Value", new Vector2(0f, 0.5f), new Vector2(320f, 0f), new Vector2(300f, 50f), 36f);
        value.Bold = true;
        value.Wrap = false;
        return (caption, value);
    }

    private static BuildingUpgradePanel BuildBuildingPanel(SceneObject root)
    {
        var (activity, box, close) = PopUp(root, "BuildingPanel", new Vector2(1100f, 560f));
        var o = box.SceneObject;
        // The component goes on the host, while the pictures and texts below hang from the box
        // that opens and closes.
        var panel = activity.SceneObject.AddComponent<BuildingUpgradePanel>();
        panel.activity = activity;

        // The frame covers 50 to 330 from the left edge, which is why the text column begins at
        // 380.
        var frame = Img(o, "Picture", TopLeft, new Vector2(190f, -250f), new Vector2(280f, 280f), SpriteNames.Panel, new Color(0.93f, 0.88f, 0.8f));
        frame.Kind = ImageKind.Sliced;
        panel.cardIcon = Picture(frame.SceneObject, "Icon", Vector2.Zero, 220f);
        panel.cardTypeIcon = Img(frame.SceneObject, "Type", new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(64f, 64f));
        (_, panel.cardLevel) = LevelBadge(frame.SceneObject, TopLeft, new Vector2(30f, -30f), 66f);

        panel.nameText = Text(o, "Name", TopLeft, new Vector2(380f, -70f), new Vector2(600f, 70f), 52f);
        panel.nameText.Bold = true;
        panel.nameText.Wrap = false;
        panel.descriptionText = Text(o, "Description", TopLeft, new Vector2(380f, -118f), new Vector2(660f, 150f), 34f, TextAlign.UpperLeft);
        panel.descriptionText.Wrap = true;

        // Takes the same band of the box as the stats below. Each group has a parent of its own,
        // so the panel can switch it as one object.
        var gives = UiFactory.CreateElement(o, "Info", TopLeft, new Vector2(380f, -310f), new Vector2(660f, 60f));
        gives.Pivot = new Vector2(0f, 0.5f);
        var givesLine = UiFactory.CreateElement(gives.SceneObject, "Gives", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(660f, 60f));
        Img(givesLine.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(48f, 48f), SpriteNames.Star);
        panel.infoText = Text(givesLine.SceneObject, "Text", new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(590f, 56f), 34f, TextAlign.MiddleLeft,
            new Color(0.2f, 0.5f, 0.25f));
        panel.infoText.Wrap = false;
        panel.info = gives.SceneObject;

        // A holder without size at the box's top left corner: the rows inside are anchored to that
        // same point, so their offsets read as if measured from the box.
        var stats = UiFactory.CreateElement(o, "Stats", TopLeft, new Vector2(0f, 0f), new Vector2(0f, 0f));
        var (hpCaption, hp) = StatRow(stats.SceneObject, "HitPoints", SpriteNames.Heart, 380f, -290f);
        var (damageCaption, damage) = StatRow(stats.SceneObject, "Damage", SpriteNames.Sword, 380f, -350f);
        hpCaption.Text = "Health";
        damageCaption.Text = "Archer damage";
        // Health first, damage second: the panel knows the values by index, so the order has to
        // match its own.
        panel.statsTexts = [hp, damage];
        panel.stats = stats.SceneObject;

        var (price, button, caption) = PriceAndButton(o, BuildingUpgradePanel.BuyText);
        panel.priceText = price;
        panel.button = button;
        panel.buttonText = caption;
        activity.closeRequest = panel.Close;
        activity.SceneObject.SetActive(false);
        return panel;
    }

    private static UICamera BuildPreviewCamera()
    {
        var o = new SceneObject("UnitPreviewCamera");
        // Stands 4.2 in front of the model and a little above the point it looks at, about 4.22
        // away. With a far clip of 30, the map 300 below stays out of the picture.
        o.Transform.Position = DemoSpot + new Vector3(0f, 1.4f, 4.2f);
        o.Transform.LookAt(DemoSpot + new Vector3(0f, 0.95f, 0f));
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 35f;
        camera.NearClip = 0.1f;
        camera.FarClip = 30f;
        camera.BackgroundColor = new Color(0.93f, 0.88f, 0.8f);
        return o.AddComponent<UICamera>();
    }

    private static UnitUpgradePanel BuildUnitPanel(SceneObject root, UICamera preview)
    {
        var (activity, box, close) = PopUp(root, "UnitPanel", new Vector2(1100f, 620f));
        activity.takesArrows = true;
        var o = box.SceneObject;
        var host = activity.SceneObject;
        // Off before the component is added, so the panel does not come alive with its fields
        // unset. It stays off when the method ends, which is why no switch follows at the bottom.
        host.SetActive(false);
        var panel = host.AddComponent<UnitUpgradePanel>();
        panel.panel = activity;
        panel.allyIdleAnim = GameAnimators.DemoIdle;

        var view = Img(o, "Preview", TopLeft, new Vector2(215f, -320f), new Vector2(340f, 470f), null, Color.White);
        // The view is off while ScreenUI is added, so its camera is set before it is switched on.
        // The host is already off at this point, so nothing shows yet.
        view.SceneObject.SetActive(false);
        view.SceneObject.AddComponent<ScreenUI>().cameraUI = preview;
        view.SceneObject.SetActive(true);
        // A world object and not part of the canvas: the model stands here in front of the preview
        // camera and reaches the panel as that camera's picture.
        var spot = new SceneObject("DemoSpot");
        spot.Transform.Position = DemoSpot;
        spot.Transform.Rotation = Mathx.Euler(0f, 0f, 0f);
        panel.demoExampleUnit = spot.Transform;
        // The effect is copied to the model's place so that it plays around the model. A null
        // result is accepted: the layer step is skipped and levelUpFX stays null.
        var fx = BuildingsGeneralSettings.CopyUnder(Assets.Load<ParticleEffect>(Effects.BuildingUpgrade), spot.Transform);
        if (fx is not null) UICamera.ShowInPreviewOnly(fx.SceneObject);
        panel.levelUpFX = fx;

        panel.unitNameText = Text(o, "Name", TopLeft, new Vector2(430f, -70f), new Vector2(560f, 70f), 52f);
        panel.unitNameText.Bold = true;
        panel.unitNameText.Wrap = false;
        var (levelCaption, level) = StatRow(o, "Level", SpriteNames.Star, 430f, -150f);
        levelCaption.Text = "Level:";
        panel.levelText = level;
        var (countCaption, count) = StatRow(o, "Units", SpriteNames.Ally, 430f, -215f);
        countCaption.Text = "Units:";
        panel.unitCountText = count;
        var (hpName, hp) = StatRow(o, "Stat0", SpriteNames.Heart, 430f, -280f);
        var (damageName, damage) = StatRow(o, "Stat1", SpriteNames.Sword, 430f, -345f);
        // Names and values are parallel, health at 0 and damage at 1, matching the heart and sword
        // icons. Their captions are left empty for the panel to fill, unlike the fixed ones above.
        panel.statsNamesTexts = [hpName, damageName];
        panel.statsTexts = [hp, damage];

        var (price, button, _) = PriceAndButton(o, "UPGRADE");
        panel.upgradePrice = price;
        panel.upgradeButtons = [button];
        activity.closeRequest = panel.Close;
        return panel;
    }
}

/// <summary>Keeps a panel as wide as it was made, or narrower when the window is: it never leaves the screen.</summary>
public class FitWidth : Behaviour
{
    /// <summary>
    /// The width to return to when there is room. Makers set it after adding the component, to the
    /// width they gave the box.
    /// </summary>
    public float max = 1400f;
    public float margin = MenusHud.SideMargin;

    /// <summary>
    /// Runs after every update, so a resized window or a changed max is picked up without anyone
    /// calling Fit.
    /// </summary>
    protected override void OnAfterUpdate() => Fit();

    /// <summary>
    /// Sets the width as the panel is switched on, since it was not being kept up to date while
    /// off.
    /// </summary>
    protected override void OnEnabled() => Fit();

    public void Fit()
    {
        // With max 1400 and margin 40, a parent 2560 wide gives 2480 of room and a width of 1400,
        // while one 1080 wide gives 1000. The floor of 200 wins over the margins once the parent
        // is narrower than 280.
        var rt = RectTransform.Of(SceneObject);
        // With no parent there is nothing to measure against, so the width stays as it is.
        if (Transform.Parent is not { } parent) return;
        var room = RectTransform.Of(parent.SceneObject).Size.X - 2f * margin;
        var width = MathF.Max(200f, MathF.Min(max, room));
        // Written just when it differs, so a settled panel is not touched every frame. The size
        // delta equals the width because these boxes are anchored to a single point; the height is
        // kept.
        if (rt.SizeDelta.X != width) rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
    }
}
