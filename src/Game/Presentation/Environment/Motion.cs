using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Utils;

/// <summary>A slow wobble: turns about an axis whose parts swing back and forth at their own speeds.</summary>
public class Rotation : Behaviour
{
    public float rotSpeedAll = 3f;
    public float rotSpeedX = 0.5f, rotLengthX = 5f;
    public float rotSpeedY = 0.5f, rotLengthY = 7f;
    public float rotSpeedZ = 0.5f, rotLengthZ = 9f;

    private Transform? tr;

    protected override void OnCreated() => tr = Transform;

    /// <summary>L − |(v mod 2L) − L|: from 0 up to L and back, over and over.</summary>
    public static float PingPong(float v, float length)
    {
        if (!(length > 0f)) return 0f;
        var m = Math.Clamp(v - MathF.Floor(v / (2f * length)) * 2f * length, 0f, 2f * length);
        return length - MathF.Abs(m - length);
    }

    public Vector3 AxisAt(float t) => new(PingPong(t * rotSpeedX, rotLengthX), PingPong(t * rotSpeedY, rotLengthY), PingPong(t * rotSpeedZ, rotLengthZ));

    protected override void OnAfterUpdate()
    {
        var axis = AxisAt(Time.TimeSinceStart);
        if (tr is null || axis.LengthSquared() < 1e-8f) return;
        tr.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), rotSpeedAll * Time.DeltaTime * Mathx.Deg2Rad);
    }
}

/// <summary>A ground decal that follows its target over the ground.</summary>
public class GrassMover : Behaviour
{
    public Transform? target;

    protected override void OnUpdate()
    {
        if (target is { IsDestroyed: false } t) Transform.Position = new Vector3(t.Position.X, 0f, t.Position.Z);
    }
}

/// <summary>A billboard: faces the main camera, or its target when told not to.</summary>
public class LookAtToObject : Behaviour
{
    public Transform? target;
    public bool toCamera = true;

    private Transform? _cameraTransform;

    protected override void OnCreated() => _cameraTransform = Camera.Main?.Transform;

    protected override void OnUpdate()
    {
        if (toCamera) _cameraTransform ??= Camera.Main?.Transform;
        var look = toCamera ? _cameraTransform : target;
        if (look is { IsDestroyed: false } && Vector3.DistanceSquared(look.Position, Transform.Position) > 1e-8f) Transform.LookAt(look.Position);
    }
}
