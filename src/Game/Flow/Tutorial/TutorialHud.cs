using System.Globalization;
using System.Numerics;
using Buildings;
using Upgrade.BuildingsUpgradeSystem;
using Engine;
using Engine.Resources;
using Engine.UI;
using UI;

namespace Tutorial;

/// <summary>
/// Builds the game scene's tutorial from content/tutorial.json: one part per step, each a caption
/// strip and a pointer at the place the step names, over every panel but never taking a press.
/// </summary>
public static class TutorialHud
{
    public const int SortOrder = 30;

    private static readonly List<UnitCardElement> UnitCards = new();

    private static readonly Color Strip = new(0.1f, 0.08f, 0.16f, 0.82f);
    private static readonly Color CaptionColor = new(1f, 0.93f, 0.7f);
    private const float CaptionHeight = 96f;
    // The quest panel's lower edge, measured down from the top, and a small gap: any lower and the
    // strip would reach the king's crown in the middle of the screen.
    private const float CaptionTop = -(QuestSystem.QuestHud.Top + QuestSystem.QuestHud.Height + 10f);

    /// <summary>The named places a step may point at, found when shown.</summary>
    public sealed record Places(Func<string, Transform?> Find);

    public static TutorialManager? Build(Places places, TutorialContent? content = null)
    {
        content ??= ContentFiles.Load<TutorialContent>(TutorialContent.File);
        if (content is null) return null;

        var canvas = UiFactory.CreateScreenCanvas("Tutorial", SortOrder);
        var managerObject = SceneObject.CreateChild(canvas.SceneObject, "TutorialManager");
        RectTransform.Of(managerObject).Stretch();
        var parts = new TutorialPart[content.parts.Length];
        for (var i = 0; i < parts.Length; i++) parts[i] = Part(managerObject, i, content.parts[i], places);
        var manager = managerObject.AddComponent<TutorialManager>();
        manager.parts = parts;
        manager.tutorialType = content.savingMode;
        // The reverser shows the first part once the step is known, so it lives beside the manager,
        // on an object that stays active when the finished tutorial switches the manager off.
        var reverser = canvas.SceneObject.AddComponent<TutorialReverser>();
        // With no rows the reverser leaves the parts as built (all hidden): the content always has some.
        reverser.structs = content.reverse;
        return manager;
    }

    private static TutorialPart Part(SceneObject root, int step, TutorialStepContent look, Places places)
    {
        var o = SceneObject.CreateChild(root, "Step" + step.ToString(CultureInfo.InvariantCulture));
        RectTransform.Of(o).Stretch();

        // Below the quest panel (which hangs from the top-left corner), so in a narrow window too the
        // caption never lies over the quest a new player is reading beside it.
        var strip = UiFactory.CreateImage(o, "CaptionStrip", new Vector2(0.5f, 1f), new Vector2(0f, CaptionTop - CaptionHeight / 2f),
            new Vector2(820f, CaptionHeight), SpriteNames.Panel, Strip);
        strip.RaycastTarget = false;
        var caption = UiFactory.CreateLabel(strip.SceneObject, "Caption", look.caption, new Vector2(0.5f), Vector2.Zero, new Vector2(780f, 84f), 40f, CaptionColor);
        caption.Bold = true;
        caption.Wrap = true;
        caption.Overflow = TextOverflow.Shrink;
        caption.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        caption.RaycastTarget = false;

        var hand = UiFactory.CreateImage(o, "Pointer", new Vector2(0.5f), Vector2.Zero, new Vector2(110f, 110f), SpriteNames.Upgrade, new Color(1f, 0.85f, 0.2f));
        hand.RaycastTarget = false;
        hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var pointer = o.AddComponent<TutorialPointer>();
        pointer.hand = hand.Transform;
        if (TryScreenPoint(look.pointer, out var at)) pointer.screenPoint = at;
        else
        {
            var name = look.pointer;
            pointer.target = () => places.Find(name);
        }
        var part = o.AddComponent<TutorialPart>();
        o.SetActive(false);
        return part;
    }

    private static bool TryScreenPoint(string pointer, out Vector2 at)
    {
        at = default;
        if (!pointer.StartsWith("Screen:", StringComparison.Ordinal)) return false;
        var xy = pointer["Screen:".Length..].Split(',');
        if (xy.Length != 2 || !float.TryParse(xy[0], CultureInfo.InvariantCulture, out var x) || !float.TryParse(xy[1], CultureInfo.InvariantCulture, out var y)) return false;
        at = new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        return true;
    }

    /// <summary>The places of the game scene's HUD and menus by the names the tutorial's content uses.</summary>
    public static Places GamePlaces(Button battle, Button questClaim, IReadOnlyDictionary<string, Button> tabs, BuildPanel build, BuildingUpgradePanel popUp,
        UnitCardsPanel units, UnitUpgradePanel unitPanel)
        => new(name =>
        {
            switch (name)
            {
                case "BattleButton": return battle.Transform;
                case "QuestClaim": return questClaim.Transform;
                case "BuyButton": return popUp.button?.Transform;
                case "BuildPanelClose": return build.activity?.closeButton?.Transform;
                case "UnitsClose": return units.activity?.closeButton?.Transform;
                case "UnitUpgrade": return unitPanel.upgradeButtons.Length > 0 ? unitPanel.upgradeButtons[0].Transform : null;
                case "UnitPanelClose": return unitPanel.panel?.closeButton?.Transform;
                case "UnitCard":
                    UnitCards.Clear();
                    World.Current.FindAll(UnitCards, includeInactive: false);
                    foreach (var card in UnitCards)
                        if (card.button is { } b) return b.Transform;
                    return null;
            }
            if (name.StartsWith("Tab:", StringComparison.Ordinal)) return tabs.TryGetValue(name[4..], out var tab) ? tab.Transform : null;
            if (name.StartsWith("Card:", StringComparison.Ordinal))
            {
                var building = name[5..];
                foreach (var card in build.Cards)
                    if (card.Building?.BuildingName == building && card.SceneObject.ActiveInHierarchy) return card.Transform;
            }
            return null;
        });
}
