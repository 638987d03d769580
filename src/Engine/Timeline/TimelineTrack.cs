using System.Text.Json.Serialization;

namespace Engine.Timeline;

public sealed class TimelineTrack
{
    public TrackKind kind;
    /// <summary>Path of the driven object under the director's binding root ("Stage/Rider"), or a bound name; camera tracks default to the main camera.</summary>
    public string target = "";
    public ActiveSpan[] spans = [];
    public TransformKey[] keys = [];
    public CurveMode curve = CurveMode.Smooth;
    public SoundCue[] sounds = [];
    public SignalMarker[] markers = [];
    public AnimatorKey[] parameters = [];
}
