/*
 * Turns icon names into sprites on demand: a request to Get strips the grey suffix, finds the
 * drawing routine, and either reads cached pixels or runs the routine on an IconCanvas. The canvas
 * collects layers described by Sdf distance functions and rasterises them in ToSprite. Add then
 * stores the coloured sprite together with a grey copy made from its pixels. Panel and bar sprites
 * take a separate path with fixed pixel sizes and no disk cache. The built sprites, the icon size
 * and the drawer table are shared static state, so the entry points that touch them hold one lock.
 */
using System.Numerics;
using Engine;
using Engine.Resources;
using Engine.UI;

namespace UI;

/// <summary>
/// Draws the game's icons from shapes (signed distances, anti-aliased) into RGBA buffers at start-up,
/// so the game ships no image files. Icons get a dark cartoon outline and a soft top-to-bottom shade;
/// the panel and bar sprites are white so an image's colour tints them, with borders for slicing.
/// </summary>
public static class SpriteLibrary
{
    /// <summary>
    /// Holds coloured and grey sprites under their full names, for the current icon size only.
    /// Touch it while holding Gate.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Built = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    /// <summary>
    /// Zero means no size has been chosen yet; Get then falls back to 128.
    /// </summary>
    private static int _iconSize;
    // Each icon is drawn when it is first asked for: start-up drew all of them, most of which the
    // first screen never shows.
    private static Dictionary<string, Action<IconCanvas>>? _drawers;
    /// <summary>
    /// These names have no entry in the drawer table: AddPanelSprites makes them together, at sizes
    /// that ignore the icon size.
    /// </summary>
    private static readonly string[] PanelNames = [SpriteNames.Panel, SpriteNames.BarBackground, SpriteNames.BarFill];

    /// <summary>Every name the library answers, built or not.</summary>
    public static IReadOnlyCollection<string> Names
    {
        get
        {
            // Reading Drawers may create the table, so even listing the names needs the lock.
            lock (Gate)
            {
                var names = new List<string>();
                foreach (var name in Drawers.Keys.Concat(PanelNames)) { names.Add(name); names.Add(name + SpriteNames.GreySuffix); }
                return names;
            }
        }
    }

    /// <summary>
    /// Created on first use by callers that already hold Gate. ToDictionary throws on a repeated
    /// key, so two icons yielded under one name would break the first lookup of anything.
    /// </summary>
    private static Dictionary<string, Action<IconCanvas>> Drawers => _drawers ??= Icons().ToDictionary(i => i.Item1, i => i.Item2, StringComparer.Ordinal);

    /// <summary>Finds the library's sprites for <see cref="Assets.Load{T}"/>, building them on first use.</summary>
    public static IAssetProvider AssetProvider { get; } = new Provider();

    /// <summary>
    /// A folder where drawn icons are kept between runs, so each is drawn once per install of the game
    /// rather than at every start; null (the default, and in tests) keeps nothing.
    /// </summary>
    public static string? CacheFolder
    {
        get => IconCache.Folder;
        // Taking the lock keeps the folder from changing between the cache read and the cache
        // write of an icon being drawn in Get.
        set { lock (Gate) IconCache.Folder = value; }
    }

    /// <summary>Sets the icon size (tests ask for small ones to keep start-up quick); a new size forgets the icons drawn at the old one.</summary>
    public static void Build(int iconSize = 128)
    {
        lock (Gate) SetSize(iconSize);
    }

    private static void SetSize(int iconSize)
    {
        // Clamping comes before the comparison, so asking for 1000 twice means 512 both times and
        // the second call keeps the sprites already built.
        iconSize = Math.Clamp(iconSize, 16, 512);
        if (_iconSize == iconSize) return;
        // This drops the panel sprites too, although their size does not depend on the icon size;
        // the next request makes them again.
        Built.Clear();
        _iconSize = iconSize;
    }

