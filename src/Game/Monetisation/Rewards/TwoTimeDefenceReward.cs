namespace Rewards;

/// <summary>A shield near the king for a while: a watched break doubles the town's defence until the next night is over (<see cref="NightBoost"/>).</summary>
public class TwoTimeDefenceReward : PickupReward
{
    public RandomPosEnabler? horseRandomPos;

    protected override void Rewarded() => horseRandomPos?.DisableObject();
}
