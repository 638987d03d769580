namespace Engine.UI;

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