    /// <summary>The sprite of a name (drawn on first use); null for an unknown name.</summary>
    public static Sprite? Get(string name)
    {
        lock (Gate)
        {
            if (_iconSize == 0) SetSize(128);
            if (Built.TryGetValue(name, out var sprite)) return sprite;
            // Both variants are made from the plain name, so a request for a grey icon draws the
            // coloured one first and the final lookup picks the grey. Only one suffix is removed;
            // a doubled one ends as an unknown name.
            var plain = name.EndsWith(SpriteNames.GreySuffix, StringComparison.Ordinal) ? name[..^SpriteNames.GreySuffix.Length] : name;
            if (Drawers.TryGetValue(plain, out var draw))
            {
                // The cache is keyed by plain name and size and holds only coloured pixels. A hit
                // skips the drawing, while Add still works out the grey copy.
                if (IconCache.Read(plain, _iconSize) is { } cached) Add(plain, new Sprite(plain, _iconSize, _iconSize, cached));
                else
                {
                    var c = new IconCanvas(_iconSize);
                    draw(c);
                    var drawn = c.ToSprite(plain);
                    IconCache.Write(plain, _iconSize, drawn.Pixels);
                    Add(plain, drawn);
                }
            }
            else if (Array.IndexOf(PanelNames, plain) >= 0 && !Built.ContainsKey(SpriteNames.Panel)) AddPanelSprites();
            // Looks up the name as it was asked for, suffix included; a name that matched neither
            // branch was never added and gives null.
            return Built.GetValueOrDefault(name);
        }
    }

    private sealed class Provider : IAssetProvider
    {
        /// <summary>
        /// Answers requests for Sprite or a type it can be assigned to, such as object; other types
        /// get null before anything is drawn.
        /// </summary>
        public object? Load(string name, Type type) => type.IsAssignableFrom(typeof(Sprite)) ? Get(name) : null;
    }

    private static void Add(string name, Sprite sprite)
    {
        Built[name] = sprite;
        // The border is carried over so that a grey panel slices exactly like the coloured one.
        var grey = new Sprite(name + SpriteNames.GreySuffix, sprite.Width, sprite.Height, Greyed(sprite.Pixels)) { Border = sprite.Border };
        Built[grey.Name] = grey;
    }

    private static byte[] Greyed(byte[] src)
    {
        // Writes to a new array, because the source pixels still belong to the coloured sprite.
        var dst = new byte[src.Length];
        for (var i = 0; i < src.Length; i += 4)
        {
            // Weighted brightness: green counts most and blue least, and the weights add up to 1,
            // so white stays at 255.
            var lum = 0.3f * src[i] + 0.59f * src[i + 1] + 0.11f * src[i + 2];
            // Squeezes the range and lifts the dark end, so greyed icons look faded rather than
            // black: brightness 0 becomes 40 and 255 becomes 231.
            var g = (byte)Math.Clamp(lum * 0.75f + 40f, 0f, 255f);
            dst[i] = g;
            dst[i + 1] = g;
            dst[i + 2] = g;
            // Alpha is copied unchanged, which keeps the silhouette and its smooth edges.
            dst[i + 3] = src[i + 3];
        }
        return dst;
    }

    // ---- palette ---------------------------------------------------------------------------------

    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Colours shared by several icons; Hex takes red from the top byte, so 0xF7C531 is red 247,
    /// green 197, blue 49.
    /// </summary>
    private static readonly Color Gold = Hex(0xF7C531), GoldDark = Hex(0xE09B1A), GoldLight = Hex(0xFFE58A);
    private static readonly Color RedC = Hex(0xE2483D), RedDark = Hex(0xA8322B), BlueC = Hex(0x3F7FD9), BlueDark = Hex(0x2C5BA6);
    private static readonly Color GreenC = Hex(0x4CC35A), Steel = Hex(0xD9E2EC), SteelDark = Hex(0x8D99A6), Wood = Hex(0xA8642F);
    private static readonly Color WoodDark = Hex(0x7A4A2A), Stone = Hex(0xB8B2A6), StoneDark = Hex(0x8E887D), Cream = Hex(0xEADBC0);
    private static readonly Color White = Color.White, Ink = Hex(0x2B2233);

    // ---- icons -----------------------------------------------------------------------------------

