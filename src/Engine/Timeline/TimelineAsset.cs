using System.Text.Json.Serialization;

namespace Engine.Timeline;

/// <summary>What a track drives.</summary>
public enum TrackKind
{
    /// <summary>Switches its target on inside its spans and off outside them.</summary>
    Activation,
    /// <summary>Moves and turns its target along keyed curves.</summary>
    Transform,
    /// <summary>A transform track for the main camera (or its target) that may also key the field of view.</summary>
    Camera,
    /// <summary>Starts sounds at their times.</summary>
    Audio,
    /// <summary>Fires named markers at their times, once per pass over them.</summary>
    Signal,
    /// <summary>Sets animator parameters of its target and everything under it, from each key's time on.</summary>
    Animator,
}

/// <summary>How a transform track's keys are joined.</summary>
public enum CurveMode { Smooth, Linear }

/// <summary>A time span [start, end) during which an activation track's target is active.</summary>
public struct ActiveSpan
{
    public float start;
    public float end;
}

/// <summary>
/// One key of a transform or camera track. Any channel may be left out; each channel is a curve
/// through the keys that give it. <see cref="lookAt"/>, where given, turns the target towards that
/// world point and overrides <see cref="rotation"/>.
/// </summary>
public sealed class TransformKey
{
    public float time;
    /// <summary>World position [x, y, z].</summary>
    public float[]? position;
    /// <summary>Euler angles in degrees [x, y, z].</summary>
    public float[]? rotation;
    public float[]? lookAt;
    /// <summary>Camera tracks only: the vertical field of view in degrees.</summary>
    public float? fov;
}

public sealed class SoundCue
{
    public float time;
    /// <summary>The clip's asset name.</summary>
    public string clip = "";
    public float volume = 1f;
    public float pitch = 1f;
}

public sealed class SignalMarker
{
    public float time;
    public string name = "";
    /// <summary>Free text for whoever listens (a caption, an argument).</summary>
    public string text = "";
}

public sealed class AnimatorKey
{
    public float time;
    public string parameter = "";
    public float value;
}

public sealed class TimelineTrack
{
    public TrackKind kind;
    /// <summary>Path of the driven object under the director's binding root ("Stage/King"), or a bound name; camera tracks default to the main camera.</summary>
    public string target = "";
    public ActiveSpan[] spans = [];
    public TransformKey[] keys = [];
    public CurveMode curve = CurveMode.Smooth;
    public SoundCue[] sounds = [];
    public SignalMarker[] markers = [];
    public AnimatorKey[] parameters = [];
}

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
