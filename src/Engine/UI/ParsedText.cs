namespace Engine.UI;

/// <summary>Markup turned into the characters to show and their styled runs.</summary>
public sealed class ParsedText
{
    public ParsedText(string plain, TextRun[] runs)
    {
        Plain = plain;
        Runs = runs;
    }

    /// <summary>The characters that are shown (tags removed, line breaks as '\n').</summary>
    public string Plain { get; }
    public IReadOnlyList<TextRun> Runs { get; }
    internal TextRun[] RunArray => (TextRun[])Runs;
}
