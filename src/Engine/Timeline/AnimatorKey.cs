/*
 * Sets a float animator parameter from time until its next key.
 */
using System.Text.Json.Serialization;

namespace Engine.Timeline;

public sealed class AnimatorKey
{
    public float time;
    public string parameter = "";
    public float value;
}
