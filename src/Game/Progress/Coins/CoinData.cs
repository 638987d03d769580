using Engine;
using Progress;
using QuestSystem;

namespace Coins;

/// <summary>
/// The coin balance. It lives only in the store (no copy is kept here), and every successful change
/// is announced so labels, cards and prices refresh.
/// </summary>
public static class CoinData
{
    internal const string NegativeCountError = "Count cannot be Negative";

    public static event Action? CoinCountUpdated;

    public static int PlayerCoinsCount
    {
        // A damaged or hand-edited store may hold a negative balance; the player never had fewer than none.
        get => Math.Max(0, PrefsKeys.PlayerCoins.Read());
        private set => PrefsKeys.PlayerCoins.Write(value);
    }

    /// <summary>Adds coins, then announces the change, then counts them toward a gold quest. Zero still announces.</summary>
    public static void AddPlayerCoin(int count)
    {
        if (Refused(count)) return;
        // Saturate rather than wrap: a wrapped sum would save a negative balance.
        PlayerCoinsCount = (int)Math.Min((long)PlayerCoinsCount + count, int.MaxValue);
        CoinCountUpdated?.Invoke();
        QuestController.Instance?.RaiseQuestEvent(QuestIds.ReachGold, count, false);
    }

    /// <summary>Takes coins without checking the balance: buyers check the price before they call.</summary>
    public static void SubtractPlayerCoin(int count)
    {
        if (Refused(count)) return;
        PlayerCoinsCount = (int)Math.Max((long)PlayerCoinsCount - count, int.MinValue);
        CoinCountUpdated?.Invoke();
    }

    public static void SetPlayerCoin(int count)
    {
        if (Refused(count)) return;
        PlayerCoinsCount = count;
        CoinCountUpdated?.Invoke();
    }

    internal static void RaiseCoinCountUpdated() => CoinCountUpdated?.Invoke();

    private static bool Refused(int count)
    {
        if (count >= 0) return false;
        Log.Error(NegativeCountError);
        return true;
    }
}
