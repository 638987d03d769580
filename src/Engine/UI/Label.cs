/*
 * Breaks marked-up text into positioned pieces of one style and caches the result per label.
 * Reading the pieces, line count or text size goes through EnsureLayout, which compares the layout
 * inputs and rectangle with the last ones and returns at once if nothing differs. Otherwise LayOut
 * fills _lines and _placed from the parsed runs, Shrink may repeat that at smaller scales, and
 * Finish aligns the pieces, hides lines and encodes characters. Setting a property or field only
 * stores it, so changes show at the next read. Both lists are reused, so a returned span holds
 * only until the next layout.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Text in the element's rectangle: colour, font size in canvas units, bold, alignment, wrapping and
/// overflow, with the markup of <see cref="UI.RichText"/> unless <see cref="RichText"/> is off.
/// Layout is redone only when the text, the style, the rectangle or the measurer changes.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    public float FontSize = 36f;
    public bool Bold;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap = true;
    public TextOverflow Overflow = TextOverflow.Overflow;
    /// <summary>Markup is interpreted; off for labels that show text as typed (plain-text dialogs).</summary>
    public bool RichText = true;
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing = 1f;
    /// <summary>A drop shadow under the text (labels over the 3D view); none when null.</summary>
    public Color? ShadowColor;
    /// <summary>Shadow offset in canvas units (x right, y up).</summary>
    public Vector2 ShadowOffset = new(2f, -2f);
    /// <summary>Sprites that &lt;sprite=N&gt; draws (N indexes it); the default sheet when null.</summary>
    public Sprite[]? SpriteSheet;

    /// <summary>The sheet of labels that have none of their own, set by the game at start-up.</summary>
    public static Sprite[]? DefaultSpriteSheet;

    [DoNotCopy] private ParsedText? _parsed;
    [DoNotCopy] private LayoutKey _parsedKey;
    [DoNotCopy] private LayoutKey _layoutKey;
    /// <summary>
    /// NaN equals nothing, so the first size comparison fails and forces a layout.
    /// </summary>
    [DoNotCopy] private float _layoutW = float.NaN, _layoutH = float.NaN;
    [DoNotCopy] private readonly List<PlacedText> _placed = new();
    [DoNotCopy] private readonly List<LineInfo> _lines = new();
    /// <summary>
    /// Pieces from this index on belong to lines hidden by Truncate; they stay in _placed but are
    /// neither aligned nor encoded.
    /// </summary>
    [DoNotCopy] private int _visibleCount;
    [DoNotCopy] private Vector2 _textSize;

    /// <summary>
    /// Replaces the base default of true, so text lying over a button does not take its presses.
    /// </summary>
    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The text with markup removed and its runs.</summary>
    public ParsedText Parsed
    {
        get
        {
            // The parse has its own key because it depends on fewer inputs: changing Wrap reuses
            // it, and reading Parsed alone leaves _layoutKey old, so the layout still reruns.
            var key = Key();
            if (_parsed is null || !_parsedKey.SameParse(key))
            {
                _parsed = UI.RichText.Parse(_text, FontSize, Bold, RichText);
                _parsedKey = key;
            }
            return _parsed;
        }
    }

    /// <summary>
    /// A negative or too large index, or no sheet at all, gives null instead of throwing.
    /// </summary>
    public Sprite? GetInlineSprite(int index)
    {
        var sheet = SpriteSheet ?? DefaultSpriteSheet;
        return sheet is not null && index >= 0 && index < sheet.Length ? sheet[index] : null;
    }

    /// <summary>Lays out for the current rectangle and returns the visible pieces.</summary>
    public ReadOnlySpan<PlacedText> GetPlacedText()
    {
        var r = RectTransform.Rect;
        EnsureLayout(r.Width, r.Height);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_placed)[.._visibleCount];
    }

    /// <summary>Number of lines after wrapping, for the current rectangle.</summary>
    public int LineCount
    {
        // Lines hidden by Truncate are counted too.
        get
        {
            var r = RectTransform.Rect;
            EnsureLayout(r.Width, r.Height);
            return _lines.Count;
        }
    }

    /// <summary>Size the text takes (widest line, all lines) for the current rectangle, canvas units.</summary>
    public Vector2 TextSize
    {
        get
        {
            var r = RectTransform.Rect;
            EnsureLayout(r.Width, r.Height);
            return _textSize;
        }
    }

    internal ReadOnlySpan<PlacedText> GetPlacedText(float width, float height)
    {
        EnsureLayout(width, height);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_placed)[.._visibleCount];
    }

    /// <summary>
    /// An input that moves or resizes pieces must be listed here, or changing it leaves the old
    /// layout in place. Color, the shadow and the sprite sheets are absent because placement does
    /// not read them.
    /// </summary>
    private LayoutKey Key() => new(_text, FontSize, Bold, RichText, Wrap, Overflow, Alignment, LineSpacing, TextMeasure.Generation);

    private void EnsureLayout(float width, float height)
    {
        var key = Key();
        if (key == _layoutKey && width == _layoutW && height == _layoutH && _parsed is not null) return;
        var parsed = Parsed;
        _layoutKey = key;
        _layoutW = width;
        _layoutH = height;

        var scale = 1f;
        LayOut(parsed, width, scale);
        if (Overflow == TextOverflow.Shrink)
        {
            // Each pass cuts the scale by 8%: 0.92, 0.846 and so on. The eleventh would give
            // 0.3996, so it is raised to 0.4 and the loop ends there, fitting or not; size 36
            // stops at 14.4.
            for (var k = 0; k < 12 && !Fits(width, height); k++)
            {
                scale *= 0.92f;
                if (scale < 0.4f) { scale = 0.4f; LayOut(parsed, width, scale); break; }
                LayOut(parsed, width, scale);
            }
        }
        // Must run once, after the last LayOut, because it adds the alignment offset to X in
        // place.
        Finish(parsed, width, height);
    }

    /// <summary>
    /// The slack keeps float rounding from causing another shrink pass.
    /// </summary>
    private bool Fits(float width, float height) => _textSize.Y <= height + 0.01f && _textSize.X <= width + 0.01f;

    /// <summary>
    /// A line's pieces run from FirstPiece to the next line's FirstPiece, or to the end of _placed
    /// for the last line.
    /// </summary>
    private struct LineInfo
    {
        public int FirstPiece;
        public float Width;
        public float Height;
        public float MaxSize;
    }

    /// <summary>
    /// Fills lines greedily: x is the pen position on the current line and contentW the same
    /// without trailing spaces. X is left-aligned here; Finish adds the offset and sets Top.
    /// </summary>
    private void LayOut(ParsedText parsed, float width, float scale)
    {
        _placed.Clear();
        _lines.Clear();
        var measurer = TextMeasure.Current;
        // A width of zero or less turns wrapping off rather than breaking after every character.
        var maxW = Wrap && width > 0 ? width : float.PositiveInfinity;
        var plain = parsed.Plain;
        var x = 0f;
        var contentW = 0f;
        var line = 0;
        var lineMax = 0f;
        StartLine();

        var runs = parsed.RunArray;
        for (var ri = 0; ri < runs.Length; ri++)
        {
            var run = runs[ri];
            var size = run.Size * scale;
            if (run.IsSprite)
            {
                // The pen advances 5% more than the drawn width, as a gap: size 40 draws 40 wide
                // and moves 42.
                var w = size * 1.05f;
                if (x + w > maxW && x > 0) NewLine();
                Add(new PlacedText { Start = run.Start, Length = 0, X = x, Width = size, Size = size, Bold = run.Bold, Color = run.Color, Sprite = run.Sprite, Line = line });
                x += w;
                contentW = x;
                lineMax = MathF.Max(lineMax, size);
                continue;
            }
            var p = run.Start;
            var end = run.Start + run.Length;
            while (p < end)
            {
                var c = plain[p];
                if (c == '\n')
                {
                    // Gives a blank line the height of the run that holds its line break.
                    lineMax = MathF.Max(lineMax, size);
                    NewLine();
                    p++;
                    continue;
                }
                var q = p;
                // A token is a stretch of only blanks or only non-blanks within one run, so a word
                // whose style changes midway can wrap at the change.
                var isSpace = c == ' ' || c == '\t';
                while (q < end && plain[q] != '\n' && (plain[q] == ' ' || plain[q] == '\t') == isSpace) q++;
                var token = plain.AsSpan(p, q - p);
                var tw = measurer.MeasureWidth(token, size, run.Bold);
                if (isSpace)
                {
                    // Blanks at the start of a line are dropped, and those after a word may pass
                    // maxW without wrapping.
                    if (x > 0) Place(ri, run, p, q - p, tw, size, space: true);
                    p = q;
                    continue;
                }
                // The x > 0 test keeps a token too wide for any line from leaving an empty line
                // before it.
                if (x + tw > maxW && x > 0) NewLine();
                if (tw > maxW)
                {
                    // A word longer than the line is cut where it stops fitting.
                    var s = p;
                    // x is 0 at each cut, and at least one character is taken so the loop
                    // advances. With 30-wide characters in a width of 100, seven split as 3, 3 and
                    // 1, and later text continues after the last.
                    while (s < q)
                    {
                        var n = 1;
                        while (s + n < q && x + measurer.MeasureWidth(plain.AsSpan(s, n + 1), size, run.Bold) <= maxW) n++;
                        // Keeps a surrogate pair together, even if its second half passes the
                        // width; split halves would not encode to valid UTF-8.
                        if (char.IsHighSurrogate(plain[s + n - 1]) && s + n < q) n++;
                        var pw = measurer.MeasureWidth(plain.AsSpan(s, n), size, run.Bold);
                        Place(ri, run, s, n, pw, size, space: false);
                        s += n;
                        if (s < q) NewLine();
                    }
                }
                else Place(ri, run, p, q - p, tw, size, space: false);
                p = q;
            }
        }
        EndLine();

        var total = 0f;
        var widest = 0f;
        foreach (var l in _lines)
        {
            total += l.Height;
            widest = MathF.Max(widest, l.Width);
        }
        _textSize = new Vector2(widest, total);

        void Place(int ri, TextRun run, int start, int length, float w, float size, bool space)
        {
            lineMax = MathF.Max(lineMax, size);
            if (_placed.Count > 0)
            {
                var last = _placed[^1];
                // Adjoining text of the same style on the same line extends the last piece, so a
                // plain line becomes one piece instead of one per word.
                if (last.Line == line && last.Sprite < 0 && last.Start + last.Length == start && last.Size == size && last.Bold == run.Bold && last.Color == run.Color)
                {
                    last.Length += length;
                    last.Width += w;
                    _placed[^1] = last;
                    x += w;
                    if (!space) contentW = x;
                    return;
                }
            }
            Add(new PlacedText { Start = start, Length = length, X = x, Width = w, Size = size, Bold = run.Bold, Color = run.Color, Sprite = -1, Line = line });
            x += w;
            if (!space) contentW = x;
        }

        void Add(PlacedText t) => _placed.Add(t);

        void StartLine()
        {
            _lines.Add(new LineInfo { FirstPiece = _placed.Count });
            x = 0;
            contentW = 0;
            lineMax = 0;
        }

        void EndLine()
        {
            var l = _lines[^1];
            // A line with nothing on it, such as that of an empty text, takes the label's own
            // scaled size.
            var ls = lineMax > 0 ? lineMax : FontSize * scale;
            l.Width = contentW;
            l.MaxSize = ls;
            l.Height = measurer.LineHeight(ls) * LineSpacing;
            _lines[^1] = l;
        }

        void NewLine()
        {
            EndLine();
            line++;
            StartLine();
        }
    }

    private void Finish(ParsedText parsed, float width, float height)
    {
        var measurer = TextMeasure.Current;
        var align = (int)Alignment;
        // Relies on TextAlign values running row by row, three to a row: 5 gives ax 1 (right) and
        // ay 0.5 (middle).
        var ax = (align % 3) * 0.5f;
        var ay = (align / 3) * 0.5f;

        var visibleLines = _lines.Count;
        if (Overflow == TextOverflow.Truncate)
        {
            var acc = 0f;
            visibleLines = 0;
            foreach (var l in _lines)
            {
                if (acc + l.Height > height + 0.01f) break;
                acc += l.Height;
                visibleLines++;
            }
        }
        var shownHeight = 0f;
        for (var i = 0; i < visibleLines; i++) shownHeight += _lines[i].Height;
        // Negative when the text is taller than the rectangle: 140 in 100, centred, starts at -20
        // and spills equally at both ends.
        var top = (height - shownHeight) * ay;

        _visibleCount = visibleLines < _lines.Count ? _lines[visibleLines].FirstPiece : _placed.Count;
        var lineTop = top;
        for (var li = 0; li < visibleLines; li++)
        {
            var l = _lines[li];
            var first = l.FirstPiece;
            var last = li + 1 < _lines.Count ? _lines[li + 1].FirstPiece : _placed.Count;
            var dx = (width - l.Width) * ax;
            for (var pi = first; pi < last; pi++)
            {
                var p = _placed[pi];
                p.X += dx;
                p.Top = lineTop + l.Height - measurer.LineHeight(p.Size) * LineSpacing;
                if (p.Length > 0)
                {
                    // The extra byte stays zero and serves as the terminator.
                    var bytes = new byte[Encoding.UTF8.GetByteCount(parsed.Plain.AsSpan(p.Start, p.Length)) + 1];
                    Encoding.UTF8.GetBytes(parsed.Plain.AsSpan(p.Start, p.Length), bytes);
                    p.Utf8 = bytes;
                }
                _placed[pi] = p;
            }
            lineTop += l.Height;
        }
    }

    private readonly record struct LayoutKey(string? Text, float Size, bool Bold, bool Rich, bool Wrap, TextOverflow Overflow, TextAlign Align, float Spacing, int Generation)
    {
        /// <summary>
        /// Comparing by reference avoids reading long texts; an equal string in another instance
        /// costs at most a new parse.
        /// </summary>
        public bool SameParse(LayoutKey o) => ReferenceEquals(Text, o.Text) && Size == o.Size && Bold == o.Bold && Rich == o.Rich;
    }
}
