using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Coins;

/// <summary>The coin counter: shows the balance and gives the icon a little punch whenever it changes.</summary>
public class CoinsUI : Behaviour
{
    private static readonly Vector3 PunchStrength = new(0.2f);
    private const float PunchSeconds = 0.2f;

    public Label? moneyCountText;
    public Transform? coinUIImage;

    protected override void OnCreated() => CoinData.CoinCountUpdated += Refresh;

    protected override void OnDestroyed() => CoinData.CoinCountUpdated -= Refresh;

    protected override void OnFirstFrame() => Refresh();

    private void Refresh()
    {
        if (coinUIImage is not null && IsAlive(coinUIImage))
        {
            // A punch still running is finished first (back to its rest scale), so quick changes never let the icon grow.
            coinUIImage.CompleteTweens(withCallbacks: false);
            coinUIImage.TweenPunchScale(PunchStrength, PunchSeconds, vibrato: 0, elasticity: 1f);
        }
        if (moneyCountText is not null) moneyCountText.Text = CoinData.PlayerCoinsCount.ToString(CultureInfo.InvariantCulture);
    }
}
