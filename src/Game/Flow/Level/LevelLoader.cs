/*
 * Turns level layout JSON, from a content file or from text in hand, into a LevelLayout whose
 * entries have passed one set of checks. Load and Parse differ only in where the JSON comes from:
 * both record the source name, run Check on the layout in place and return that same object, or
 * fall back to a plain layout when reading fails. Check settles the ground size first, because the
 * position tests that follow measure against it. Lists are then filtered one after another, with
 * ids shared between plots, walls and gates, and ally homes looked up after the plots are
 * filtered.
 */
using Engine;
using Engine.Resources;

namespace LevelManagment;

/// <summary>
/// Reads a level layout from the content folder and checks it. A missing or unreadable file is an
/// error naming the file and gives a plain ground, so the game still starts; a bad entry is reported
/// and left out while the rest of the level is built.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Both limits are inclusive: 20 and 1000 pass, while 19.9 is replaced by the default size.
    /// </summary>
    public const float MinGroundSize = 20f;
    public const float MaxGroundSize = 1000f;

    /// <summary>The layout file of a level index: "levels/level-N.json".</summary>
    public static string PathOf(int level) => $"levels/level-{level}.json";

    public static LevelLayout Load(string relativePath)
    {
        var layout = ContentFiles.Load<LevelLayout>(relativePath);
        if (layout is null)
        {
            Log.Error($"Level layout {relativePath} could not be loaded; a plain ground is used instead.");
            return LevelLayout.Plain(relativePath);
        }
        // Set before Check, which copies the name once at its start and puts it in each message.
        layout.Source = relativePath;
        Check(layout);
        return layout;
    }

    /// <summary>Reads layout text (tests, tools); <paramref name="source"/> names it in messages.</summary>
    public static LevelLayout Parse(string json, string source)
    {
        // The type pattern also fails on null, so unreadable text and a result of another type
        // share the fallback.
        if (ContentFiles.Parse(json, typeof(LevelLayout), source) is not LevelLayout layout)
        {
            Log.Error($"Level layout {source} could not be loaded; a plain ground is used instead.");
            return LevelLayout.Plain(source);
        }
        layout.Source = source;
        Check(layout);
        return layout;
    }

    /// <summary>Repairs what can be repaired and drops what cannot, reporting each problem once.</summary>
    public static void Check(LevelLayout layout)
    {
        var src = layout.Source;
        // NaN fails both range comparisons, so without the IsFinite test it would slip through and
        // make every later position test fail.
        if (!float.IsFinite(layout.groundSize) || layout.groundSize < MinGroundSize || layout.groundSize > MaxGroundSize)
        {
            Log.Warning($"Level layout {src}: groundSize {layout.groundSize} is outside {MinGroundSize}…{MaxGroundSize}; {LevelLayout.DefaultGroundSize} is used.");
            layout.groundSize = LevelLayout.DefaultGroundSize;
        }
        // The ground is centred on the origin: a size of 100 allows x and z from -50 to 50, edges
        // included.
        var half = layout.groundSize * 0.5f;
        bool OnGround(LayoutPoint p) => float.IsFinite(p.x) && float.IsFinite(p.z) && MathF.Abs(p.x) <= half && MathF.Abs(p.z) <= half;

        layout.walkable = Keep(layout.walkable ?? [], r =>
            float.IsFinite(r.width) && float.IsFinite(r.depth) && r.width > 0 && r.depth > 0 && OnGround(r.center)
                ? null : $"walkable area at {r.center} ({r.width} × {r.depth}) is empty or off the ground");

        if (!OnGround(layout.kingStart))
        {
            Log.Warning($"Level layout {src}: kingStart {layout.kingStart} is off the ground; the king starts in the middle.");
            layout.kingStart = default;
        }

        // The point count is tested first, so TrueForAll never receives a null array. One point
        // off the ground drops the whole path.
        layout.paths = Keep(layout.paths ?? [], p =>
            p.points is not { Length: >= 2 } ? "a path needs at least two points"
            : !(p.width > 0 && float.IsFinite(p.width)) ? $"path width {p.width} must be above 0"
            : Array.TrueForAll(p.points, OnGround) ? null : "a path point is off the ground");

        // The blank test precedes the asset lookup, and the first problem found is the only one
        // reported for an entry.
        layout.scenery = Keep(layout.scenery ?? [], s =>
            string.IsNullOrWhiteSpace(s.model) ? "a scenery entry has no model"
            : Assets.Load<SceneObject>(s.model) is null ? $"scenery model \"{s.model}\" is not a known model"
            : !OnGround(s.position) ? $"scenery \"{s.model}\" at {s.position} is off the ground"
            : !(s.scale > 0 && float.IsFinite(s.scale)) ? $"scenery \"{s.model}\" has scale {s.scale}"
            : null);

        // One set serves plots, walls and gates, so a wall repeating a plot's id is refused. Guids
        // are compared rather than text, so a difference in letter case still counts as a repeat.
        var ids = new HashSet<Guid>();
        string? Id(string id, string what)
        {
            if (!Guid.TryParse(id, out var g)) return $"{what} has id \"{id}\", which is not a GUID";
            return ids.Add(g) ? null : $"{what} repeats the id {id}";
        }

        // Id returns null for a good id, which lets the later tests run. Only barrack plots need a
        // model for their unit.
        layout.plots = Keep(layout.plots ?? [], p =>
            Id(p.id, $"{p.kind} plot") is { } bad ? bad
            : !OnGround(p.position) ? $"{p.kind} plot {p.id} at {p.position} is off the ground"
            : p.kind == PlotKind.Barrack && Assets.Load<SceneObject>(LevelBuilder.BarrackModel(p.unit)) is null
                ? $"barrack plot {p.id} trains \"{p.unit}\", which has no barrack model"
            : null);
        layout.walls = Keep(layout.walls ?? [], w => Id(w.id, "wall segment") ?? (OnGround(w.position) ? null : $"wall segment {w.id} is off the ground"));
        layout.gates = Keep(layout.gates ?? [], g => Id(g.id, "gate") ?? (OnGround(g.position) ? null : $"gate {g.id} is off the ground"));
        // Runs on the filtered arrays, so entries already left out get no second message. Passing
        // the fields by ref lets a refused value be cleared in the entry itself.
        foreach (var p in layout.plots) CheckOverrides($"{p.kind} plot {p.id}", ref p.minLevel, ref p.priceMultiplier);
        foreach (var w in layout.walls) CheckOverrides($"wall segment {w.id}", ref w.minLevel, ref w.priceMultiplier);
        foreach (var g in layout.gates) CheckOverrides($"gate {g.id}", ref g.minLevel, ref g.priceMultiplier);

        // A refused value is dropped, so the place keeps the building's own value and nothing else is lost.
        void CheckOverrides(string what, ref int? minLevel, ref int? priceMultiplier)
        {
            // An unset value is null and matches neither pattern, so it passes silently. Zero is
            // refused here but accepted for minLevel.
            if (priceMultiplier is <= 0)
            {
                Log.Error($"Level layout {src}: {what}: field priceMultiplier is {priceMultiplier}; a price multiplier must be 1 or more, so the building's own is used.");
                priceMultiplier = null;
            }
            if (minLevel is < 0)
            {
                Log.Error($"Level layout {src}: {what}: field minLevel is {minLevel}; levels start at 0, so the building's own is used.");
                minLevel = null;
            }
        }
        layout.portals = Keep(layout.portals ?? [], p => OnGround(p.position) ? null : $"portal at {p.position} is off the ground");
        layout.stars = Keep(layout.stars ?? [], s => OnGround(s.position) ? null : $"star at {s.position} is off the ground");
        // Must stay below the plot filtering, so a home is matched against the plots that were
        // kept.
        layout.allyHomes = Keep(layout.allyHomes ?? [], h =>
            layout.FindPlot(h.barrack) is not { kind: PlotKind.Barrack } ? $"ally home names \"{h.barrack}\", which is not a barrack plot"
            : !OnGround(h.position) ? $"ally home of {h.barrack} is off the ground"
            : null);

        // The callback returns null to keep an entry or the reason to drop it. Order is preserved,
        // and the same array comes back when nothing was dropped. Callers replace a missing list
        // with an empty one, since items is read at once.
        T[] Keep<T>(T[] items, Func<T, string?> problem)
        {
            var kept = new List<T>(items.Length);
            foreach (var item in items)
            {
                if (item is null) { Log.Warning($"Level layout {src}: an empty entry is left out."); continue; }
                var p = problem(item);
                if (p is null) kept.Add(item);
                else Log.Warning($"Level layout {src}: {p}; it is left out.");
            }
            return kept.Count == items.Length ? items : kept.ToArray();
        }
    }
}
