/// <summary>
/// The stats an upgradeable building publishes, as parallel lists by stat number. Stat 0 is hit points
/// and stat 1 damage wherever a reader picks one by index.
/// </summary>
public struct StatsInfo
{
    public const int HitPoints = 0, Damage = 1;

    /// <summary>The current value of each stat.</summary>
    public List<float>? StatsValues;

    /// <summary>What the next upgrade adds to each stat; for an unbought building, what the purchase gives.</summary>
    public List<int>? NextStats;

    /// <summary>Display names; may be absent.</summary>
    public List<string>? StatsNames;
}
