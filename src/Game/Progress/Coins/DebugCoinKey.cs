using Engine;

namespace Coins;

/// <summary>
/// Developer aid: with debugging on, the C key sends a handful of coins from the king to the counter
/// and adds them, so the counter and the flight can be tried without winning a night.
/// </summary>
public sealed class DebugCoinKey : Behaviour
{
    public const int Amount = 50;

    /// <summary>Set by the host's debug flag; off for players.</summary>
    public static bool Allowed;

    public GiveCoin? payout;

    protected override void OnUpdate()
    {
        if (!Allowed || !Input.GetKeyDown(Key.C)) return;
        if (payout is { effect: { } effect, endPoint: { } end } p && IsAlive(effect) && IsAlive(end))
            effect.Effect(p.KingOnScreen(), end.Position, 6, () => CoinData.AddPlayerCoin(Amount), useGlobalPos: true);
        else
            CoinData.AddPlayerCoin(Amount);
    }
}
