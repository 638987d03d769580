using System.Globalization;
using Coins;
using Engine.UI;
using Utils;
using WinLose;

namespace Rewards;

/// <summary>After a lost night: watch a break for the night's full coins instead of half; paying closes the lose panel.</summary>
public class LoseCoinReward : RewardsBehaviour
{
    public RewardUI? ui;
    public LosePanelUI? panel;
    public Label? countText;

    protected override bool CanReward => panel is null || panel.IsOpen;

    protected override void InitializeChild()
    {
        if (countText is not null)
            countText.Text = GiveCoin.CountLoseReward.ToString(CultureInfo.InvariantCulture).AddCoinSprite();
        if (ui is not null) ui.ClaimButtonClicked += ShowReward;
    }

    protected override void Deinitialize()
    {
        if (ui is not null) ui.ClaimButtonClicked -= ShowReward;
    }

    protected override void Rewarded() => panel?.Close();
}
