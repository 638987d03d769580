/*
 * Turns the draw items that UiSystem has laid out into Rlgl quads and Raylib shape and text calls.
 * Load has to run first, since Paint returns at once without fonts, and Unload gives back the
 * fonts, the white texture and the cached sprite textures. Paint stores the screen height,
 * refreshes the layout, then sets the clip for each item and hands it to DrawImage or DrawLabel.
 * Rectangles stay in canvas units with y up until ToScreen applies the item's matrix and flips
 * them. The state is static, so it describes one window and one GL context at a time.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UiImage = Engine.UI.Image;
using RImage = Raylib_cs.Image;

namespace Engine.Desktop.Ui;

/// <summary>
/// Draws the UI of a world over the 3D view: world-space canvases first, then screen canvases by
/// sort order, each in hierarchy order, as <see cref="UiSystem"/> laid them out. The UI's origin is
/// bottom-left and Raylib's top-left, so every point is flipped here and nowhere else. Sprites are
/// uploaded once and kept until their pixels change; text pieces arrive with cached UTF-8, so a
/// steady frame allocates nothing.
/// </summary>
public static unsafe class UiPainter
{
    private const int Quads = 0x0007;

    /// <summary>
    /// Null until Load and again after Unload; Paint and OverlayFont test for that.
    /// </summary>
    private static UiFonts? _fonts;
    /// <summary>
    /// One white pixel, so a plain coloured image goes through the same textured quad path: white
    /// times the vertex colour is that colour.
    /// </summary>
    private static Texture2D _white;
    /// <summary>
    /// Keyed by object identity, with the sprite's Version at upload time. Entries leave only in
    /// Unload, so a sprite drawn once stays referenced until then.
    /// </summary>
    private static readonly Dictionary<Sprite, (Texture2D tex, int version)> Textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Set at the start of Paint; ToScreen and SetClip flip y with it, so neither gives a right
    /// answer before that.
    /// </summary>
    private static int _screenH;
    /// <summary>
    /// Mirrors whether Raylib's scissor mode is open, so that each begin gets exactly one end.
    /// </summary>
    private static bool _scissorOn;
    private static UiRect _scissor;
    /// <summary>
    /// Never reset: the first paint exception is logged and later ones stay silent, instead of
    /// filling the log every frame.
    /// </summary>
    private static bool _reportedPaintError;

    /// <summary>Starts drawing the fonts' large atlases in the background before the window opens (optional).</summary>
    public static void PrepareFonts(string fontDirectory) => UiFonts.Prepare(fontDirectory);

    /// <summary>Loads the fonts (needs the window's GL context).</summary>
    public static void Load(string fontDirectory)
    {
        // A second Load would otherwise lose the handles of the textures and fonts loaded before.
        Unload();
        _fonts = UiFonts.Load(fontDirectory);
        // Layout now measures with the same advances that DrawGlyphs steps by.
        TextMeasure.Current = _fonts;
        // The pixel lives on the stack and is uploaded before the method returns. The image must
        // not go to UnloadImage, which would try to free stack memory.
        var px = stackalloc byte[] { 255, 255, 255, 255 };
        var img = new RImage { Data = px, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _white = Raylib.LoadTextureFromImage(img);
    }

    /// <summary>
    /// Also works before any Load: the dictionary is empty, the white texture's id is 0 and the
    /// fonts are null. Deleting textures needs the GL context to be still alive.
    /// </summary>
    public static void Unload()
    {
        foreach (var (_, (tex, _)) in Textures) Raylib.UnloadTexture(tex);
        Textures.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
        _fonts?.Unload();
        _fonts = null;
        // Only a measurer of this kind is replaced; one installed by other code stays in place.
        if (TextMeasure.Current is UiFonts) TextMeasure.Current = new ApproximateTextMeasurer();
    }

    /// <summary>The regular face for text drawn outside the UI (the frame-time overlay); null before the fonts load.</summary>
    internal static Font? OverlayFont(float pixelSize) => _fonts?.Pick(pixelSize, bold: false);

    /// <summary>Draws every canvas of <paramref name="world"/>; call between BeginDrawing and EndDrawing, after the 3D pass.</summary>
    public static void Paint(World world, int screenWidth, int screenHeight)
    {
        var ui = world.FindModule<UiSystem>();
        if (ui is null || _fonts is null) return;
        _screenH = screenHeight;
        try
        {
            // Must come before DrawItems is read, so the items match this frame's layout.
            ui.Layout();
            // Vertices still waiting from the 3D pass are drawn with the GL state at flush time,
            // so they go out before culling is switched off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            foreach (ref readonly var item in ui.DrawItems)
            {
                SetClip(item.HasClip, item.Clip);
                // A graphic of any other type draws nothing here.
                switch (item.Graphic)
                {
                    case UiImage image: DrawImage(image, in item); break;
                    case Label label: DrawLabel(label, in item); break;
                }
            }
        }
        catch (Exception e)
        {
            // An exception drops the remaining items of this frame only; the next Paint tries
            // again.
            if (!_reportedPaintError) Log.Exception(e);
            _reportedPaintError = true;
        }
        finally
        {
            // Runs after a failure too. The scissor is closed, the waiting UI vertices are flushed
            // while culling is still off, and only then is culling restored for the next 3D pass.
            SetClip(false, default);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    // ---- clipping ----------------------------------------------------------------------------

    private static void SetClip(bool on, UiRect clip)
    {
        // Off to off needs nothing whatever the rectangle, and neither does the same rectangle
        // twice. Skipping matters because each scissor change flushes the batch.
        if (on == _scissorOn && (!on || clip == _scissor)) return;
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = on;
        _scissor = clip;
        if (!on) return;
        var x = (int)MathF.Floor(clip.X);
        // The scissor wants its top edge measured from the top of the screen: with a height of 720
        // and a clip from y 100 to 150, that is 720 - 150 = 570.
        var y = (int)MathF.Floor(_screenH - clip.YMax);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(clip.Width)), Math.Max(0, (int)MathF.Ceiling(clip.Height)));
    }

    // ---- images ------------------------------------------------------------------------------

    private static RColor ToRaylib(Engine.Color c, float alpha)
    {
        // Adding 0.5 makes the truncating cast round to nearest (0.5 gives 128), and the clamp
        // stops values outside 0 to 1 from wrapping.
        static byte B(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    }

    /// <summary>
    /// The matrix is applied while y still points up; flipping first would mirror rotations and
    /// offsets.
    /// </summary>
    private static Vector2 ToScreen(in Matrix3x2 m, float x, float y)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        return new Vector2(p.X, _screenH - p.Y);
    }

    /// <summary>
    /// Returns the cached texture while the version matches, else uploads again. Pixels must hold
    /// four bytes for each of Width times Height pixels.
    /// </summary>
    private static Texture2D TextureOf(Sprite sprite)
    {
        if (Textures.TryGetValue(sprite, out var entry) && entry.version == sprite.Version) return entry.tex;
        // A sprite not seen before leaves the entry at its default with id 0; any other id is the
        // outdated texture, freed before it is replaced.
        if (entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
        Texture2D tex;
        fixed (byte* p = sprite.Pixels)
        {
            var img = new RImage { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The smaller sizes are made here and handed over with the picture: software GL builds a
            // program the first time it is asked to make them, a tenth of a second of the first frame.
            var sizes = Raylib.ImageCopy(img);
            // Making mipmaps reallocates the image's memory, so it works on Raylib's own copy and
            // not on the pinned managed array.
            Raylib.ImageMipmaps(ref sizes);
            tex = Raylib.LoadTextureFromImage(sizes);
            Raylib.UnloadImage(sizes);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Textures[sprite] = (tex, sprite.Version);
        return tex;
    }

    /// <summary>
    /// Picks the texture in a fixed order: the material's render texture, then the sprite, then
    /// plain white. The image kind then decides how the rectangle is cut up.
    /// </summary>
    private static void DrawImage(UiImage image, in UiDrawItem item)
    {
        var color = image.Color * image.Tint;
        var alpha = item.GroupAlpha;
        // 0.002 is about half of 1/255, so what is skipped here would be practically invisible.
        if (color.A * alpha <= 0.002f) return;
        var rc = ToRaylib(color, alpha);
        var r = item.Rect;
        var m = item.Matrix;

        uint texId;
        var flipV = false;
        if (image.Material?.MainTexture is Engine.Rendering.RenderTexture { BackendHandle: RenderTexture2D target })
        {
            texId = target.Texture.Id;
            // A render texture's rows run bottom to top, the reverse of a sprite's, so its v has
            // to be turned over.
            flipV = true;
        }
        else if (image.Sprite is { } sprite)
        {
            texId = TextureOf(sprite).Id;
            if (image.PreserveAspect) r = Fit(r, sprite.Aspect);
            var hasBorder = sprite.Border.Left > 0 || sprite.Border.Right > 0 || sprite.Border.Top > 0 || sprite.Border.Bottom > 0;
            if (image.Kind == ImageKind.Sliced && hasBorder)
            {
                DrawSliced(texId, sprite, image.PixelsPerUnit, r, in m, rc);
                return;
            }
            if (image.Kind == ImageKind.Filled && hasBorder && image.FillMethod != FillMethod.Radial)
            {
                // A rounded bar shortens with its caps intact rather than being cut off square.
                if (image.FillAmount > 0f) DrawSliced(texId, sprite, image.PixelsPerUnit, FillPart(r, image), in m, rc);
                return;
            }
        }
        else
        {
            // The rounded path draws an upright rectangle only, so rotated, mirrored or filled
            // images go on as square-cornered quads without an outline.
            if ((image.CornerRadius > 0 || image.OutlineWidth > 0) && image.Kind != ImageKind.Filled && IsAxisAligned(in m))
            {
                DrawRounded(image, r, in m, rc, alpha);
                return;
            }
            texId = _white.Id;
        }

        if (image.Kind == ImageKind.Filled)
        {
            DrawFilled(texId, image, r, in m, rc, flipV);
            return;
        }
        Quad(texId, in m, r.XMin, r.YMin, r.XMax, r.YMax, 0, flipV ? 0 : 1, 1, flipV ? 1 : 0, rc);
    }

    /// <summary>
    /// The filled share of the rectangle, kept at the end named by the origin: 200 wide at 0.25
    /// gives 50 units at the left, or at the right for origin 1. Anything not horizontal counts as
    /// vertical, so the caller keeps radial fills out.
    /// </summary>
    private static UiRect FillPart(UiRect r, UiImage image)
    {
        var a = image.FillAmount;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * a;
            return image.FillOrigin == 1 ? new UiRect(r.XMax - w, r.Y, w, r.Height) : new UiRect(r.X, r.Y, w, r.Height);
        }
        var h = r.Height * a;
        return image.FillOrigin == 1 ? new UiRect(r.X, r.YMax - h, r.Width, h) : new UiRect(r.X, r.Y, r.Width, h);
    }

    /// <summary>
    /// The largest centred rectangle with the given width-to-height ratio. A 200 by 100 box with
    /// aspect 1 becomes 100 by 100, moved 50 to the right; a flat box or an aspect of zero comes
    /// back unchanged.
    /// </summary>
    private static UiRect Fit(UiRect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        var ra = r.Width / r.Height;
        if (ra > aspect)
        {
            var w = r.Height * aspect;
            return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>
    /// Both scales must be positive as well, because DrawRounded would get a negative width or
    /// height from a mirrored matrix.
    /// </summary>
    private static bool IsAxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;

    /// <summary>One textured quad: local corners (x0, y0)–(x1, y1) with texture coordinates u0..u1, v at the bottom and top.</summary>
    private static void Quad(uint tex, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, RColor c)
    {
        var tl = ToScreen(m, x0, y1);
        var bl = ToScreen(m, x0, y0);
        var br = ToScreen(m, x1, y0);
        var tr = ToScreen(m, x1, y1);
        // Flushes first if four more vertices do not fit, so a quad is never split between
        // batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Nine-slice: corners keep their size, edges stretch along one axis and the middle along both.
    /// Borders are in sprite pixels, and dividing by pixels per unit turns them into canvas units.
    /// </summary>
    private static void DrawSliced(uint tex, Sprite sprite, float pixelsPerUnit, UiRect r, in Matrix3x2 m, RColor c)
    {
        var b = sprite.Border;
        var ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        float l = b.Left / ppu, rt = b.Right / ppu, bt = b.Bottom / ppu, tp = b.Top / ppu;
        // Borders wider than the element shrink together so the corners never overlap.
        var sx = l + rt > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1f;
        var sy = bt + tp > r.Height && bt + tp > 0 ? r.Height / (bt + tp) : 1f;
        // Borders of 20 and 20 in a width of 30 get a factor of 0.75, so each becomes 15 and the
        // middle column vanishes.
        l *= sx; rt *= sx; bt *= sy; tp *= sy;
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bt, r.YMax - tp, r.YMax];
        // Taken from the unshrunk borders, so a squeezed corner still shows its whole piece of the
        // picture.
        Span<float> us = [0, b.Left / sprite.Width, 1 - b.Right / sprite.Width, 1];
        // v runs from the top row (0) to the bottom row (1).
        Span<float> vs = [1, 1 - b.Bottom / sprite.Height, b.Top / sprite.Height, 0];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            // Leaves out cells with no area, such as those of a zero border or a squeezed-out
            // middle.
            if (xs[i + 1] - xs[i] <= 0.001f || ys[j + 1] - ys[j] <= 0.001f) continue;
            Quad(tex, in m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c);
        }
    }

    /// <summary>
    /// Cuts the texture coordinates together with the rectangle, so the picture is uncovered and
    /// not squashed. At 0.25 a horizontal fill shows u 0 to 0.25, or 0.75 to 1 from origin 1.
    /// </summary>
    private static void DrawFilled(uint tex, UiImage image, UiRect r, in Matrix3x2 m, RColor c, bool flipV)
    {
        var a = image.FillAmount;
        if (a <= 0f) return;
        float vb = flipV ? 0 : 1, vt = flipV ? 1 : 0;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * a;
                if (image.FillOrigin == 1) Quad(tex, in m, r.XMax - w, r.YMin, r.XMax, r.YMax, 1 - a, vb, 1, vt, c);
                else Quad(tex, in m, r.XMin, r.YMin, r.XMin + w, r.YMax, 0, vb, a, vt, c);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * a;
                if (image.FillOrigin == 1) Quad(tex, in m, r.XMin, r.YMax - h, r.XMax, r.YMax, 0, VAt(r, flipV, r.YMax - h), 1, VAt(r, flipV, r.YMax), c);
                else Quad(tex, in m, r.XMin, r.YMin, r.XMax, r.YMin + h, 0, VAt(r, flipV, r.YMin), 1, VAt(r, flipV, r.YMin + h), c);
                return;
            }
            default:
                DrawRadial(tex, image, r, in m, c, flipV);
                return;
        }
    }

    /// <summary>
    /// Texture v at height y of the full rectangle: for a sprite the bottom edge gives 1 and the
    /// top 0, and flipV swaps them. A rectangle without height counts as its bottom edge.
    /// </summary>
    private static float VAt(UiRect r, bool flipV, float y)
    {
        var t = r.Height > 0 ? (y - r.YMin) / r.Height : 0;
        return flipV ? t : 1 - t;
    }

    /// <summary>
    /// Draws a fan of triangles from the centre to points on the rectangle's edge, starting at the
    /// middle of the side that the origin names.
    /// </summary>
    private static void DrawRadial(uint tex, UiImage image, UiRect r, in Matrix3x2 m, RColor c, bool flipV)
    {
        // Origin 0 bottom, 1 right, 2 top, 3 left; the sweep covers the whole rectangle, not just its inscribed circle.
        var start = (image.FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f } * Mathx.Deg2Rad;
        // Angles grow counterclockwise because y still points up here, so a clockwise fill sweeps
        // negative.
        var sweep = image.FillAmount * MathF.Tau * (image.FillClockwise ? -1f : 1f);
        // A full turn takes 64 triangles and a quarter 16; a tiny fill still gets one.
        var steps = Math.Max(1, (int)MathF.Ceiling(64 * image.FillAmount));
        var center = r.Center;
        var prev = EdgePoint(r, center, start);
        for (var i = 1; i <= steps; i++)
        {
            var next = EdgePoint(r, center, start + sweep * i / steps);
            Rlgl.CheckRenderBatchLimit(4);
            // Triangles go in as quads with a repeated corner: a change of draw mode would drop the texture.
            Rlgl.SetTexture(tex);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Swapping the two edge points keeps the winding the same for both sweep directions.
            var (p1, p2) = sweep < 0 ? (prev, next) : (next, prev);
            Vertex(in m, r, center, flipV);
            Vertex(in m, r, p1, flipV);
            Vertex(in m, r, p2, flipV);
            Vertex(in m, r, p2, flipV);
            Rlgl.End();
            prev = next;
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Texture coordinates come from the point's place in the full rectangle, so the picture stays
    /// still while the sweep grows over it.
    /// </summary>
    private static void Vertex(in Matrix3x2 m, UiRect r, Vector2 local, bool flipV)
    {
        var u = r.Width > 0 ? (local.X - r.XMin) / r.Width : 0;
        var v = r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0;
        Rlgl.TexCoord2f(u, flipV ? v : 1 - v);
        var s = ToScreen(m, local.X, local.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>
    /// Follows a ray from the centre to the first side it meets. For 200 by 100 at 45 degrees the
    /// sides are 141.4 and 70.7 away, so the smaller wins and the point lies 50 right and 50 up, on
    /// the top edge.
    /// </summary>
    private static Vector2 EdgePoint(UiRect r, Vector2 c, float angle)
    {
        var dx = MathF.Cos(angle);
        var dy = MathF.Sin(angle);
        var hx = r.Width * 0.5f;
        var hy = r.Height * 0.5f;
        // A ray parallel to these sides never reaches them, so the huge value leaves the choice to
        // the other axis and avoids dividing by nearly zero.
        var tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    private static void DrawRounded(UiImage image, UiRect r, in Matrix3x2 m, RColor c, float alpha)
    {
        // Two opposite corners are enough, because the caller has checked that the matrix does not
        // rotate.
        var tl = ToScreen(m, r.XMin, r.YMax);
        var br = ToScreen(m, r.XMax, r.YMin);
        var rec = new Rectangle(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
        var scale = m.M11;
        var minSide = MathF.Max(1f, MathF.Min(rec.Width, rec.Height));
        // Raylib takes the radius as a share of half the shorter side. A radius of 8 at scale 1.5
        // on a 48 pixel side gives 8 * 1.5 * 2 / 48 = 0.5, and larger radii stop at fully round
        // ends.
        var roundness = Math.Clamp(image.CornerRadius * scale * 2f / minSide, 0f, 1f);
        Raylib.DrawRectangleRounded(rec, roundness, 12, c);
        if (image.OutlineWidth > 0)
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 12, image.OutlineWidth * scale, ToRaylib(image.OutlineColor, alpha));
    }

    // ---- labels ------------------------------------------------------------------------------

    private static void DrawLabel(Label label, in UiDrawItem item)
    {
        // Not null here: Paint returns before drawing when no fonts are loaded.
        var fonts = _fonts!;
        var r = item.Rect;
        var m = item.Matrix;
        var pieces = label.GetPlacedText(r.Width, r.Height);
        if (pieces.IsEmpty) return;
        var baseColor = label.Color * label.Tint;
        var alpha = item.GroupAlpha;
        // The length of the transformed x axis, which stays right under rotation, where M11 alone
        // would shrink towards zero.
        var scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        // Negated because the matrix turns counterclockwise with y up, while Raylib's positive
        // angles turn clockwise on screen.
        var rotation = -MathF.Atan2(m.M12, m.M11) * Mathx.Rad2Deg;
        foreach (ref readonly var p in pieces)
        {
            var left = r.XMin + p.X;
            // Pieces are placed downwards from the top of the rectangle, while y here grows
            // upwards.
            var top = r.YMax - p.Top;
            // Zero or more is the index of an inline sprite; a negative value means text.
            if (p.Sprite >= 0)
            {
                if (label.GetInlineSprite(p.Sprite) is not { } s) continue;
                var side = p.Size;
                // Its bottom sits just under the baseline, as a capital with a slight descent would.
                var y1 = top + side * 0.02f;
                // Drawn in white so the sprite keeps its own colours; from the label it takes only
                // the alpha.
                Quad(TextureOf(s).Id, in m, left, y1 - side, left + side, y1, 0, 1, 1, 0, ToRaylib(Engine.Color.White, baseColor.A * alpha));
                continue;
            }
            if (p.Utf8 is null || p.Length == 0) continue;
            // A piece's own colour replaces the label's, but is still multiplied by the label's
            // alpha, so fading a label fades its coloured parts too.
            var col = p.Color is { } rc ? rc.WithAlpha(rc.A * baseColor.A) : baseColor;
            if (col.A * alpha <= 0.002f) continue;
            // Size in real screen pixels, which is what Pick needs to choose an atlas; p.Size is
            // in canvas units.
            var px = p.Size * scale;
            if (px < 1f) continue;
            var font = fonts.Pick(px, p.Bold);
            var rcol = ToRaylib(col, alpha);
            if (label.ShadowColor is { } shadow && MathF.Abs(rotation) < 0.01f)
            {
                // Drawn before the text so the text covers it, and multiplied by the text's alpha
                // so both fade together. The offset has y up, so a negative y drops the shadow.
                var sc = ToRaylib(shadow.WithAlpha(shadow.A * col.A), alpha);
                DrawGlyphs(fonts, font, label.Parsed.Plain, in p, in m, left + label.ShadowOffset.X, top + label.ShadowOffset.Y, px, sc);
            }
            if (MathF.Abs(rotation) >= 0.01f)
            {
                var pos = ToScreen(m, left, top);
                // Rotated text goes out as one string turned about its top-left corner, since
                // DrawGlyphs cannot turn single glyphs. Raylib reads up to a zero byte, so the
                // cached UTF-8 has to end with one.
                fixed (byte* text = p.Utf8)
                    Raylib.DrawTextPro(font, (sbyte*)text, pos, Vector2.Zero, rotation, px, 0f, rcol);
                continue;
            }
            DrawGlyphs(fonts, font, label.Parsed.Plain, in p, in m, left, top, px, rcol);
        }
    }

    /// <summary>Glyph by glyph at the measured advances: small atlases round their advances, which would drift from the layout.</summary>
    private static void DrawGlyphs(UiFonts fonts, Font font, string plain, in PlacedText p, in Matrix3x2 m, float left, float top, float px, RColor color)
    {
        var x = left;
        // Start and Length count UTF-16 units of the plain text; the limit keeps a piece from
        // reading past its end.
        var end = Math.Min(plain.Length, p.Start + p.Length);
        for (var i = p.Start; i < end; i++)
        {
            int cp = plain[i];
            // A surrogate pair is one glyph with one advance, so the index moves twice.
            // UiFonts.MeasureWidth pairs them the same way, which keeps drawn and measured widths
            // equal.
            if (char.IsHighSurrogate(plain[i]) && i + 1 < end && char.IsLowSurrogate(plain[i + 1]))
            {
                cp = char.ConvertToUtf32(plain[i], plain[i + 1]);
                i++;
            }
            // Blanks are not drawn but still move x below.
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, cp, ToScreen(m, x, top), px, color);
            // Steps in canvas units, by p.Size and not px, because ToScreen applies the scale;
            // using px would scale the spacing twice.
            x += fonts.Advance(cp, p.Bold) * p.Size;
        }
    }
}
