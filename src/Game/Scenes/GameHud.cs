using System.Numerics;
using Coins;
using Engine;
using Engine.UI;
using Night;
using UI;
using Utility;

namespace Game.Scenes;

/// <summary>The pieces of the game scene's HUD that others fill in later, found by the builder's fields.</summary>
public sealed class GameHud
{
    public const float Margin = 36f;
    public const float TabBarHeight = 132f;

    public required Canvas Canvas { get; init; }
    public required CoinsUI Coins { get; init; }
    public required ExpManager Experience { get; init; }
    public required Button BattleButton { get; init; }
    public required UiBattleController Battle { get; init; }
    public required NightUI WaveBanner { get; init; }
    public required RectTransform TabBar { get; init; }
    public required JoyStick JoyStick { get; init; }
    public required OnEnableChecker BuildPanel { get; init; }
    public required Label Notice { get; init; }
    /// <summary>The tab bar's buttons by tab name ("Build", "Units", "Upgrades", "Settings"); each covers its icon and caption.</summary>
    public required IReadOnlyDictionary<string, Button> Tabs { get; init; }
    public required IReadOnlyDictionary<string, Label> TabCaptions { get; init; }
    /// <summary>Each tab's count bubble (hidden while empty) and its number.</summary>
    public required IReadOnlyDictionary<string, (SceneObject bubble, Label count)> TabBubbles { get; init; }

    private static readonly Color Shade = new(0.12f, 0.1f, 0.16f, 0.72f);
    private static readonly Color TabPad = new(1f, 1f, 1f, 0.1f);