    private static IEnumerable<(string, Action<IconCanvas>)> Icons()
    {
        // Drawers work in 128 by 128 units with y pointing down, whatever the pixel size. Later
        // layers cover earlier ones, and shapes need room for the outline: this disc of radius 54
        // reaches 59 of the 64 available.
        yield return (SpriteNames.Coin, c =>
        {
            c.Part(Sdf.Circle(64, 64, 54), Gold);
            c.Detail(Sdf.Ring(64, 64, 40, 5), GoldDark);
            c.Detail(Sdf.RoundBox(64, 64, 9, 22, 5), GoldDark);
            // The half-plane keeps points where x + y is at most 90. The centre sums to 128, so
            // only an arc at the upper left remains as a glint.
            c.Detail(Sdf.Ring(64, 64, 50, 3).Intersect(Sdf.HalfPlaneAbove(-1, -1, 90)), GoldLight);
        });
        yield return (SpriteNames.Star, c =>
        {
            // The tip lies at y = 18; rounding by 6 lifts it to about 12 and the outline to about
            // 7, still inside the canvas.
            c.Part(Sdf.Polygon(StarPoints(64, 68, 50, 22, 5)).Round(6), Hex(0xFFD43B));
            c.Detail(Sdf.Polygon(StarPoints(64, 68, 26, 11, 5)).Round(2), Hex(0xFFEA8F));
        });
        yield return (SpriteNames.Heart, c =>
        {
            var heart = Sdf.Circle(44, 50, 26).Union(Sdf.Circle(84, 50, 26)).Union(Sdf.Polygon([new(22, 60), new(106, 60), new(64, 110)]).Round(4));
            c.Part(heart, Hex(0xF0524F));
            c.Detail(Sdf.Circle(42, 44, 9), Hex(0xFF9A93));
        });
        yield return (SpriteNames.Sword, c => DrawSword(c, 45f));
        yield return (SpriteNames.Bow, c =>
        {
            // The ring is cut at x = 36, just where the string drawn next runs, so the string
            // joins the two ends of the arc.
            c.Part(Sdf.Ring(30, 64, 52, 11).Intersect(Sdf.HalfPlaneRight(36)), Wood);
            c.Part(Sdf.Segment(36, 16, 36, 112, 2.5f), Hex(0xF1E6D0));
            c.Part(Sdf.Segment(22, 64, 96, 64, 3.5f), WoodDark);
            c.Part(Sdf.Polygon([new(92, 52), new(114, 64), new(92, 76)]).Round(2), Steel);
        });
        yield return (SpriteNames.Shield, c =>
        {
            Vector2[] outer = [new(22, 20), new(106, 20), new(106, 62), new(64, 116), new(22, 62)];
            c.Part(Sdf.Polygon(outer).Round(8), Gold);
            // Shrinking the same outline by 9 leaves a gold rim of even width around the blue
            // field.
            c.Detail(Sdf.Polygon(outer).Round(8).Grow(-9), BlueC);
            c.Detail(Sdf.RoundBox(64, 56, 6, 26, 3), Hex(0x6FA3EE));
        });
        yield return (SpriteNames.Lock, c =>
        {
            // The shackle is cut off at y = 60. The body starts at y = 52 and is drawn afterwards,
            // so it hides the cut ends.
            c.Part(Sdf.Ring(64, 50, 24, 11).Intersect(Sdf.HalfPlaneBelowY(60, up: true)), SteelDark);
            c.Part(Sdf.RoundBox(64, 82, 40, 30, 9), Hex(0xF2B632));
            c.Detail(Sdf.Circle(64, 76, 8).Union(Sdf.RoundBox(64, 88, 3.5f, 11, 2)), Ink);
        });
        yield return (SpriteNames.Hammer, c =>
        {
            // One angle and one pivot serve the three pieces, so they turn as a single hammer; a
            // negative angle leans it to the left.
            var rot = -35f;
            c.Part(Sdf.RoundBox(64, 80, 8, 40, 4).Rotate(64, 64, rot), Wood);
            c.Part(Sdf.RoundBox(64, 34, 40, 16, 6).Rotate(64, 64, rot), SteelDark);
            c.Detail(Sdf.RoundBox(64, 28, 34, 4, 2).Rotate(64, 64, rot), Steel);
        });
        yield return (SpriteNames.Upgrade, c =>
        {
            c.Part(Sdf.Polygon([new(64, 12), new(112, 62), new(84, 62), new(84, 114), new(44, 114), new(44, 62), new(16, 62)]).Round(6), GreenC);
            c.Detail(Sdf.RoundBox(56, 86, 4, 22, 2), Hex(0x9BE6A3));
        });
        yield return (SpriteNames.Farm, c =>
        {
            c.Part(Sdf.RoundBox(64, 104, 54, 14, 10), Hex(0x7CC24B));
            foreach (var (tx, ty) in new[] { (40f, 40f), (64f, 28f), (88f, 40f) })
            {
                // The stem ends at the lower edge of its ear, 18 below the ear's centre, and is
                // drawn first so the ear covers the join.
                c.Part(Sdf.Segment(64, 100, tx, ty + 18, 3.5f), Hex(0x8F9A3A));
                c.Part(Sdf.RoundBox(tx, ty, 9, 18, 9), Hex(0xF2C94C));
            }
            c.Detail(Sdf.Segment(22, 104, 106, 104, 2), Hex(0x5E9B36));
        });
        yield return (SpriteNames.Barn, c =>
        {
            c.Part(Sdf.Polygon([new(18, 58), new(64, 18), new(110, 58), new(110, 114), new(18, 114)]).Round(4), RedC);
            c.Detail(Sdf.RoundBox(64, 92, 20, 22, 2), RedDark);
            c.Detail(Sdf.Segment(46, 72, 82, 112, 3).Union(Sdf.Segment(82, 72, 46, 112, 3)), White);
            c.Detail(Sdf.RoundBox(64, 50, 10, 8, 2), White);
        });
        yield return (SpriteNames.Barrack, c =>
        {
            c.Part(Sdf.Segment(64, 8, 64, 40, 2.5f), WoodDark);
            c.Part(Sdf.Polygon([new(64, 8), new(94, 17), new(64, 26)]).Round(1), BlueC);
            c.Part(Sdf.Polygon([new(12, 112), new(64, 32), new(116, 112)]).Round(5), Hex(0x9AA653));
            c.Detail(Sdf.Polygon([new(48, 112), new(64, 74), new(80, 112)]).Round(2), Hex(0x4F5A26));
        });
        yield return (SpriteNames.Wall, c =>
        {
            var wall = Sdf.RoundBox(64, 76, 54, 34, 4);
            // The battlements reach down to y = 46 and the wall starts at 42. The overlap makes
            // the union one solid shape without a seam.
            foreach (var x in new[] { 24f, 64f, 104f }) wall = wall.Union(Sdf.RoundBox(x, 36, 14, 10, 3));
            c.Part(wall, Stone);
            c.Detail(Sdf.Segment(12, 76, 116, 76, 2).Union(Sdf.Segment(46, 44, 46, 76, 2)).Union(Sdf.Segment(84, 44, 84, 76, 2))
                .Union(Sdf.Segment(64, 76, 64, 108, 2)).Union(Sdf.Segment(28, 76, 28, 108, 2)).Union(Sdf.Segment(100, 76, 100, 108, 2)), StoneDark);
        });
        yield return (SpriteNames.Tower, c =>
        {
            var top = Sdf.RoundBox(64, 38, 38, 10, 3);
            foreach (var x in new[] { 34f, 64f, 94f }) top = top.Union(Sdf.RoundBox(x, 22, 8, 8, 2));
            c.Part(Sdf.RoundBox(64, 78, 26, 40, 3), Stone);
            c.Part(top, StoneDark);
            c.Detail(Sdf.RoundBox(64, 76, 7, 12, 7), Ink);
        });
        yield return (SpriteNames.TownHall, c =>
        {
            c.Part(Sdf.Segment(64, 6, 64, 26, 2.5f), WoodDark);
            c.Part(Sdf.Polygon([new(64, 6), new(88, 13), new(64, 20)]).Round(1), Gold);
            c.Part(Sdf.RoundBox(64, 88, 50, 26, 3), Cream);
            // Drawn after the flagpole, so the roof covers the pole's foot.
            c.Part(Sdf.Polygon([new(8, 64), new(64, 24), new(120, 64)]).Round(4), Hex(0x4E6FB5));
            foreach (var x in new[] { 30f, 50f, 78f, 98f }) c.Detail(Sdf.RoundBox(x, 90, 4, 18, 2), Hex(0xC9B48F));
            c.Detail(Sdf.RoundBox(64, 98, 9, 16, 8), WoodDark);
        });
        yield return (SpriteNames.Ally, c =>
        {
            c.Part(Sdf.RoundBox(64, 100, 42, 26, 22), BlueC);
            c.Part(Sdf.Circle(64, 48, 24), Hex(0xF2C9A0));
            // One unit wider than the head and cut at y = 44, so the helmet covers the top of the
            // skull and leaves the face free.
            c.Detail(Sdf.Circle(64, 44, 25).Intersect(Sdf.HalfPlaneBelowY(44, up: true)), SteelDark);
            c.Detail(Sdf.Segment(64, 20, 64, 14, 4), RedC);
        });
        yield return (SpriteNames.Enemy, c =>
        {
            c.Part(Sdf.Polygon([new(42, 34), new(26, 6), new(54, 26)]).Round(2), Hex(0xEDE3D0));
            c.Part(Sdf.Polygon([new(86, 34), new(102, 6), new(74, 26)]).Round(2), Hex(0xEDE3D0));
            c.Part(Sdf.RoundBox(64, 100, 42, 26, 22), RedDark);
            c.Part(Sdf.Circle(64, 50, 25), Hex(0x7FA05A));
            c.Detail(Sdf.Circle(55, 48, 4).Union(Sdf.Circle(73, 48, 4)), Hex(0xFFE066));
        });
        yield return (SpriteNames.Close, c =>
        {
            c.Part(Sdf.Circle(64, 64, 54), RedC);
            c.Detail(Sdf.Segment(42, 42, 86, 86, 8).Union(Sdf.Segment(86, 42, 42, 86, 8)), White);
        });
        yield return (SpriteNames.Play, c =>
        {
            c.Part(Sdf.Circle(64, 64, 54), GreenC);
            c.Detail(Sdf.Polygon([new(52, 40), new(52, 88), new(90, 64)]).Round(5), White);
        });
        yield return (SpriteNames.Battle, c =>
        {
            // Both swords share one outline, because it is made from the union of the parts; where
            // they cross, the second simply lies on top.
            DrawSword(c, 45f);
            DrawSword(c, -45f);
        });
        yield return (SpriteNames.Settings, c =>
        {
            var gear = Sdf.Circle(64, 64, 38);
            // One tooth above the centre is copied eight times in 45 degree steps, which closes
            // the full circle.
            for (var i = 0; i < 8; i++) gear = gear.Union(Sdf.RoundBox(64, 20, 10, 12, 3).Rotate(64, 64, i * 45f));
            // The outline also grows inward into the hole: radius 15 minus 5 leaves a clear hole
            // of radius 10.
            c.Part(gear.Subtract(Sdf.Circle(64, 64, 15)), Hex(0x8795AD));
            c.Detail(Sdf.Ring(64, 64, 28, 3), Hex(0xB3BFD3));
        });
        yield return (SpriteNames.Sound, c =>
        {
            c.Part(Sdf.Polygon([new(24, 50), new(46, 50), new(74, 24), new(74, 104), new(46, 78), new(24, 78)]).Round(4), BlueC);
            // Both sound waves are rings around the mouth of the horn at x = 74, cut so that only
            // their right-hand arcs remain.
            c.Part(Sdf.Ring(74, 64, 20, 5).Intersect(Sdf.HalfPlaneRight(82)), BlueC);
            c.Part(Sdf.Ring(74, 64, 36, 5).Intersect(Sdf.HalfPlaneRight(88)), BlueC);
        });
        yield return (SpriteNames.Music, c =>
        {
            c.Part(Sdf.Circle(44, 92, 16).Union(Sdf.Circle(92, 82, 16)).Union(Sdf.RoundBox(57, 58, 4, 34, 2)).Union(Sdf.RoundBox(105, 48, 4, 34, 2))
                .Union(Sdf.Segment(57, 26, 105, 16, 7)), Hex(0x9B59D0));
        });
        yield return (SpriteNames.Vibration, c =>
        {
            c.Part(Sdf.RoundBox(64, 64, 22, 40, 7), Ink);
            c.Detail(Sdf.RoundBox(64, 62, 16, 30, 3), BlueC);
            // Runs for -1 and 1 only, mirroring the bars about x = 64: the inner pair falls at 30
            // and 98, the outer at 18 and 110.
            for (var side = -1; side <= 1; side += 2)
            {
                c.Part(Sdf.Segment(64 + side * 34, 44, 64 + side * 34, 84, 4), GoldDark);
                c.Part(Sdf.Segment(64 + side * 46, 52, 64 + side * 46, 76, 4), GoldDark);
            }
        });
        // The two team markers side by side: a ring and a diamond, in the colour-blind pair.
        yield return (SpriteNames.Teams, c =>
        {
            c.Part(Sdf.Ring(40, 64, 22, 7), Hex(0x56B4E9));
            c.Part(Sdf.Polygon([new(92, 34), new(122, 64), new(92, 94), new(62, 64)]).Subtract(Sdf.Polygon([new(92, 48), new(108, 64), new(92, 80), new(76, 64)])), Hex(0xE69F00));
        });
        yield return (SpriteNames.JoystickRing, c =>
        {
            // The outline is painted as a filled shape beneath the parts, so with one here the
            // dark ink would show through the nearly clear disc.
            c.Outline = 0;
            c.Part(Sdf.Circle(64, 64, 60), White.WithAlpha(0.16f));
            c.Detail(Sdf.Ring(64, 64, 58, 5), White.WithAlpha(0.8f));
        });
        yield return (SpriteNames.JoystickKnob, c =>
        {
            c.Outline = 3;
            c.OutlineColor = Ink.WithAlpha(0.5f);
            c.Part(Sdf.Circle(64, 64, 58), Hex(0xF4F1EA));
            c.Detail(Sdf.Circle(56, 54, 30), White);
        });
        yield return (SpriteNames.Circle, c =>
        {
            c.Outline = 0;
            // Shading would darken the lower part; without it the disc stays pure white and takes
            // a tint evenly.
            c.Shade = false;
            c.Part(Sdf.Circle(64, 64, 62), White);
        });
        yield return (SpriteNames.Glow, c =>
        {
            c.Outline = 0;
            c.Shade = false;
            // Paints at once instead of adding a layer, so ToSprite finds no layers here and only
            // converts the pixels.
            c.Gradient(64, 64, 63, White);
        });
    }

