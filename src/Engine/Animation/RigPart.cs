using System.Numerics;

namespace Engine.Animation;

/// <summary>One moving part with the local placement it returns to.</summary>
[Serializable]
public sealed class RigPart
{
    public Transform? Bone;
    public RigPartKind Kind;
    /// <summary>Offset within a cycle (0…1): legs half a cycle apart walk, diagonal horse legs trot.</summary>
    public float Phase;
    /// <summary>Scales how far this part moves.</summary>
    public float Amount = 1f;
    public Vector3 RestPosition;
    public Quaternion RestRotation = Quaternion.Identity;
    public Vector3 RestScale = Vector3.One;
}
