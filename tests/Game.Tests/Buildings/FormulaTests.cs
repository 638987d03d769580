/*
 * Pins the building price, pay wall and barn income formulas to numbers worked out by hand, so a
 * change to the balance or the rounding shows up as a failing row. Ordinary levels are checked
 * against exact values, while extreme levels must stop at the largest int and negative ones count
 * as level 0. The tests call static methods only and need no scene.
 */
using Buildings.Types;
using Helpers;

namespace Game.Tests.Buildings;

public class FormulaTests
{
    // Worked by hand from ceil(1.25^L × m) × 3^floor(L / 5), not by calling the code.
    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(1, 10, 13)] // 12.5 is rounded up before the pay wall
    [InlineData(2, 10, 16)]
    [InlineData(3, 10, 20)]
    [InlineData(4, 10, 25)]
    [InlineData(5, 10, 93)] // 31 × 3: the first jump
    [InlineData(6, 10, 117)]
    [InlineData(9, 10, 225)]
    [InlineData(10, 10, 846)] // 94 × 9
    [InlineData(15, 10, 7695)]
    [InlineData(20, 10, 70308)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(4, 1, 3)]
    [InlineData(5, 1, 12)]
    [InlineData(10, 1, 90)]
    [InlineData(0, 37, 37)]
    [InlineData(7, 6, 87)] // ceil(4.768 × 6) = 29, × 3
    public void Prices_follow_the_rule_at_every_level_and_multiplier(int level, int multiplier, int price)
        => Assert.Equal(price, Formulas.GetBuy(level, multiplier));

    /// <summary>
    /// The wall is 3^floor(L / 5), so rows sit on both sides of a jump: level 4 gives 1, level 5
    /// gives 3, and level 19 gives 3^3 = 27.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 9)]
    [InlineData(19, 27)]
    [InlineData(20, 81)]
    [InlineData(29, 243)]
    public void The_pay_wall_triples_at_every_fifth_level(int level, int wall)
        => Assert.Equal(wall, Formulas.GetPayWall(level));

    /// <summary>
    /// Level 100 with multiplier 10 comes to about 1.7e20 by the rule, beyond even a 64-bit
    /// integer, so the limit has to apply before any narrowing to int.
    /// </summary>
    [Theory]
    [InlineData(100, 10)]
    [InlineData(30, int.MaxValue)]
    [InlineData(2000, 1)]
    public void A_price_past_the_32_bit_range_stays_at_the_largest_value_instead_of_turning_negative(int level, int multiplier)
        => Assert.Equal(int.MaxValue, Formulas.GetBuy(level, multiplier));

    /// <summary>
    /// Put straight into the rule, level -3 would give ceil(5.12) / 3, which is below the starting
    /// price of 10.
    /// </summary>
    [Fact]
    public void A_negative_level_from_a_damaged_store_prices_like_level_0_not_for_free()
    {
        Assert.Equal(10, Formulas.GetBuy(-3, 10));
        Assert.Equal(1, Formulas.GetPayWall(-7));
    }

    // Rates per minute by hand from floor(L^1.6 × 4.2) × floor(2.95^floor(L/5)) / 180.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 7)]
    [InlineData(13, 11)]
    [InlineData(15, 44)]
    [InlineData(19, 64)]
    [InlineData(20, 210)]
    [InlineData(25, 896)]
    [InlineData(30, 3547)]
    public void Barn_rates_per_minute_by_level(int level, int rate) => Assert.Equal(rate, Barn.RatePerMinute(level));

    /// <summary>
    /// The rate alone already reaches the limit, so multiplying it by 59 minutes must be limited a
    /// second time.
    /// </summary>
    [Fact]
    public void A_barn_of_an_absurd_level_pays_the_largest_sum_rather_than_overflowing()
    {
        Assert.Equal(int.MaxValue, Barn.RatePerMinute(5000));
        Assert.Equal(int.MaxValue, Barn.IncomeFor(5000, TimeSpan.FromMinutes(59)));
    }
}
