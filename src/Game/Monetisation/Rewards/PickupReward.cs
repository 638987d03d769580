namespace Rewards;

/// <summary>An offer on a map pick-up: its claim panel's button asks for the break; paying hides the pick-up.</summary>
public abstract class PickupReward : RewardsBehaviour
{
    public PickupRewardUI? ui;

    protected override IClaimPanel? ClaimPanel => ui;

    // A payout meant for a pick-up that has gone (a night came, its time ran out) pays nothing.
    protected override bool CanReward => SceneObject.ActiveInHierarchy;
}
