using System.Text.Json.Serialization;

namespace Engine.Timeline;

/// <summary>A time span [start, end) during which an activation track's target is active.</summary>
public struct ActiveSpan
{
    public float start;
    public float end;
}
