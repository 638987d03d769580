namespace Rewards;

public class WinCoinReward : RewardsBehaviour;
