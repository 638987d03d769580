using System.Text.Json.Serialization;

namespace Engine.Timeline;

/// <summary>
/// A timeline as data: tracks over a length of time. The engine reads it from a content file and a
/// <see cref="TimelineDirector"/> plays it; what the targets, sounds and signals mean is the game's.
/// </summary>
public sealed class TimelineAsset
{
    public string name = "";
    /// <summary>Length in seconds; 0 or less means the end of the last key, span, sound or marker.</summary>
    public float duration;
    public TimelineTrack[] tracks = [];

    /// <summary>Where the timeline came from, for messages; not read from the file.</summary>
    [JsonIgnore] public string Source = "";

    /// <summary>The length the director plays: <see cref="duration"/>, or the last time any track names.</summary>
    [JsonIgnore]
    public float Length
    {
        get
        {
            if (duration > 0f && float.IsFinite(duration)) return duration;
            var end = 0f;
            foreach (var t in tracks)
            {
                foreach (var s in t.spans) end = MathF.Max(end, s.end);
                foreach (var k in t.keys) end = MathF.Max(end, k.time);
                foreach (var s in t.sounds) end = MathF.Max(end, s.time);
                foreach (var m in t.markers) end = MathF.Max(end, m.time);
                foreach (var p in t.parameters) end = MathF.Max(end, p.time);
            }
            return end;
        }
    }
}
