using Engine;

namespace Units.Upgrades;

/// <summary>One stat of a unit kind (health, damage), growing by the same amount with every level.</summary>
public class UnitUpgrade : Behaviour
{
    public const int CardMultiplier = 1;

    public string upgradeName = "";
    public int startValue;

    /// <summary>
    /// The stat at <paramref name="level"/>: the level rounded to the nearest whole number (halves to
    /// even) times the value per level. Saturates at the 32-bit limits instead of wrapping, and a level
    /// that is not a number counts as 0.
    /// </summary>
    public int CalculateFinalValue(float level)
    {
        if (float.IsNaN(level)) return 0;
        var levels = Math.Round((double)level, MidpointRounding.ToEven);
        var value = startValue * levels * CardMultiplier;
        return value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
    }
}