    /// <summary>
    /// The sword is laid out upright with its tip at the top, then its pieces turn about the canvas
    /// centre. A positive angle leans the tip to the right.
    /// </summary>
    private static void DrawSword(IconCanvas c, float angle)
    {
        c.Part(Sdf.Polygon([new(55, 80), new(55, 22), new(64, 8), new(73, 22), new(73, 80)]).Round(2).Rotate(64, 64, angle), Steel);
        c.Part(Sdf.RoundBox(64, 84, 28, 6, 3).Rotate(64, 64, angle), Hex(0xC9892C));
        c.Part(Sdf.RoundBox(64, 100, 6, 12, 3).Rotate(64, 64, angle), WoodDark);
        c.Part(Sdf.Circle(64, 116, 7).Rotate(64, 64, angle), Hex(0xC9892C));
        c.Detail(Sdf.Segment(64, 24, 64, 74, 2).Rotate(64, 64, angle), White);
    }

    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            // Starts at -90 degrees, which is straight up with y pointing down, and moves half a
            // point per step. With five points that is 36 degrees, alternating outer tips and
            // inner notches.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>
    /// Get checks only for the Panel sprite before calling this, so the three must be added
    /// together; one left out would stay missing until the size changes.
    /// </summary>
    private static void AddPanelSprites()
    {
        // White sprites: an image's colour tints them. Corners stay round when sliced.
        Add(SpriteNames.Panel, Rounded(SpriteNames.Panel, 64, 64, 20, White, edge: new Color(0.82f, 0.82f, 0.86f), edgeWidth: 3, border: 26));
        Add(SpriteNames.BarBackground, Rounded(SpriteNames.BarBackground, 32, 32, 16, Ink.WithAlpha(0.85f), edge: Ink, edgeWidth: 0, border: 15));
        Add(SpriteNames.BarFill, Rounded(SpriteNames.BarFill, 32, 32, 16, White, edge: new Color(0.88f, 0.88f, 0.88f), edgeWidth: 0, border: 15, highlight: true));
    }

