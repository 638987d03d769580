namespace Helpers;

/// <summary>
/// The one price rule of every building, in single precision. Prices grow by a quarter per level and
/// triple at every fifth level; a result past the 32-bit range stays at the largest value rather than
/// wrapping to a negative price.
/// </summary>
public static class Formulas
{
    /// <summary>3 to the power of the completed fives of <paramref name="level"/>: 1 for levels 0–4, 3 for 5–9, 9 for 10–14.</summary>
    public static int GetPayWall(int level)
    {
        // A damaged store may hold a negative level; it prices like level 0 rather than for free.
        var q = MathF.Floor(Math.Max(0, level) / 5f);
        return Saturate(MathF.Floor(MathF.Pow(3f, q)));
    }

    /// <summary>⌈1.25^level × multiplier⌉ × the pay wall of the level.</summary>
    public static int GetBuy(int level, int priceMultiplaier)
    {
        level = Math.Max(0, level);
        var x = MathF.Pow(1.25f, level);
        var c = Saturate(MathF.Ceiling(x * priceMultiplaier));
        return (int)Math.Clamp((long)c * GetPayWall(level), int.MinValue, int.MaxValue);
    }

    /// <summary>A float rounded already, brought into the int range (infinity and NaN go to the nearer end).</summary>
    internal static int Saturate(float value)
    {
        if (float.IsNaN(value)) return int.MaxValue;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }
}
