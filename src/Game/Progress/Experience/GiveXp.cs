using Engine;
using Player;
using Progress;
using Rewards;
using WinLose;

namespace Coins;

/// <summary>
/// Pays the experience of a won night. The amount is promised (saved as pending) when the win panel
/// opens and stays promised until the stars carrying it have landed, so closing the game at any
/// point, mid-flight included, never loses it: the next game scene pays what is still pending on its
/// first frame. The win video pays the night's experience a second time.
/// </summary>
public class GiveXp : Behaviour
{
    public const int FlightStars = 6;

    public WinCoinReward? wonReward;

    [DoNotCopy] private WinCoinReward? _wonSubscribed;

    /// <summary>The win experience at the saved player level, computed afresh at each use.</summary>
    public static int Count => CountFor(ExpManager.PlayerLevel);

    public static int GonnaGiveExpCount
    {
        get => PrefsKeys.GonnaGiveExpCount.Read();
        set => PrefsKeys.GonnaGiveExpCount.Write(value);
    }

    /// <summary>1500 × L^0.92 in single precision, rounded half to even, plus 1300; levels below 1 count as 1.</summary>
    public static int CountFor(int level)
    {
        var earned = ExpManager.RoundSaturated(1500f * MathF.Pow(Math.Max(level, 1), 0.92f));
        return earned > int.MaxValue - 1300 ? int.MaxValue : earned + 1300;
    }

    protected override void OnCreated()
    {
        WinPanel.Opened += Promise;
        WinPanel.Closed += Pay;
        SubscribeOffer();
    }

    protected override void OnDestroyed()
    {
        WinPanel.Opened -= Promise;
        WinPanel.Closed -= Pay;
        if (_wonSubscribed is not null) _wonSubscribed.OnRewarded -= PayForVideo;
        _wonSubscribed = null;
    }

    protected override void OnFirstFrame()
    {
        // A payout built from code before the win panel existed finds its offer once the scene is complete.
        wonReward ??= World.Current.FindFirst<WinCoinReward>(includeInactive: true);
        SubscribeOffer();
        // Also with nothing pending, so the scene opens with the same pulse and sound as a payment.
        ExpManager.AddExp(GonnaGiveExpCount, true);
        GonnaGiveExpCount = 0;
    }

    private void SubscribeOffer()
    {
        if (_wonSubscribed is not null || wonReward is null) return;
        _wonSubscribed = wonReward;
        wonReward.OnRewarded += PayForVideo;
    }

    private static void Promise() => GonnaGiveExpCount = Count;

    private static void PayForVideo()
    {
        // The video's payment is a second flight; it is promised too until its stars land.
        GonnaGiveExpCount = (int)Math.Min((long)GonnaGiveExpCount + Count, int.MaxValue);
        Pay();
    }

    private static void Pay()
    {
        var amount = Count;
        void Landed() => GonnaGiveExpCount = Math.Max(0, GonnaGiveExpCount - amount);
        if (StarsUISpawner.Instance is { } spawner && IsAlive(spawner) && spawner.CanFly)
        {
            spawner.SpawnStars(PlayerController.Pos, amount, FlightStars, Landed);
            return;
        }
        // Nothing to show the flight on: pay without the show.
        ExpManager.AddExp(amount, true);
        Landed();
    }
}
