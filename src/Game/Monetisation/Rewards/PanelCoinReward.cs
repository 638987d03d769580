using System.Globalization;
using Coins;
using Engine;
using Engine.UI;
using Utils;
using WinLose;

namespace Rewards;

/// <summary>A result panel's offer: watch a break for more coins than the plain reward; paying closes the panel.</summary>
public abstract class PanelCoinReward<TPanel> : RewardsBehaviour where TPanel : Behaviour, IResultPanel
{
    public RewardUI? ui;
    public TPanel? panel;
    public Label? countText;

    /// <summary>The coins the offer pays, shown on its button.</summary>
    protected abstract int Amount { get; }

    // The plain reward is paid when the panel closes; a payout arriving after that would pay the night twice.
    protected override bool CanReward => panel is null || panel.IsOpen;

    protected override IClaimPanel? ClaimPanel => ui;

    protected override void InitializeChild()
    {
        if (countText is not null)
            countText.Text = Amount.ToString(CultureInfo.InvariantCulture).AddCoinSprite();
        base.InitializeChild();
    }

    protected override void Rewarded() => panel?.Close();
}
