using System.Globalization;
using Engine;

namespace Utils;

/// <summary>Rich-text pieces for labels: colour and size tags and the coin icon of the label's sprite sheet.</summary>
public static class StringExtensions
{
    public static string ColorHexFromUnityColor(Color unityColor) => "#" + unityColor.ToHexRgba();

    public static string ChangeColor(this string text, Color col) => "<color=" + ColorHexFromUnityColor(col) + ">" + text + "</color>";

    /// <summary>Left unclosed on purpose: colour and size carry on to the end of the label.</summary>
    public static string ChangeColorAndSize(this string text, Color col, float size)
        // Invariant culture: a comma decimal separator would break the size tag.
        => "<color=" + ColorHexFromUnityColor(col) + ">" + string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}", size, text);

    public static string AddCoinSprite(this string text) => "<sprite=0> " + text;
}
