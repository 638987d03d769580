/*
 * Pins the exact rich-text strings StringExtensions builds for colours, sizes and the coin sprite.
 * Whole strings are compared, so a changed tag, digit or space fails. No host or scene is needed.
 */
using System.Globalization;
using Engine;
using Utils;

namespace Game.Tests.Presentation;

public sealed class StringExtensionsTests
{
    /// <summary>
    /// Channels are clamped to 0..1, scaled by 255 and written as red, green, blue, alpha: 2 gives
    /// FF, -1 gives 00, 0.2 gives 51 or 33, and 0.5 gives 127.5, rounded to 80.
    /// </summary>
    public static TheoryData<Color, string> Colours => new()
    {
        { new Color(1, 0, 0), "#FF0000FF" },
        { new Color(0, 0, 0, 0), "#00000000" },
        { new Color(1, 1, 1, 0.5f), "#FFFFFF80" },
        { new Color(2, -1, 0.2f), "#FF0033FF" },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colour_hex_is_eight_upper_case_digits_after_a_hash(Color c, string expected)
        => Assert.Equal(expected, StringExtensions.ColorHexFromUnityColor(c));

    [Fact]
    public void Colour_wraps_the_text_in_a_closed_tag()
        => Assert.Equal("<color=#FF0000FF>Wall</color>", "Wall".ChangeColor(new Color(1, 0, 0)));

    [Fact]
    public void Colour_and_size_stay_open_and_write_the_size_in_invariant_form_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Under this culture a culture-dependent format would write 28,8 and break the tag.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("<color=#00FF00FF><size=28.8>120", "120".ChangeColorAndSize(new Color(0, 1, 0), 28.8f));
            Assert.Equal("<color=#00FF00FF><size=36>x", "x".ChangeColorAndSize(new Color(0, 1, 0), 36f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Coin_sprite_comes_first_with_a_space()
        => Assert.Equal("<sprite=0> 250", "250".AddCoinSprite());
}