    /// <summary>
    /// Works in pixels rather than design units. For slicing to keep corners whole the border
    /// should cover the radius: the panel has radius 20 and border 26, leaving 12 pixels in the
    /// middle to stretch.
    /// </summary>
    private static Sprite Rounded(string name, int w, int h, float radius, Color fill, Color edge, float edgeWidth, float border, bool highlight = false)
    {
        var px = new byte[w * h * 4];
        // The half-pixel inset puts the boundary through the centres of the outermost pixels,
        // leaving room for the soft edge. RoundBox also caps the radius, so a 32-pixel bar with
        // radius 16 gets 15.5.
        var box = Sdf.RoundBox(w / 2f, h / 2f, w / 2f - 0.5f, h / 2f - 0.5f, radius);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var d = box(x + 0.5f, y + 0.5f);
            // Coverage falls from 1 to 0 across one pixel: distance -0.5 gives 1, 0 gives 0.5, and
            // 0.5 gives 0.
            var a = Math.Clamp(0.5f - d, 0f, 1f);
            // The rim is the band less than edgeWidth inside the boundary; a width of 0 carries
            // the fill right to the edge.
            var col = edgeWidth > 0 && d > -edgeWidth ? edge : fill;
            if (highlight && y < h * 0.45f) col = Color.Lerp(col, White, 0.35f);
            // In a 32-pixel bar this darkens rows 23 to 31, so white drops to 219 there.
            if (highlight && y > h * 0.7f) col = col * new Color(0.86f, 0.86f, 0.86f, 1f);
            var i = (y * w + x) * 4;
            px[i] = (byte)(col.R * 255);
            px[i + 1] = (byte)(col.G * 255);
            px[i + 2] = (byte)(col.B * 255);
            // Coverage goes into alpha alone and the colour stays at full strength, the same
            // straight-alpha form that ToSprite produces.
            px[i + 3] = (byte)(col.A * a * 255);
        }
        return new Sprite(name, w, h, px) { Border = UiPadding.All(border) };
    }

    /// <summary>A square drawing surface in a 128-unit design space, composited straight into RGBA.</summary>
    private sealed class IconCanvas
    {
        private readonly int _size;
        /// <summary>
        /// Pixels per design unit: 1 at size 128, 0.5 at size 64.
        /// </summary>
        private readonly float _k;
        /// <summary>
        /// Colours here are premultiplied by alpha, unlike the finished sprite; the array starts
        /// fully transparent.
        /// </summary>
        private readonly Vector4[] _px;
        /// <summary>
        /// Layers wait here until ToSprite, because the outline needs the union of the parts before
        /// the first of them is painted.
        /// </summary>
        private readonly List<(Sdf.Fn f, Color c, bool part)> _layers = new();

        /// <summary>
        /// In design units. This and the two settings below are read only in ToSprite, so they hold
        /// for the whole icon wherever the drawer sets them.
        /// </summary>
        public float Outline = 5f;
        public Color OutlineColor = Ink;
        public bool Shade = true;

        public IconCanvas(int size)
        {
            _size = size;
            _k = size / 128f;
            _px = new Vector4[size * size];
        }

        public void Part(Sdf.Fn f, Color c) => _layers.Add((f, c, true));
        /// <summary>
        /// Painted like a part but left out of the outline's union, so a detail gets no dark edge
        /// of its own.
        /// </summary>
        public void Detail(Sdf.Fn f, Color c) => _layers.Add((f, c, false));

        /// <summary>A radial fade from opaque centre to clear rim (glows).</summary>
        public void Gradient(float cx, float cy, float r, Color c)
        {
            for (var y = 0; y < _size; y++)
            for (var x = 0; x < _size; x++)
            {
                var dx = (x + 0.5f) / _k - cx;
                var dy = (y + 0.5f) / _k - cy;
                var t = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) / r, 0f, 1f);
                // Squaring makes the glow fall off quickly: halfway to the rim the opacity is
                // 0.25, not 0.5.
                Blend(x, y, c, t * t);
            }
        }

        public Sprite ToSprite(string name)
        {
            if (Outline > 0)
            {
                // Stays null when a drawer adds no parts, and then no outline is painted.
                Sdf.Fn? union = null;
                foreach (var (f, _, part) in _layers)
                    if (part) union = union is null ? f : union.Union(f);
                // Painted first as a solid shape grown by the outline width; the layers then cover
                // its inside and leave only the rim visible.
                if (union is not null) Fill(union, OutlineColor, grow: Outline, shade: false);
            }
            foreach (var (f, c, _) in _layers) Fill(f, c, 0, Shade);

            var bytes = new byte[_size * _size * 4];
            for (var i = 0; i < _px.Length; i++)
            {
                var p = _px[i];
                var a = p.W;
                // Divides the alpha back out of the colour. White at half coverage is stored as
                // 0.5 throughout and becomes 255 with alpha 128; nearly clear pixels use 0 to
                // avoid dividing by almost nothing.
                var inv = a > 1e-5f ? 1f / a : 0f;
                bytes[i * 4] = (byte)Math.Clamp(p.X * inv * 255f + 0.5f, 0, 255);
                bytes[i * 4 + 1] = (byte)Math.Clamp(p.Y * inv * 255f + 0.5f, 0, 255);
                bytes[i * 4 + 2] = (byte)Math.Clamp(p.Z * inv * 255f + 0.5f, 0, 255);
                bytes[i * 4 + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
            }
            return new Sprite(name, _size, _size, bytes);
        }

        private void Fill(Sdf.Fn f, Color c, float grow, bool shade)
        {
            for (var y = 0; y < _size; y++)
            {
                var dy = (y + 0.5f) / _k;
                // Brightness runs from 1.1 at the top through 0.99 in the middle to 0.88 at the
                // bottom; the next line caps channels at 1, so bright colours cannot overflow.
                var lit = shade ? 1.1f - 0.22f * dy / 128f : 1f;
                var col = new Color(Math.Min(1, c.R * lit), Math.Min(1, c.G * lit), Math.Min(1, c.B * lit), c.A);
                for (var x = 0; x < _size; x++)
                {
                    // The shape answers in design units. Scaling to pixels keeps the soft edge one
                    // pixel wide at different sizes, while an outline of 5 units becomes 2.5
                    // pixels at size 64.
                    var d = f((x + 0.5f) / _k, dy) * _k - grow * _k;
                    var cov = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cov > 0) Blend(x, y, col, cov);
                }
            }
        }

        private void Blend(int x, int y, Color c, float coverage)
        {
            // A reference into the array, so the assignment below changes the stored pixel and not
            // a copy.
            ref var p = ref _px[y * _size + x];
            var a = c.A * coverage;
            // Premultiplied "over".
            p = new Vector4(c.R * a, c.G * a, c.B * a, a) + p * (1f - a);
        }
    }
}

