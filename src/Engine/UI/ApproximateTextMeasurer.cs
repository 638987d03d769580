/*
 * Estimates text width by summing fixed per-character fractions of the font size, then widening
 * bold by 7%; line height is likewise a plain multiple.
 */
namespace Engine.UI;

/// <summary>Per-character advance classes close to a humanist sans: enough to wrap and align without a font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var units = 0f;
        foreach (var c in text) units += Advance(c);
        return units * fontSize * (bold ? 1.07f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;

    /// <summary>
    /// Listed letters come before the ranges, so 'M' gets 0.88, not 0.68; a surrogate pair counts
    /// once, 0.56 plus 0.
    /// </summary>
    private static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '\'' or '!' or '|' or '.' or ',' or ':' or ';' => 0.28f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 0.38f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.88f,
        >= 'A' and <= 'Z' => 0.68f,
        >= '0' and <= '9' => 0.64f,
        _ when char.IsLowSurrogate(c) => 0f,
        _ => 0.56f,
    };
}
