/*
 * Turns timeline JSON, from a content path or a string, into an asset whose arrays can be walked
 * without null checks. Both entry points deserialize through the content reader and then hand the
 * asset to one checking pass, which edits it in place. That pass goes track by track and filters
 * each entry array through a shared helper, which takes a rule returning null for a good entry or
 * the text of its problem. Counting and logging meet in one local function, so the returned total
 * matches the warnings written.
 */
using Engine.Resources;

namespace Engine.Timeline;

/// <summary>
/// Reads timelines from content files and checks them. A file that cannot be read is an error naming
/// the file and line (from the content reader) and gives null; a bad key, span or marker is a warning
/// naming the file and track, and only that entry is left out.
/// </summary>
public static class TimelineLoader
{
    /// <summary>
    /// The problem count is dropped here, so a non-null result may still have lost tracks or
    /// entries; only the log tells.
    /// </summary>
    public static TimelineAsset? Load(string relativePath)
    {
        var asset = ContentFiles.Load<TimelineAsset>(relativePath);
        if (asset is null) return null;
        Check(asset, relativePath);
        return asset;
    }

    public static TimelineAsset? Parse(string json, string source)
    {
        if (ContentFiles.Parse(json, typeof(TimelineAsset), source) is not TimelineAsset asset) return null;
        Check(asset, source);
        return asset;
    }

    /// <summary>Drops what cannot be played and reports each problem once; returns the number of problems.</summary>
    public static int Check(TimelineAsset asset, string source)
    {
        asset.Source = source;
        var problems = 0;
        // Zero passes without a warning. NaN, infinite and negative lengths all become that same
        // zero.
        if (!float.IsFinite(asset.duration) || asset.duration < 0f)
        {
            Warn($"duration {asset.duration} is not a length; the end of the last entry is used");
            asset.duration = 0f;
        }
        var tracks = new List<TimelineTrack>(asset.tracks?.Length ?? 0);
        for (var i = 0; i < (asset.tracks?.Length ?? 0); i++)
        {
            var t = asset.tracks![i];
            if (t is null) { Warn($"track {i} is empty; it is left out"); continue; }
            // Built before a null target is replaced, hence the null test. The index is the
            // position in the file, not among the kept tracks.
            var where = $"track {i} ({t.kind}{(string.IsNullOrEmpty(t.target) ? "" : " " + t.target)})";
            t.target ??= "";
            // The pattern binds tighter than &&, so the empty-target test applies to all three
            // kinds. Camera, audio and signal tracks may go without a target.
            if (t.kind is TrackKind.Activation or TrackKind.Transform or TrackKind.Animator && t.target.Length == 0)
            {
                Warn($"{where} names no target; it is left out");
                continue;
            }
            t.spans = Keep(t.spans, s => float.IsFinite(s.start) && float.IsFinite(s.end) && s.end > s.start && s.start >= 0f
                ? null : $"span {s.start}…{s.end} is empty or negative", where);
            // The first failing test names the problem, so a key with several faults counts once.
            // A fov of exactly 1 or 179 is refused, and NaN fails both comparisons; a key with no
            // channels at all is kept.
            t.keys = Keep(t.keys, k =>
                !Time(k.time) ? $"key at {k.time} s has no valid time"
                : !Vector(k.position) ? $"key at {k.time} s: position needs three numbers"
                : !Vector(k.rotation) ? $"key at {k.time} s: rotation needs three numbers"
                : !Vector(k.lookAt) ? $"key at {k.time} s: lookAt needs three numbers"
                : k.fov is { } f && !(f > 1f && f < 179f) ? $"key at {k.time} s: fov {f} is outside 1…179"
                : null, where);
            // The clip lookup comes last, so it runs only for cues with a valid time and a name.
            t.sounds = Keep(t.sounds, s =>
                !Time(s.time) ? $"sound at {s.time} s has no valid time"
                : string.IsNullOrWhiteSpace(s.clip) ? $"sound at {s.time} s names no clip"
                : Assets.Load<Audio.AudioClip>(s.clip) is null ? $"sound \"{s.clip}\" is not a known clip"
                : null, where);
            t.markers = Keep(t.markers, m => !Time(m.time) ? $"marker \"{m.name}\" has no valid time" : null, where);
            foreach (var m in t.markers) { m.name ??= ""; m.text ??= ""; }
            t.parameters = Keep(t.parameters, p =>
                !Time(p.time) ? $"parameter key at {p.time} s has no valid time"
                : string.IsNullOrWhiteSpace(p.parameter) ? $"parameter key at {p.time} s names no parameter"
                : float.IsFinite(p.value) ? null : $"parameter \"{p.parameter}\" has value {p.value}", where);
            tracks.Add(t);
        }
        // A track stays even when all its entries were dropped; a null track array becomes an
        // empty one.
        asset.tracks = tracks.ToArray();
        return problems;

        void Warn(string message)
        {
            problems++;
            Log.Warning($"Timeline {source}: {message}.");
        }

        // Keeps the order, turns a null array into an empty one, and returns the same array when
        // nothing was dropped.
        T[] Keep<T>(T[]? items, Func<T, string?> problem, string where)
        {
            if (items is null) return [];
            var kept = new List<T>(items.Length);
            foreach (var item in items)
            {
                if (item is null) { Warn($"{where}: an empty entry is left out"); continue; }
                if (problem(item) is { } p) Warn($"{where}: {p}; it is left out");
                else kept.Add(item);
            }
            return kept.Count == items.Length ? items : kept.ToArray();
        }

        static bool Time(float t) => float.IsFinite(t) && t >= 0f;
        // Null means the channel is not keyed and is valid; an empty array is not.
        static bool Vector(float[]? v) => v is null || (v.Length == 3 && Array.TrueForAll(v, float.IsFinite));
    }
}
