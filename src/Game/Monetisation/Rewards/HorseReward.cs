namespace Rewards;

public class HorseReward : RewardsBehaviour;
