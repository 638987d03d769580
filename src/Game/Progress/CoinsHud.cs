using System.Numerics;
using Engine;
using Engine.UI;
using UI;

namespace Coins;

/// <summary>Builds the coin counter of the game scene's screen canvas, with the payout and the flying-coin effect wired to it.</summary>
public static class CoinsHud
{
    private static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>
    /// The counter sits in the top-left corner of <paramref name="canvas"/>; the effect covers the
    /// whole canvas and is placed last so the coins fly over everything built before it.
    /// </summary>
    public static CoinsUI Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.SceneObject;

        var counter = UiFactory.CreateElement(root, "Coins", TopLeft, new Vector2(36f, -32f), new Vector2(380f, 104f));
        var back = counter.SceneObject.AddComponent<Image>();
        back.Sprite = SpriteLibrary.Get(SpriteNames.Panel);
        back.Kind = ImageKind.Sliced;
        back.Color = new Color(0.16f, 0.12f, 0.2f, 0.55f);
        back.RaycastTarget = false;

        var icon = UiFactory.CreateImage(counter.SceneObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(104f, 104f), SpriteNames.Coin);
        icon.RaycastTarget = false;

        var label = UiFactory.CreateLabel(counter.SceneObject, "CoinCount", "0", new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(244f, 96f),
            fontSize: 60f, color: Color.White, align: TextAlign.MiddleLeft);
        label.Bold = true;
        label.Wrap = false;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.5f);

        var effectRect = UiFactory.CreateElement(root, "CoinEffect", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        effectRect.Stretch();
        var effectObject = effectRect.SceneObject;
        var effect = effectObject.AddComponent<CollectingEffect>();

        // Built switched off so the payout's references are in place before it subscribes.
        var payoutObject = SceneObject.CreateChild(effectObject, "CoinPayout");
        payoutObject.SetActive(false);
        var payout = payoutObject.AddComponent<GiveCoin>();
        payout.effect = effect;
        payout.endPoint = icon.Transform;
        payoutObject.AddComponent<DebugCoinKey>().payout = payout;
        payoutObject.SetActive(true);

        var ui = counter.SceneObject.AddComponent<CoinsUI>();
        ui.moneyCountText = label;
        ui.coinUIImage = icon.Transform;
        return ui;
    }
}
