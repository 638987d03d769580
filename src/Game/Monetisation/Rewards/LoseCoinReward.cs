namespace Rewards;

public class LoseCoinReward : RewardsBehaviour;
