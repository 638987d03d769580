using Coins;

namespace UI;

/// <summary>
/// The changes that can alter a price, an affordability or a lock: every coin change, every gain of
/// experience and every level-up. Cards and panels refresh on all three.
/// </summary>
public static class PriceWatch
{
    public static void Add(Action refresh)
    {
        CoinData.CoinCountUpdated += refresh;
        ExpManager.ExpAdded += refresh;
        ExpManager.LevelUpped += refresh;
    }

    public static void Remove(Action refresh)
    {
        CoinData.CoinCountUpdated -= refresh;
        ExpManager.ExpAdded -= refresh;
        ExpManager.LevelUpped -= refresh;
    }
}
