using System.Numerics;
using Engine;
using Engine.Rendering;
using Player;
using Progress;
using Rewards;
using WinLose;

namespace Coins;

/// <summary>
/// Pays the night's coins when a result panel closes. What a panel promises is written down as
/// pending the moment it opens, and stays pending until the coins are actually in the balance, so
/// closing the game (or leaving the scene) at any point never loses a reward.
/// </summary>
public class GiveCoin : Behaviour
{
    private const int FlightImages = 6;

    public Transform? endPoint;
    public CollectingEffect? effect;
    public LoseCoinReward? loseReward;
    public WinCoinReward? wonReward;

    private Camera? _main;
    private WinCoinReward? _wonSubscribed;
    private LoseCoinReward? _loseSubscribed;

    /// <summary>The night's reward for the saved night and player level, computed afresh at each use.</summary>
    public static int Count => RewardFor(PrefsKeys.NightCount.Read(), PrefsKeys.PlayerLevel.Read());

    public static int CountOnLose => (int)(Count * 0.5f);
    public static int CountWinReward => (int)(Count * 2f);
    public static int CountLoseReward => Count;

    public static int GonnaGiveCoinCount
    {
        get => PrefsKeys.GonnaGiveCoinCount.Read();
        set => PrefsKeys.GonnaGiveCoinCount.Write(value);
    }

    /// <summary>
    /// base = ⌊15 (n − 1)^1.15 + 13⌋, mult = ⌊2.95^⌊L / 5⌋⌋, in single precision. Values below the
    /// first night and level (only a damaged store holds them) count as the first, so the power never
    /// sees a negative base; the product saturates instead of wrapping.
    /// </summary>
    public static int RewardFor(int night, int level)
    {
        var n = Math.Max(night, 1);
        var l = Math.Max(level, 1);
        var baseCount = MathF.Floor(15f * MathF.Pow(n - 1, 1.15f) + 13f);
        var mult = MathF.Floor(MathF.Pow(2.95f, MathF.Floor(l / 5f)));
        var product = (double)baseCount * mult;
        return product >= int.MaxValue ? int.MaxValue : (int)product;
    }

    protected override void OnCreated()
    {
        _main = Camera.Main;
        WinPanel.Opened += OnWinOpened;
        WinPanel.ClosedWithoutReward += OnWinContinue;
        LosePanelUI.Opened += OnLoseOpened;
        LosePanelUI.CloseWithoutReward += OnLoseContinue;
        SubscribeOffers();
    }

    protected override void OnDestroyed()
    {
        WinPanel.Opened -= OnWinOpened;
        WinPanel.ClosedWithoutReward -= OnWinContinue;
        LosePanelUI.Opened -= OnLoseOpened;
        LosePanelUI.CloseWithoutReward -= OnLoseContinue;
        if (_wonSubscribed is not null) _wonSubscribed.OnRewarded -= OnWinRewarded;
        if (_loseSubscribed is not null) _loseSubscribed.OnRewarded -= OnLoseRewarded;
        _wonSubscribed = null;
        _loseSubscribed = null;
    }

    protected override void OnFirstFrame()
    {
        // A payout built from code before the result panels existed finds their offers once the scene is complete.
        wonReward ??= World.Current.FindFirst<WinCoinReward>(includeInactive: true);
        loseReward ??= World.Current.FindFirst<LoseCoinReward>(includeInactive: true);
        SubscribeOffers();
        // Whatever a panel promised before the game was closed is paid as the scene begins.
        PayPending();
    }

    private void SubscribeOffers()
    {
        if (_wonSubscribed is null && wonReward is not null)
        {
            _wonSubscribed = wonReward;
            wonReward.OnRewarded += OnWinRewarded;
        }
        if (_loseSubscribed is null && loseReward is not null)
        {
            _loseSubscribed = loseReward;
            loseReward.OnRewarded += OnLoseRewarded;
        }
    }

    private void OnWinOpened() => GonnaGiveCoinCount = Count;

    private void OnLoseOpened() => GonnaGiveCoinCount = CountOnLose;

    private void OnWinContinue() => FlyThenPay(static () => Count);

    private void OnWinRewarded()
    {
        // The promise is now the doubled amount: that is what a flight cut short must pay later.
        GonnaGiveCoinCount = CountWinReward;
        FlyThenPay(static () => CountWinReward);
    }

    private void OnLoseContinue() => PayNow(CountOnLose);

    private void OnLoseRewarded() => PayNow(Count);

    private static void PayPending()
    {
        var pending = GonnaGiveCoinCount;
        CoinData.AddPlayerCoin(pending);
        GonnaGiveCoinCount = 0;
    }

    private static void PayNow(int amount)
    {
        CoinData.AddPlayerCoin(amount);
        GonnaGiveCoinCount = 0;
    }

    private void FlyThenPay(Func<int> amountAtArrival)
    {
        // Without a live effect and counter there is nothing to watch: pay without the show.
        if (!IsAlive(effect) || !IsAlive(endPoint))
        {
            PayNow(amountAtArrival());
            return;
        }
        effect!.Effect(KingOnScreen(), endPoint!.Position, FlightImages, () => PayNow(amountAtArrival()), useGlobalPos: true);
    }

    internal Vector2 KingOnScreen()
    {
        if (!IsAlive(_main)) return new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        var s = _main!.WorldToScreenPoint(PlayerController.Pos);
        return new Vector2(s.X, s.Y);
    }
}
