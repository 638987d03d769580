using System.Text.Json.Serialization;

namespace Engine.Timeline;

public sealed class SignalMarker
{
    public float time;
    public string name = "";
    /// <summary>Free text for whoever listens (a caption, an argument).</summary>
    public string text = "";
}
