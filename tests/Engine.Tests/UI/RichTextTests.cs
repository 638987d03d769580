/*
 * Checks how RichText.Parse turns markup into plain text plus styled runs, and how a Label lays
 * the result out. Describe flattens the runs into one string, with Hex printing the colours, so a
 * whole parse is compared with a single expected line. The parsing tests need no host; the label
 * tests build a canvas but never step it, and read the layout straight from the label.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs as "text|#RRGGBBAA or -|size|b or -|sprite" joined by " ; ".</summary>
    private static string Describe(ParsedText p) => string.Join(" ; ", p.Runs.Select(r =>
        r.IsSprite
            ? $"sprite{r.Sprite}|{Hex(r.Color)}|{RichText.Number(r.Size)}"
            : $"{p.Plain.Substring(r.Start, r.Length)}|{Hex(r.Color)}|{RichText.Number(r.Size)}|{(r.Bold ? "b" : "-")}"));

    /// <summary>
    /// A null colour means that no tag set one for the run.
    /// </summary>
    private static string Hex(Color? c) => c is { } v ? v.ToHexRgba() : "-";

    /// <summary>
    /// The base size is 36, so 50% gives 18. Six-digit colours gain FF as alpha, an unclosed tag
    /// lasts to the end, and closing an inner colour brings back the outer one. A sprite makes a
    /// run of its own but adds nothing to the plain text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain|-|36|-")]
    [InlineData("a<color=#FF0000FF>red</color>b", "aredb", "a|-|36|- ; red|FF0000FF|36|- ; b|-|36|-")]
    [InlineData("<color=#00FF00>green", "green", "green|00FF00FF|36|-")]
    [InlineData("5 <color=#00FF00FF><size=28.8>+2", "5 +2", "5 |-|36|- ; +2|00FF00FF|28.8|-")]
    [InlineData("<size=20>small</size>big", "smallbig", "small|-|20|- ; big|-|36|-")]
    [InlineData("<size=50%>half", "half", "half|-|18|-")]
    [InlineData("<b>bold</b> not", "bold not", "bold|-|36|b ;  not|-|36|-")]
    [InlineData("<sprite=0> 1 250", " 1 250", "sprite0|-|36 ;  1 250|-|36|-")]
    [InlineData("<color=#0000FF>a<color=#FF0000>b</color>c</color>", "abc", "a|0000FFFF|36|- ; b|FF0000FF|36|- ; c|0000FFFF|36|-")]
    [InlineData("one<br>two\nthree", "one\ntwo\nthree", "one\ntwo\nthree|-|36|-")]
    public void Known_tags_style_their_text(string markup, string plain, string runs)
    {
        var p = RichText.Parse(markup, 36f);
        Assert.Equal(plain, p.Plain);
        Assert.Equal(runs, Describe(p));
    }

    /// <summary>
    /// A tag with a bad value, or a closing tag with nothing open, stays in the text. In
    /// "&lt;&lt;b&gt;&gt;" the inner tag is consumed and the outer brackets remain. The last row is
    /// valid markup: bold just runs to the end.
    /// </summary>
    [Theory]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=#FF00>x", "<color=#FF00>x")]
    [InlineData("<color=>x", "<color=>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<size=NaN>x", "<size=NaN>x")]
    [InlineData("x</color>", "x</color>")]
    [InlineData("x</size></b>", "x</size></b>")]
    [InlineData("<sprite=a>", "<sprite=a>")]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b", "<b")]
    [InlineData("<<b>>", "<>")]
    [InlineData("<>", "<>")]
    [InlineData("<b>unclosed bold", "unclosed bold")]
    public void Broken_markup_is_shown_as_typed(string markup, string shown)
        => Assert.Equal(shown, RichText.Parse(markup, 36f).Plain);

    [Fact]
    public void Markup_is_left_alone_when_rich_text_is_off()
    {
        var p = RichText.Parse("<color=#FF0000>x</color>", 20f, markup: false);
        Assert.Equal("<color=#FF0000>x</color>", p.Plain);
        Assert.Single(p.Runs);
    }

    [Fact]
    public void Label_wraps_words_and_keeps_broken_markup_readable()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var rt = Ui.Element(canvas.SceneObject, "Text", new(0.5f), default, new(200, 400));
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "one two three four five six seven eight nine ten";
        Assert.True(label.LineCount > 2);
        // The end of each placed piece must stay within the label's width of 200, with 0.01 to
        // spare for float rounding.
        foreach (var piece in label.GetPlacedText())
            Assert.InRange(piece.X + piece.Width, 0, 200.01f);

        label.Text = "<size=oops>still here";
        Assert.Equal("<size=oops>still here", label.Parsed.Plain);
    }

    [Fact]
    public void Truncate_hides_lines_that_do_not_fit_and_shrink_makes_them_fit()
    {
        using var host = Ui.Host();
        var canvas = Ui.ScreenCanvas();
        var rt = Ui.Element(canvas.SceneObject, "Text", new(0.5f), default, new(300, 50));
        var label = rt.SceneObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "line one\nline two\nline three\nline four";
        label.Overflow = TextOverflow.Truncate;
        // Counts distinct line numbers, since one line may be placed as several pieces. Two lines
        // of size 20 fit in the height of 50 and a third does not.
        var lines = label.GetPlacedText().ToArray().Select(p => p.Line).Distinct().Count();
        Assert.Equal(2, lines);

        label.Overflow = TextOverflow.Shrink;
        // All four lines must now share the same 50, at most about 12.5 each, so the text has to
        // get smaller and no line may be dropped.
        Assert.True(label.TextSize.Y <= 50.01f);
        Assert.Equal(4, label.GetPlacedText().ToArray().Select(p => p.Line).Distinct().Count());
    }
}
