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
        if (moneyCountText is not null) moneyCountText.Text = Abbreviate(CoinData.PlayerCoinsCount);
    }

    /// <summary>
    /// The balance as the counter shows it: whole up to 9999, then with one decimal and K, M or B
    /// (12.3K, 4.5M), so any balance fits the counter. The decimal is cut, never rounded up, so the
    /// counter never shows more coins than the player has.
    /// </summary>
    public static string Abbreviate(int coins)
    {
        if (coins < 10_000) return coins.ToString(CultureInfo.InvariantCulture);
        var (unit, suffix) = coins switch
        {
            < 1_000_000 => (1_000L, "K"),
            < 1_000_000_000 => (1_000_000L, "M"),
            _ => (1_000_000_000L, "B"),
        };
        var tenths = coins * 10L / unit;
        var whole = tenths / 10;
        var tenth = tenths % 10;
        return tenth == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{whole}{suffix}")
            : string.Create(CultureInfo.InvariantCulture, $"{whole}.{tenth}{suffix}");
    }
}
