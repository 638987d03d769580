using System.Numerics;
using Engine;
using Engine.Persistence;
using Engine.UI;

namespace Coins;

/// <summary>The coin counter of the HUD: the balance beside a coin, refreshed when the balance changes.</summary>
public class CoinsUI : Behaviour
{
    public Label? label;

    protected override void OnEnabled()
    {
        CoinData.CoinCountUpdated += Refresh;
        Refresh();
    }

    protected override void OnDisabled() => CoinData.CoinCountUpdated -= Refresh;

    private void Refresh()
    {
        if (label is not null) label.Text = Prefs.GetInt("PlayerCoins", 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Builds the coin counter on a HUD canvas, anchored to the top-right corner.</summary>
public static class CoinsHud
{
    public static CoinsUI Build(Engine.Transform canvas)
    {
        var back = UiFactory.CreateImage(canvas.SceneObject, "Coins", new Vector2(1f, 1f), new Vector2(-40f, -36f), new Vector2(300f, 92f),
            SpriteNames.Panel, new Color(0.12f, 0.1f, 0.16f, 0.72f));
        back.RaycastTarget = false;
        back.RectTransform.Pivot = new Vector2(1f, 1f);
        var icon = UiFactory.CreateImage(back.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(76f, 76f), SpriteNames.Coin);
        icon.RaycastTarget = false;
        var label = UiFactory.CreateLabel(back.SceneObject, "Count", "0", new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(190f, 80f),
            52f, Color.White, TextAlign.MiddleLeft);
        label.Bold = true;
        label.Overflow = TextOverflow.Shrink;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        var ui = back.SceneObject.AddComponent<CoinsUI>();
        ui.label = label;
        return ui;
    }
}
