using System.Globalization;
using Coins;
using Engine.UI;
using Utils;
using WinLose;

namespace Rewards;

/// <summary>After a won night: watch a break for twice the night's coins; paying closes the win panel.</summary>
public class WinCoinReward : RewardsBehaviour
{
    public RewardUI? ui;
    public WinPanel? panel;
    public Label? countText;

    // The plain reward is paid when the panel closes; a payout arriving after that would pay the night twice.
    protected override bool CanReward => panel is null || panel.IsOpen;

    protected override void InitializeChild()
    {
        if (countText is not null)
            countText.Text = GiveCoin.CountWinReward.ToString(CultureInfo.InvariantCulture).AddCoinSprite();
        if (ui is not null) ui.ClaimButtonClicked += ShowReward;
    }

    protected override void Deinitialize()
    {
        if (ui is not null) ui.ClaimButtonClicked -= ShowReward;
    }

    protected override void Rewarded() => panel?.Close();
}
