/*
 * Assembles the win and lose panels in code, each on its own canvas. Both builders follow one
 * path: a host that stays active, a view under it with the backdrop and card, then the panel
 * behaviour on the host, wired to the finished widgets. The view starts hidden and is shown
 * through its AnimPanelActivity when the panel opens after the night's result. The offer component
 * goes on its slot early, but gets its button and panel last, once both exist.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Rewards;
using UI;

namespace WinLose;

/// <summary>Builds the result panels on a canvas of their own, drawn over the HUD.</summary>
public static class ResultPanels
{
    /// <summary>
    /// Shared by both canvases and below the consent dialog's 100, so that dialog stays on top.
    /// </summary>
    public const int SortOrder = 20;

    private static readonly Color Title = new(0.85f, 0.55f, 0.08f);
    private static readonly Color LoseTitle = new(0.72f, 0.12f, 0.1f);

    /// <summary>
    /// Nothing is cached: each call builds another canvas and panel, and two living win panels
    /// would both answer GameWon.
    /// </summary>
    public static WinPanel BuildWin()
    {
        var canvas = UiFactory.CreateScreenCanvas("ResultPanels", SortOrder);
        var host = SceneObject.CreateChild(canvas.SceneObject, "WinPanel");
        RectTransform.Of(host).Stretch();

        var activityObject = SceneObject.CreateChild(host, "WinPanelView");
        RectTransform.Of(activityObject).Stretch();
        var back = activityObject.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.04f, 0.08f, 0.55f);

        var card = UiFactory.CreateImage(activityObject, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(780f, 560f), SpriteNames.Panel, UiFactory.PanelColor);
        var title = UiFactory.CreateLabel(card.SceneObject, "Title", "Victory!", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(700f, 110f), 84f, Title);
        title.Bold = true;
        title.ShadowColor = new Color(0.3f, 0.18f, 0f, 0.35f);

        // Centres of -150 and 150 make the two pairs span -285 to 15 and 15 to 315, meeting
        // without overlap inside the 780-wide card.
        var coinText = Amount(card.SceneObject, "Coin", SpriteNames.Coin, -150f);
        var expText = Amount(card.SceneObject, "Exp", SpriteNames.Star, 150f);

        // The row between the amounts and the button is kept for the video offer that doubles the reward.
        var winOffer = OfferSlot(card.SceneObject).AddComponent<WinCoinReward>();
        var continueButton = UiFactory.CreateButton(card.SceneObject, "ContinueButton", "Continue", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(380f, 116f));

        var activity = activityObject.AddComponent<AnimPanelActivity>();
        activity.panel = card.Transform;
        activity.backImage = back;
        // Hiding stops at the view: the host stays active, since the panel on it has to hear the
        // night's result while nothing is visible.
        card.SceneObject.SetActive(false);
        activityObject.SetActive(false);

        var panel = host.AddComponent<WinPanel>();
        // WinPanel hooks the button's click in OnCreated and only if this field is already set, so
        // the assignment must come before that runs.
        panel.continueButton = continueButton;
        panel.coinText = coinText;
        panel.expText = expText;
        panel.activity = activity;
        (winOffer.ui, winOffer.countText) = OfferButton(winOffer.SceneObject);
        // The offer closes the night through the same Close as the button; its open check lets
        // only the first of the two take effect.
        winOffer.panel = panel;
        return panel;
    }

    /// <summary>The panel after a lost night: half the night's coins, a place for the video offer, and the button that fights the night again.</summary>
    public static LosePanelUI BuildLose()
    {
        var canvas = UiFactory.CreateScreenCanvas("LosePanels", SortOrder);
        var host = SceneObject.CreateChild(canvas.SceneObject, "LosePanel");
        RectTransform.Of(host).Stretch();

        var activityObject = SceneObject.CreateChild(host, "LosePanelView");
        RectTransform.Of(activityObject).Stretch();
        var back = activityObject.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.02f, 0.03f, 0.62f);

        var card = UiFactory.CreateImage(activityObject, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(780f, 560f), SpriteNames.Panel, UiFactory.PanelColor);
        var title = UiFactory.CreateLabel(card.SceneObject, "Title", "Defeat", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(700f, 110f), 84f, LoseTitle);
        title.Bold = true;
        title.ShadowColor = new Color(0.25f, 0f, 0f, 0.35f);
        var note = UiFactory.CreateLabel(card.SceneObject, "Note", "The night will be fought again", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(700f, 50f), 34f, UiFactory.TextDark);
        note.Wrap = false;
        note.Overflow = TextOverflow.Shrink;

        // A lost night shows coins alone, so the single pair sits at the middle; the "0" is
        // replaced when the panel opens.
        var coinText = Amount(card.SceneObject, "Coin", SpriteNames.Coin, 0f);
        var loseOffer = OfferSlot(card.SceneObject).AddComponent<LoseCoinReward>();
        var retry = UiFactory.CreateButton(card.SceneObject, "ResetButton", "Try again", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(380f, 116f));

        var activity = activityObject.AddComponent<AnimPanelActivity>();
        activity.panel = card.Transform;
        activity.backImage = back;
        card.SceneObject.SetActive(false);
        activityObject.SetActive(false);

        var panel = host.AddComponent<LosePanelUI>();
        // Pressing it raises CloseWithoutReward, then Closed, on which DataClearer schedules the
        // scene reload.
        panel.resetButton = retry;
        panel.coinText = coinText;
        panel.activity = activity;
        (loseOffer.ui, loseOffer.countText) = OfferButton(loseOffer.SceneObject);
        loseOffer.panel = panel;
        return panel;
    }

    public const string OfferSlotName = "OfferSlot";

    /// <summary>
    /// The row between the amounts and the button, where the video offer puts its button; it carries
    /// the offer itself, so the payout finds it from the scene's start.
    /// </summary>
    private static SceneObject OfferSlot(SceneObject card)
    {
        // Measured from the card's bottom, the button fills 56 to 172 and this row 182 to 252,
        // just under the coin icon, which starts at 260. A taller row would run into one of them.
        var slot = UiFactory.CreateElement(card, OfferSlotName, new Vector2(0.5f, 0f), new Vector2(0f, 182f), new Vector2(460f, 70f)).SceneObject;
        // With breaks switched off no video ever fills, so a button that could never pay is not shown.
        slot.SetActive(SDK.AdSdk.BreaksOn);
        return slot;
    }

    private static readonly Color OfferColor = new(0.33f, 0.5f, 0.86f);

    /// <summary>The offer's button filling its slot: what watching is for, then the coins it pays.</summary>
    private static (RewardUI ui, Label countText) OfferButton(SceneObject slot)
    {
        var button = UiFactory.CreateButton(slot, "OfferButton", "", new Vector2(0.5f), Vector2.Zero, new Vector2(460f, 70f), OfferColor);
        // The slot may already be inactive here, so the search must include inactive objects. It
        // also runs before CountText is added, while the button's own caption is the label to
        // find.
        var caption = button.SceneObject.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.Text = "Watch for";
        caption.Alignment = TextAlign.MiddleRight;
        // Of the 460 width the caption keeps 20 to 220, and the 205-wide count, ending 20 from the
        // right, starts at 235; their facing alignments make them read as one phrase.
        caption.RectTransform.Stretch(20, 6, 240, 6);
        var count = UiFactory.CreateLabel(button.SceneObject, "CountText", "", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(205f, 64f), 38f, Color.White, TextAlign.MiddleLeft);
        count.RichText = true;
        count.Bold = true;
        count.Wrap = false;
        count.Overflow = TextOverflow.Shrink;
        var ui = slot.AddComponent<RewardUI>();
        ui.panel = slot;
        ui.button = button;
        ui.Listen();
        return (ui, count);
    }

    /// <summary>
    /// Places an icon and its number around x: the icon covers x-135 to x-35 and the label x-25 to
    /// x+165, leaving a gap of 10.
    /// </summary>
    private static Label Amount(SceneObject card, string name, string sprite, float x)
    {
        var icon = UiFactory.CreateImage(card, name + "Icon", new Vector2(0.5f), new Vector2(x - 85f, 30f), new Vector2(100f, 100f), sprite);
        icon.RaycastTarget = false;
        var label = UiFactory.CreateLabel(card, name + "Text", "0", new Vector2(0.5f), new Vector2(x + 70f, 30f), new Vector2(190f, 90f), 64f,
            UiFactory.TextDark, TextAlign.MiddleLeft);
        label.Bold = true;
        label.Wrap = false;
        // With wrapping off, a long number shrinks to stay within the 190-wide box instead of
        // reaching the neighbouring pair.
        label.Overflow = TextOverflow.Shrink;
        return label;
    }
}
