using System.Numerics;

namespace Engine.Tweening;

/// <summary>Which part of a transform a punch shakes.</summary>
public enum PunchKind { Position, Scale, Rotation }

/// <summary>Turns a transform to face a point fixed when the tween starts, optionally about the vertical axis only.</summary>
internal sealed class LookAtTween(Transform transform, Vector3 point, bool verticalAxisOnly) : Tween<Quaternion>
{
    protected override Quaternion Read() => transform.Rotation;
    protected override void Write(Quaternion value) => transform.Rotation = value;

    internal override void Begin()
    {
        base.Begin();
        var dir = point - transform.Position;
        if (!verticalAxisOnly)
        {
            To = dir.LengthSquared() < 1e-10f ? From : Mathx.LookRotation(dir, Vector3.UnitY);
            return;
        }
        // Yaw only: pitch and roll stay as they are, so a unit on a slope keeps standing on it.
        var forward = Vector3.Transform(Vector3.UnitZ, From);
        var flatDir = new Vector2(dir.X, dir.Z);
        var flatForward = new Vector2(forward.X, forward.Z);
        if (flatDir.LengthSquared() < 1e-10f || flatForward.LengthSquared() < 1e-10f)
        {
            To = From;
            return;
        }
        var turn = Mathx.DeltaAngle(MathF.Atan2(flatForward.X, flatForward.Y) * Mathx.Rad2Deg, MathF.Atan2(flatDir.X, flatDir.Y) * Mathx.Rad2Deg);
        To = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Mathx.Deg2Rad) * From);
    }
}
