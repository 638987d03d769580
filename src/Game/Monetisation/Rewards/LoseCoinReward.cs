using Coins;
using WinLose;

namespace Rewards;

/// <summary>After a lost night: watch a break for the night's full coins instead of half; paying closes the lose panel.</summary>
public class LoseCoinReward : PanelCoinReward<LosePanelUI>
{
    protected override int Amount => GiveCoin.CountLoseReward;
}
