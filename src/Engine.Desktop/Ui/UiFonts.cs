using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.Ui;

/// <summary>
/// The UI's two faces at a few pixel sizes. Raylib fixes a font's glyph set when it loads it, so every
/// character the game can show is listed here up front: Latin with its supplements, Cyrillic,
/// typographic punctuation, arrows and the symbols the interface uses.
/// </summary>
internal sealed unsafe class UiFonts : ITextMeasurer
{
    private static readonly int[] PixelSizes = [18, 28, 44, 68, 104];
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly Font[] _regular = new Font[PixelSizes.Length];
    private readonly Font[] _bold = new Font[PixelSizes.Length];
    private readonly bool _ownsFonts;
    // Atlases are made when a size is first drawn: most screens use two or three of the ten.
    private string _regularPath = "", _boldPath = "";
    private int[] _codes = [];
    // Advance per unit of font size, from the largest atlas: layout and drawing both use these, so text lands where it was measured.
    private readonly Dictionary<int, float> _advanceRegular = new();
    private readonly Dictionary<int, float> _advanceBold = new();

    private UiFonts(bool owns) => _ownsFonts = owns;

    public static int[] CodePoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);     // ASCII
        Range(0xA0, 0xFF);     // Latin-1 (× · « » ° …)
        Range(0x100, 0x17F);   // Latin Extended-A
        Range(0x400, 0x4FF);   // Cyrillic
        Range(0x2010, 0x205E); // general punctuation: ’ “ ” … • ‹ ›
        Range(0x2190, 0x21FF); // arrows
        list.AddRange([0x20AC, 0x2122, 0x2212, 0x221E, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2717, 0x2718,
            0x2694, 0x2699, 0x25B6, 0x25C0, 0x25B2, 0x25BC, 0x25CF, 0x25CB, 0x2302, 0x231B, 0x23F8, 0xFFFD]);
        return list.ToArray();
    }

    public static UiFonts Load(string fontDirectory)
    {
        var regularPath = Path.Combine(fontDirectory, RegularFile);
        var boldPath = Path.Combine(fontDirectory, BoldFile);
        var missing = new List<string>();
        if (!File.Exists(regularPath)) missing.Add(regularPath);
        if (!File.Exists(boldPath)) missing.Add(boldPath);
        if (missing.Count > 0)
        {
            Log.Error($"UI font file not found: {string.Join(", ", missing)}. Text falls back to the built-in font (ASCII only).");
            var fallback = new UiFonts(owns: false);
            var def = Raylib.GetFontDefault();
            for (var i = 0; i < PixelSizes.Length; i++) { fallback._regular[i] = def; fallback._bold[i] = def; }
            fallback.FillAdvances(CodePoints());
            return fallback;
        }
        var codes = CodePoints();
        var fonts = new UiFonts(owns: true) { _regularPath = regularPath, _boldPath = boldPath, _codes = codes };
        // The largest atlases give the advances layout measures with, so they are made at once: from
        // the glyphs drawn in the background since start-up when that was asked for, else here.
        var last = PixelSizes.Length - 1;
        var early = TakePrepared(fontDirectory);
        fonts._regular[last] = early?.regular is { } r ? Upload(r) : LoadOne(regularPath, PixelSizes[last], codes);
        fonts._bold[last] = early?.bold is { } b ? Upload(b) : LoadOne(boldPath, PixelSizes[last], codes);
        fonts.FillAdvances(codes);
        return fonts;
    }

    // ---- glyphs drawn while the game starts ----------------------------------------------------------

    /// <summary>A font's glyphs and their atlas image, made without GL (so on any thread), waiting for its texture.</summary>
    private sealed class Unuploaded
    {
        public Font Font;
        public Raylib_cs.Image Atlas;
    }

    private static Task<(Unuploaded? regular, Unuploaded? bold)>? _preparing;
    private static string? _preparingDir;

    /// <summary>True while the large atlases are being drawn in the background.</summary>
    public static bool Preparing => _preparing is { IsCompleted: false };

    /// <summary>
    /// Starts drawing the two large atlases on a worker thread (drawing glyphs needs no GL), so the
    /// cost overlaps building the models and opening the window; <see cref="Load"/> then only uploads them.
    /// </summary>
    public static void Prepare(string fontDirectory)
    {
        if (_preparing is not null) return;
        var size = PixelSizes[^1];
        var regular = Path.Combine(fontDirectory, RegularFile);
        var bold = Path.Combine(fontDirectory, BoldFile);
        if (!File.Exists(regular) || !File.Exists(bold)) return;
        _preparingDir = fontDirectory;
        // The wide glyphs' warnings (see LoadOne) are kept quiet until the atlases are up.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _preparing = Task.Run(() =>
        {
            var codes = CodePoints();
            return (Draw(regular, size, codes), Draw(bold, size, codes));
        });
    }

    private static (Unuploaded? regular, Unuploaded? bold)? TakePrepared(string fontDirectory)
    {
        var task = _preparing;
        if (task is null) return null;
        _preparing = null;
        try
        {
            var result = task.GetAwaiter().GetResult();
            if (string.Equals(_preparingDir, fontDirectory, StringComparison.Ordinal)) return result;
            Discard(result.regular);
            Discard(result.bold);
            return null;
        }
        catch (Exception e)
        {
            Log.Warning($"The UI fonts could not be prepared in the background ({e.Message}); they are loaded now.");
            return null;
        }
    }

    private static Unuploaded? Draw(string path, int size, int[] codes)
    {
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codes)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codes.Length, FontType.Default);
        if (glyphs is null) return null;
        // As the loader of a whole font does it: 4 pixels around each glyph, packed by rectangles.
        const int padding = 4;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codes.Length, size, padding, 0);
        return new Unuploaded
        {
            Font = new Font { BaseSize = size, GlyphCount = codes.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs },
            Atlas = atlas,
        };
    }

    private static Font Upload(Unuploaded u)
    {
        var font = u.Font;
        font.Texture = Raylib.LoadTextureFromImage(u.Atlas);
        Raylib.UnloadImage(u.Atlas);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(font))
        {
            Log.Error("A UI font prepared at start-up could not be uploaded; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static void Discard(Unuploaded? u)
    {
        if (u is null) return;
        Raylib.UnloadImage(u.Atlas);
        Raylib.UnloadFontData(u.Font.Glyphs, u.Font.GlyphCount);
        Raylib.MemFree(u.Font.Recs);
    }

    private static Font LoadOne(string path, int size, int[] codes)
    {
        // A few wide glyphs (Cyrillic signs, arrows) overflow the atlas cell estimate and the loader
        // warns once per glyph and size; they still render, so keep the console readable.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var f = Raylib.LoadFontEx(path, size, codes, codes.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(f))
        {
            Log.Error($"UI font '{path}' could not be loaded at {size} px; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>The face whose atlas is closest above the wanted pixel size (downscaling stays sharp).</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        var i = 0;
        while (i < PixelSizes.Length - 1 && PixelSizes[i] < pixelSize * 0.92f) i++;
        if (set[i].Texture.Id == 0) set[i] = LoadOne(bold ? _boldPath : _regularPath, PixelSizes[i], _codes);
        return set[i];
    }

    private void FillAdvances(int[] codes)
    {
        Fill(_regular[^1], _advanceRegular);
        Fill(_bold[^1], _advanceBold);

        void Fill(Font font, Dictionary<int, float> into)
        {
            var inv = 1f / Math.Max(1, font.BaseSize);
            foreach (var cp in codes)
            {
                var idx = Raylib.GetGlyphIndex(font, cp);
                var adv = font.Glyphs[idx].AdvanceX;
                into[cp] = (adv == 0 ? font.Recs[idx].Width : adv) * inv;
            }
        }
    }

    /// <summary>Advance of one code point at font size 1 (canvas units scale it).</summary>
    public float Advance(int codePoint, bool bold)
    {
        var map = bold ? _advanceBold : _advanceRegular;
        if (map.TryGetValue(codePoint, out var a)) return a;
        return map.TryGetValue('?', out var q) ? q : 0.6f;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            width += Advance(cp, bold) * fontSize;
        }
        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;

    public void Unload()
    {
        if (!_ownsFonts) return;
        foreach (var f in _regular) if (f.Texture.Id != 0) Raylib.UnloadFont(f);
        foreach (var f in _bold) if (f.Texture.Id != 0) Raylib.UnloadFont(f);
    }
}
