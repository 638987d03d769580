namespace Engine.UI;

/// <summary>Widths of text at a font size in canvas units; the painter installs the font's exact metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Distance between the tops of two lines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Which measurer labels use. Headless runs keep the approximate one.</summary>
public static class TextMeasure
{
    private static ITextMeasurer _current = new ApproximateTextMeasurer();

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? new ApproximateTextMeasurer();
            Generation++;
        }
    }

    /// <summary>Changes whenever the measurer is swapped, so labels lay themselves out again.</summary>
    public static int Generation { get; private set; }
}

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
