namespace Engine.UI;

/// <summary>Widths of text at a font size in canvas units; the painter installs the font's exact metrics.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Distance between the tops of two lines at this size.</summary>
    float LineHeight(float fontSize);
}
