/*
 * Turns label markup into plain text plus style runs in one left-to-right scan. Parse copies
 * visible characters into a builder and hands each candidate tag to TryApply, which edits the
 * colour stack, size stack and bold depth they share. Flush has to run before any such edit,
 * because a run takes the style in force when it is cut. A rejected tag changes nothing and falls
 * back to literal text.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// The label markup: &lt;color=#RRGGBB&gt; or #RRGGBBAA (or a few colour names) … &lt;/color&gt;,
/// &lt;size=N&gt; (canvas units, or N%), &lt;b&gt;, &lt;sprite=N&gt;, &lt;br&gt; and line breaks. An unclosed
/// tag applies to the end. Anything that is not a well-formed known tag, including a closing tag with
/// nothing open, is shown as the characters it is, so a typo never hides text or throws. Numbers are
/// read with the invariant culture.
/// </summary>
public static class RichText
{
    public static ParsedText Parse(string? text, float baseSize, bool baseBold = false, bool markup = true)
    {
        text ??= "";
        var plain = new System.Text.StringBuilder(text.Length);
        var runs = new List<TextRun>();
        var colors = new List<Color>();
        var sizes = new List<float>();
        var boldDepth = 0;
        var runStart = 0;

        Color? CurColor() => colors.Count > 0 ? colors[^1] : null;
        float CurSize() => sizes.Count > 0 ? sizes[^1] : baseSize;
        bool CurBold() => baseBold || boldDepth > 0;

        // Cuts the characters since runStart into a run; with none pending it adds nothing, so
        // adjacent tags leave no empty runs.
        void Flush()
        {
            if (plain.Length > runStart)
                runs.Add(new TextRun(runStart, plain.Length - runStart, CurColor(), CurSize(), CurBold()));
            runStart = plain.Length;
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // Dropped even with markup off, so "\r\n" yields a single line break.
            if (ch == '\r')
            {
                i++;
                continue;
            }
            if (!markup || ch != '<')
            {
                plain.Append(ch);
                i++;
                continue;
            }
            var close = text.IndexOf('>', i + 1);
            var nextOpen = text.IndexOf('<', i + 1);
            // A '<' that meets another '<' before any '>' is literal: in "a < b <b>c" the first is
            // shown and the second still opens bold.
            if (close < 0 || (nextOpen >= 0 && nextOpen < close))
            {
                plain.Append(ch);
                i++;
                continue;
            }
            var tag = text.AsSpan(i + 1, close - i - 1);
            if (!TryApply(tag))
            {
                // Only the '<' is emitted; the scan resumes right after it and copies the rest of
                // the tag as ordinary characters.
                plain.Append(ch);
                i++;
                continue;
            }
            i = close + 1;
        }
        Flush();
        return new ParsedText(plain.ToString(), runs.ToArray());

        bool TryApply(ReadOnlySpan<char> tag)
        {
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                boldDepth++;
                return true;
            }
            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                if (boldDepth == 0) return false;
                Flush();
                boldDepth--;
                return true;
            }
            if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
            {
                // No flush: the style is unchanged, so the newline stays inside the current run.
                plain.Append('\n');
                return true;
            }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                if (colors.Count == 0) return false;
                Flush();
                colors.RemoveAt(colors.Count - 1);
                return true;
            }
            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                if (sizes.Count == 0) return false;
                Flush();
                sizes.RemoveAt(sizes.Count - 1);
                return true;
            }
            if (TryValue(tag, "color", out var cv))
            {
                if (!TryParseColor(cv, out var c)) return false;
                Flush();
                colors.Add(c);
                return true;
            }
            if (TryValue(tag, "size", out var sv))
            {
                // Percentages refer to baseSize, not the enclosing size: with base 20, 50% inside
                // size=40 gives 10.
                if (!TryParseSize(sv, baseSize, out var size)) return false;
                Flush();
                sizes.Add(size);
                return true;
            }
            if (TryValue(tag, "sprite", out var spv))
            {
                // NumberStyles.None refuses signs, so a negative index, which TextRun would not
                // count as a sprite, cannot get in.
                if (!int.TryParse(spv, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return false;
                Flush();
                // The sprite adds no characters, so its run has length 0 and marks a position
                // between the flushed text and what follows.
                runs.Add(new TextRun(plain.Length, 0, CurColor(), CurSize(), CurBold(), index));
                return true;
            }
            return false;
        }
    }

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // Needs the name, '=' and at least one more character; "sizes=3" passes here but fails
        // below, as 's' follows the name.
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        // The length test keeps a lone quote from being sliced. An empty quoted value returns
        // false, so the parsers may index the first and last character.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            foreach (var c in hex)
                if (!char.IsAsciiHexDigit(c)) return false;
            return Color.TryParseHex(v.ToString(), out color);
        }
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = new Color(1f, 0.92f, 0.016f); return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            default: return false;
        }
    }

    private static bool TryParseSize(ReadOnlySpan<char> v, float baseSize, out float size)
    {
        size = baseSize;
        // A bare "%" leaves an empty span, which fails to parse.
        var percent = v[^1] == '%';
        if (percent) v = v[..^1];
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || n <= 0) return false;
        size = percent ? baseSize * n / 100f : n;
        // Checked after scaling, since the percentage can overflow to infinity or a non-positive
        // baseSize can spoil the product.
        return size is > 0 and < 100000f;
    }

    /// <summary>A float as markup expects it: the invariant culture's shortest round-trip form ("28.8").</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
