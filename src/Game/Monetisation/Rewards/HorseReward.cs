namespace Rewards;

/// <summary>A fast horse waiting near the king; the speed itself comes from <see cref="HorseEnabler"/>, which listens to the payout.</summary>
public class HorseReward : PickupReward
{
    public RewardsEnabler? enabler;

    protected override void Rewarded() => enabler?.DisableObject();
}