/// <summary>Signed distance shapes in design units (y down): negative inside, positive outside.</summary>
internal static class Sdf
{
    public delegate float Fn(float x, float y);

    public static Fn Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// The thickness is centred on the radius: radius 40 with thickness 5 covers 37.5 to 42.5.
    /// </summary>
    public static Fn Ring(float cx, float cy, float r, float thickness)
        => (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness * 0.5f;

    /// <summary>
    /// Takes half sizes, and the rounding is cut from inside them, so the box keeps its extent;
    /// Round, by contrast, makes a shape larger.
    /// </summary>
    public static Fn RoundBox(float cx, float cy, float hw, float hh, float r)
    {
        // A radius beyond the shorter half size would distort the shape; capped there, it gives
        // fully round ends.
        r = MathF.Min(r, MathF.Min(hw, hh));
        return (x, y) =>
        {
            var qx = MathF.Abs(x - cx) - hw + r;
            var qy = MathF.Abs(y - cy) - hh + r;
            var ox = MathF.Max(qx, 0);
            var oy = MathF.Max(qy, 0);
            // The root measures the distance outside the inner box; the second term is negative
            // only inside it, where it gives the depth to the nearest side.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };
    }

    public static Fn Segment(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        var pax = x - ax; var pay = y - ay;
        var bax = bx - ax; var bay = by - ay;
        // Finds the nearest place along the segment, held between its ends so that they come out
        // round. The floor under the division lets a zero-length segment act as a circle.
        var h = Math.Clamp((pax * bax + pay * bay) / MathF.Max(1e-6f, bax * bax + bay * bay), 0f, 1f);
        var dx = pax - bax * h; var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>
    /// Takes the corners in either winding direction, convex or not, and needs at least one. The
    /// array is kept rather than copied, so it must not change while the shape is in use.
    /// </summary>
    public static Fn Polygon(Vector2[] v) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        // j trails i by one and starts at the last corner, so the polygon closes itself without
        // repeating the first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-6f, Vector2.Dot(e, e)), 0f, 1f);
            // Compares squared distances, leaving a single square root for the end.
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Tests whether the edge crosses the point's height and on which side. Using >= at one
            // end and < at the other counts a corner at exactly that height once.
            var c1 = p.Y >= v[i].Y; var c2 = p.Y < v[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
            // Each crossing flips the sign, so an odd number of them marks the point as inside.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>Inside where x ≥ <paramref name="x0"/>.</summary>
    public static Fn HalfPlaneRight(float x0) => (x, _) => x0 - x;

    /// <summary>Inside above (up: y ≤ y0) or below the line y = y0.</summary>
    public static Fn HalfPlaneBelowY(float y0, bool up) => (_, y) => up ? y - y0 : y0 - y;

    /// <summary>Inside where a·x + b·y + c ≥ 0 (a, b need not be normalised).</summary>
    public static Fn HalfPlaneAbove(float a, float b, float c)
    {
        // Dividing by this length turns the result into a true distance; with (-1, -1) the raw
        // value would be 1.41 times too large and the edge too sharp. a and b must not both be 0.
        var n = MathF.Sqrt(a * a + b * b);
        return (x, y) => -(a * x + b * y + c) / n;
    }

    public static Fn Union(this Fn a, Fn b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    /// <summary>
    /// Negating b swaps its inside and outside, so only what lies in a and not in b remains.
    /// </summary>
    public static Fn Subtract(this Fn a, Fn b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    /// <summary>
    /// The larger value is not the exact distance beyond a cut corner, so growing the result gives
    /// pointed corners there rather than round ones.
    /// </summary>
    public static Fn Intersect(this Fn a, Fn b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    /// <summary>Rounds corners by shrinking nothing: the shape grows by r with round edges (shapes are drawn smaller to compensate).</summary>
    public static Fn Round(this Fn a, float r) => (x, y) => a(x, y) - r;
    /// <summary>
    /// A negative r shrinks the shape, as the shield's inner field does with -9.
    /// </summary>
    public static Fn Grow(this Fn a, float r) => (x, y) => a(x, y) - r;

    /// <summary>The shape turned by <paramref name="degrees"/> about (cx, cy), clockwise on screen.</summary>
    public static Fn Rotate(this Fn a, float cx, float cy, float degrees)
    {
        // The sample point is turned backwards instead of the shape, hence the minus. At 90
        // degrees a point right of the centre reads what lay above it, so the shape appears turned
        // clockwise.
        var rad = -degrees * Mathx.Deg2Rad;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        return (x, y) =>
        {
            var dx = x - cx; var dy = y - cy;
            return a(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos);
        };
    }
}
