/*
 * Describes a clip started when a director step crosses time, not by sampling.
 */
using System.Text.Json.Serialization;

namespace Engine.Timeline;

public sealed class SoundCue
{
    public float time;
    /// <summary>The clip's asset name.</summary>
    public string clip = "";
    public float volume = 1f;
    public float pitch = 1f;
}
