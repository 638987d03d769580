using System.Numerics;
using Coins;
using Engine;
using Engine.UI;
using UI;

namespace QuestSystem;

/// <summary>Builds the quest panel under the coin counter, with its controller and the prize flights.</summary>
public static class QuestHud
{
    /// <summary>The panel's size, and how far its top hangs below the top of the HUD.</summary>
    public const float Width = 560f, Height = 150f, Top = 150f;
    // The bar leaves room on its right for the claim button, so the finished count stays readable.
    private const float BarWidth = Width - 166f - 184f;

    private static readonly Color Shade = new(0.16f, 0.12f, 0.2f, 0.62f);
    private static readonly Color BarColor = new(0.36f, 0.78f, 0.34f);

    public sealed record Parts(QuestController Controller, QuestUI Panel, PrizeGiver Prizes, Button Claim);

    /// <param name="coinCounter">The coin icon the coin prizes fly to.</param>
    public static Parts Build(Transform canvas, Transform coinCounter, float margin)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.SceneObject;

        var controller = new SceneObject("QuestController").AddComponent<QuestController>();

        // Under the coin counter, clear of the experience bar on the right and of the wave banner.
        var panel = UiFactory.CreateImage(root, "QuestPanel", new Vector2(0f, 1f), new Vector2(margin, -Top), new Vector2(Width, Height), SpriteNames.Panel, Shade);
        panel.RectTransform.Pivot = new Vector2(0f, 1f);
        panel.Kind = ImageKind.Sliced;
        panel.RaycastTarget = false;
        var box = panel.SceneObject;

        var frame = UiFactory.CreateImage(box, "IconFrame", new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(120f, 120f), SpriteNames.Circle,
            new Color(1f, 1f, 1f, 0.16f));
        frame.RaycastTarget = false;
        var icon = UiFactory.CreateImage(frame.SceneObject, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(92f, 92f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;

        var description = UiFactory.CreateLabel(box, "Description", "", new Vector2(0f, 1f), new Vector2(150f, -14f), new Vector2(Width - 166f, 70f), 30f,
            Color.White, TextAlign.MiddleLeft);
        description.RectTransform.Pivot = new Vector2(0f, 1f);
        description.Wrap = true;
        description.Overflow = TextOverflow.Shrink;
        description.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        description.RaycastTarget = false;

        var (_, slider, count) = DisplayBar.Create(box, "QuestBar", new Vector2(0f, 0f), new Vector2(150f, 22f), new Vector2(BarWidth, 44f),
            new Vector2(0f, 0f), new Color(0.05f, 0.04f, 0.08f, 0.7f), BarColor, inset: 5f, Vector2.Zero, new Vector2(BarWidth - 20f, 44f));

        // Beside the full bar: the button is what to press next.
        var claim = UiFactory.CreateButton(box, "CompletedButton", "Claim", new Vector2(1f, 0f), new Vector2(-14f, 14f), new Vector2(170f, 62f));
        claim.RectTransform.Pivot = new Vector2(1f, 0f);

        // Switched off while wired: the panel subscribes when it wakes, with its references in place.
        box.SetActive(false);
        var ui = box.AddComponent<QuestUI>();
        ui.controller = controller;
        ui.descriptionText = description;
        ui.countText = count;
        ui.progress = slider;
        ui.iconImage = [icon];
        ui.completedButton = claim;
        box.SetActive(true);

        // Last, so the prizes fly over everything on the canvas.
        var effectRect = UiFactory.CreateElement(root, "QuestPrizeEffect", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        effectRect.Stretch();
        var effect = effectRect.SceneObject.AddComponent<CollectingEffect>();
        var prizes = effectRect.SceneObject.AddComponent<PrizeGiver>();
        prizes.controller = controller;
        prizes.effect = effect;
        prizes.endPoint = coinCounter;
        prizes.questUiPos = frame.Transform;
        return new Parts(controller, ui, prizes, claim);
    }
}
