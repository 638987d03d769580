using Coins;
using WinLose;

namespace Rewards;

/// <summary>After a won night: watch a break for twice the night's coins; paying closes the win panel.</summary>
public class WinCoinReward : PanelCoinReward<WinPanel>
{
    protected override int Amount => GiveCoin.CountWinReward;
}
