using Buildings;
using Engine;
using LevelManagment;
using Progress;

namespace Game.Scenes;

/// <summary>
/// A developer aid for looking at a built base: marks buildings of the first level layout as bought
/// in the saved progress before the game starts. Meant for a throw-away data folder.
/// </summary>
public static class DebugPrebuy
{
    /// <summary>
    /// <paramref name="spec"/> is a comma list of kinds (Farm, Barn, Barrack, DefenceTower, Wall, Gate,
    /// or "all"), each optionally with ":N" for only the first N of that kind and "+L" for L levels above
    /// the kind's first ("Barrack:6+9"); "stages" gives the walls their three looks in turn. Returns how
    /// many buildings were marked.
    /// </summary>
    public static int Apply(string spec, string layoutPath)
    {
        var layout = LevelLoader.Load(layoutPath);
        var catalogue = BuildingCatalogue.Load();
        var wanted = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var raised = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var stages = false;
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.Equals("stages", StringComparison.OrdinalIgnoreCase)) { stages = true; continue; }
            var plus = part.Split('+');
            if (plus.Length > 1 && int.TryParse(plus[1], out var up)) raised[plus[0].Split(':')[0]] = Math.Max(0, up);
            var bits = plus[0].Split(':');
            wanted[bits[0]] = bits.Length > 1 && int.TryParse(bits[1], out var n) ? n : int.MaxValue;
        }
        var all = wanted.ContainsKey("all");
        var taken = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var marked = 0;

        bool Take(string kind)
        {
            if (!all && !wanted.ContainsKey(kind)) return false;
            var limit = all ? int.MaxValue : wanted[kind];
            var n = taken.GetValueOrDefault(kind);
            if (n >= limit) return false;
            taken[kind] = n + 1;
            return true;
        }

        void Mark(string id, string entryName, int? minLevel, int extraLevels, int stage)
        {
            var entry = catalogue.Find(entryName);
            var level = Math.Min((minLevel ?? entry?.minLevel ?? 0) + extraLevels, Math.Max(entry?.maxLevel ?? int.MaxValue, minLevel ?? 0));
            PrefsKeys.BuildingLevel(id).Write(level);
            PrefsKeys.BuildingBought(id).Write(true);
            if (stage > 0) PrefsKeys.FenceVisualIndex(id).Write(stage);
            marked++;
        }

        foreach (var p in layout.plots)
            if (p.kind != PlotKind.TownHall && Take(p.kind.ToString())) Mark(p.id, p.building ?? LevelBuilder.EntryOf(p), p.minLevel, raised.GetValueOrDefault(p.kind.ToString()), 0);
        var i = 0;
        int[] lookLevels = [0, 6, 16];
        foreach (var w in layout.walls)
        {
            if (!Take(LevelBuilder.WallEntry)) continue;
            var stage = stages ? i++ % 3 : 0;
            Mark(w.id, w.building ?? LevelBuilder.WallEntry, w.minLevel, lookLevels[stage], stage);
        }
        foreach (var g in layout.gates)
            if (Take(LevelBuilder.GateEntry)) Mark(g.id, g.building ?? LevelBuilder.GateEntry, g.minLevel, 0, 0);
        Log.Info($"Debug: {marked} buildings marked as bought.");
        return marked;
    }
}