    /// <summary>
    /// Corners hold the counters, the bottom edge the tab bar with the battle button above its right
    /// end, so nothing overlaps from a wide 2560 × 1440 window down to a narrow portrait one.
    /// </summary>
    public static GameHud Build(string? notice)
    {
        var canvas = UiFactory.CreateScreenCanvas("HUD", sortOrder: 0);
        var root = canvas.SceneObject;

        // The stick goes first so every other widget draws over it.
        var joystick = BuildJoyStick(root);

        var experience = ExpHud.Build(canvas.Transform, Margin);
        var coins = CoinsHud.Build(canvas.Transform);

        // A dark strip behind the notice: it must read over bright grass as well as over the town hall.
        var noticeBack = UiFactory.CreateElement(root, "NoticeBack", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(-2f * Margin, 110f));
        noticeBack.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        noticeBack.Pivot = new Vector2(0.5f, 1f);
        var noticeImage = noticeBack.SceneObject.AddComponent<Image>();
        noticeImage.Sprite = SpriteLibrary.Get(SpriteNames.Panel);
        noticeImage.Kind = ImageKind.Sliced;
        noticeImage.Color = Shade;
        noticeImage.RaycastTarget = false;
        var noticeLabel = UiFactory.CreateLabel(noticeBack.SceneObject, "Notice", notice ?? "", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero,
            34f, new Color(1f, 0.93f, 0.75f));
        noticeLabel.RectTransform.Stretch(30f, 8f, 30f, 8f);
        noticeLabel.Wrap = true;
        noticeLabel.Overflow = TextOverflow.Shrink;
        noticeLabel.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        noticeBack.SceneObject.SetActive(!string.IsNullOrWhiteSpace(notice));
        // On the canvas, not the strip: it must keep running while the strip is hidden.
        var storeNotice = root.AddComponent<StoreNotice>();
        storeNotice.label = noticeLabel;
        storeNotice.strip = noticeBack.SceneObject;

        // Along the top edge, between the coin counter and the level badge and above the notice's strip:
        // it stays up all night, and lower down it would cover the king the camera keeps centred.
        var banner = NightHud.Banner(root, top: 14f);

        var (tabBar, tabButtons, tabCaptions, tabBubbles) = BuildTabBar(root);
        tabBar.SceneObject.AddComponent<BannerClearance>();

        var battle = UiFactory.CreateButton(root, "BattleButton", "", new Vector2(1f, 0f), new Vector2(-Margin, Margin + TabBarHeight + 40f),
            new Vector2(210f, 210f), new Color(0.86f, 0.27f, 0.22f));
        battle.RectTransform.Pivot = new Vector2(1f, 0f);
        var swords = UiFactory.CreateImage(battle.SceneObject, "Icon", new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(120f, 120f), SpriteNames.Battle);
        swords.RaycastTarget = false;
        var caption = UiFactory.CreateLabel(battle.SceneObject, "Caption", "Battle", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(190f, 50f), 38f, Color.White);
        caption.Bold = true;
        caption.Wrap = false;
        // "Night 120" must still fit the button.
        caption.Overflow = TextOverflow.Shrink;
        caption.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        var battleController = NightHud.BattleButton(root, battle, caption);
        NightHud.SpeedControl(root, Margin);

        // The build panel's place, filled by the menus: the king and the camera watch its box open and close.
        var buildPanel = UiFactory.CreateElement(root, "BuildPanel", new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        buildPanel.Stretch();
        var buildBox = UiFactory.CreateElement(buildPanel.SceneObject, "BuildBox", new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        var checker = buildBox.SceneObject.AddComponent<OnEnableChecker>();
        buildBox.SceneObject.SetActive(false);
        buildPanel.SceneObject.SetActive(false);

        return new GameHud
        {
            Canvas = canvas, Coins = coins, Experience = experience, BattleButton = battle, Battle = battleController, WaveBanner = banner, TabBar = tabBar,
            JoyStick = joystick, BuildPanel = checker, Notice = noticeLabel, Tabs = tabButtons, TabCaptions = tabCaptions, TabBubbles = tabBubbles,
        };
    }

    private static JoyStick BuildJoyStick(SceneObject root)
    {
        var ring = UiFactory.CreateImage(root, "JoyStick", new Vector2(0.5f), Vector2.Zero, new Vector2(280f, 280f), SpriteNames.JoystickRing,
            new Color(1f, 1f, 1f, 0.8f));
        ring.RaycastTarget = false;
        var knob = UiFactory.CreateImage(ring.SceneObject, "Handle", new Vector2(0.5f), Vector2.Zero, new Vector2(118f, 118f), SpriteNames.JoystickKnob,
            new Color(1f, 1f, 1f, 0.9f));
        knob.RaycastTarget = false;
        var stick = ring.SceneObject.AddComponent<JoyStick>();
        stick.handle = knob.Transform;
        return stick;
    }

    private static (RectTransform, Dictionary<string, Button>, Dictionary<string, Label>, Dictionary<string, (SceneObject, Label)>) BuildTabBar(SceneObject root)
    {
        var bar = UiFactory.CreateImage(root, "BottomMenu", new Vector2(0.5f, 0f), new Vector2(0f, Margin), new Vector2(740f, TabBarHeight), SpriteNames.Panel, Shade);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
        bar.Kind = ImageKind.Sliced;
        string[] tabs = [SpriteNames.Hammer, SpriteNames.Ally, SpriteNames.Upgrade, SpriteNames.Settings];
        string[] names = ["Build", "Units", "Upgrades", "Settings"];
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);
        var captions = new Dictionary<string, Label>(StringComparer.Ordinal);
        var bubbles = new Dictionary<string, (SceneObject, Label)>(StringComparer.Ordinal);
        for (var i = 0; i < tabs.Length; i++)
        {
            var x = -276f + i * 184f;
            // The pad takes the press for the whole tab and carries its icon, caption and bubble, so a
            // pressed tab can sink while they stay in place.
            var pad = UiFactory.CreateImage(bar.SceneObject, names[i] + "Button", new Vector2(0.5f), new Vector2(x, 0f), new Vector2(176f, TabBarHeight - 8f),
                SpriteNames.Panel, TabPad);
            pad.Kind = ImageKind.Sliced;
            var button = pad.SceneObject.AddComponent<Button>();
            button.TargetGraphic = pad;
            buttons[names[i]] = button;
            var tab = UiFactory.CreateImage(pad.SceneObject, names[i] + "Tab", new Vector2(0.5f), new Vector2(0f, 12f), new Vector2(84f, 84f), tabs[i]);
            tab.RaycastTarget = false;
            var label = UiFactory.CreateLabel(pad.SceneObject, names[i] + "Label", names[i], new Vector2(0.5f), new Vector2(0f, -46f), new Vector2(176f, 36f), 26f,
                UI.BottomMenu.CaptionResting);
            label.Overflow = TextOverflow.Shrink;
            label.Wrap = false;
            label.RaycastTarget = false;
            captions[names[i]] = label;
            var bubble = UiFactory.CreateImage(pad.SceneObject, names[i] + "Bubble", new Vector2(0.5f), new Vector2(44f, 40f), new Vector2(52f, 52f), SpriteNames.Circle,
                new Color(0.9f, 0.2f, 0.18f));
            bubble.RaycastTarget = false;
            var count = UiFactory.CreateLabel(bubble.SceneObject, "Count", "", new Vector2(0.5f), Vector2.Zero, new Vector2(52f, 44f), 30f, Color.White);
            count.Bold = true;
            count.Wrap = false;
            count.Overflow = TextOverflow.Shrink;
            bubble.SceneObject.SetActive(false);
            bubbles[names[i]] = (bubble.SceneObject, count);
        }
        return (bar.RectTransform, buttons, captions, bubbles);
    }
}
