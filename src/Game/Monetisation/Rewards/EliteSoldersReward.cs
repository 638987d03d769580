namespace Rewards;

/// <summary>The elite-soldiers offer on its own panel: a watched break makes the allies strike twice as hard until the next night is over (<see cref="NightBoost"/>).</summary>
public class EliteSoldersReward : RewardsBehaviour
{
    public RewardUI? ui;

    protected override IClaimPanel? ClaimPanel => ui;

    // The boost is bought once a night; the panel's button is hidden while it is on.
    protected override bool CanReward => !NightBoost.IsOn(NightBoost.Kind.Elite);

    protected override void Rewarded() => ui?.DisableUI();
}
