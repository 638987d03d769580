namespace Coins;

/// <summary>The coin balance. Every successful change is announced, so labels, cards and prices refresh.</summary>
public static class CoinData
{
    public static event Action? CoinCountUpdated;

    internal static void RaiseCoinCountUpdated() => CoinCountUpdated?.Invoke();
}
