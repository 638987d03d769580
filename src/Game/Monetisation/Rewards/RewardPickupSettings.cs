using Engine.Resources;

namespace Rewards;

/// <summary>When the map pick-ups come and what they pay, authored in content/RewardPickups.json.</summary>
public sealed class RewardPickupSettings : SettingsAsset
{
    public const string AssetName = "RewardPickups";

    /// <summary>A pick-up that comes at the start of some days.</summary>
    public class DayPickup
    {
        [ValueRange(0, 10000)] public int minNight;
        [ValueRange(0, 10000)] public int nightCoolDown;
        [ValueRange(0, 10000)] public int startNightCount;
        [ValueRange(0, 100)] public float playerRange = 5f;
        [ValueRange(0, 100)] public float minDistance = 2f;
    }

    /// <summary>A pick-up that comes and goes on a timer of game seconds.</summary>
    public class TimedPickup
    {
        [ValueRange(0, 86400)] public float disactiveTime = 120f;
        [ValueRange(0, 86400)] public float activeTime = 45f;
        [ValueRange(0, 100)] public float playerRange = 5f;
        [ValueRange(0, 100)] public float minDistance = 2f;
        public bool workInNight;
    }

    public DayPickup chest = new() { minNight = 2, nightCoolDown = 2, startNightCount = 2 };
    [ValueRange(0, 1000000)] public int chestCoins = ChestReward.DefaultCoins;

    public DayPickup horse = new() { minNight = 3, nightCoolDown = 3, startNightCount = 3 };
    /// <summary>Seconds of game time the fast horse lasts.</summary>
    [ValueRange(1, 3600)] public float horseSeconds = HorseEnabler.DefaultRewardTime;

    public TimedPickup defence = new();

    /// <summary>The file, or these defaults when it is absent or broken.</summary>
    public static RewardPickupSettings Current => Assets.Load<RewardPickupSettings>(AssetName) ?? new RewardPickupSettings();
}
