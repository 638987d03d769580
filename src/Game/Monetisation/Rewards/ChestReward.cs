using Coins;

namespace Rewards;

/// <summary>A treasure chest near the king: a watched break pays its coins.</summary>
public class ChestReward : PickupReward
{
    public const int DefaultCoins = 200;

    public int coinCount = DefaultCoins;
    public RewardsEnabler? chestRandomPos;

    protected override void Rewarded()
    {
        CoinData.AddPlayerCoin(coinCount);
        chestRandomPos?.DisableObject();
    }
}
