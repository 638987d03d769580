using System.Text.Json.Serialization;

namespace Engine.Timeline;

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
