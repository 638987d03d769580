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
