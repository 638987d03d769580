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

/// <summary>
/// Shakes a transform away from its start and back: the segments alternate +strength and
/// −strength × elasticity, shrinking towards zero, each lasting longer than the one before; the last one
/// lands exactly on the start value, so punches repeated back to back never drift.
/// </summary>
public sealed class PunchTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _strength;
    private readonly float _elasticity;
    private readonly int _segments;
    private Vector3 _startVector;
    private Quaternion _startRotation;

    public PunchKind Kind { get; }
    public int Segments => _segments;

    internal PunchTween(Transform transform, PunchKind kind, Vector3 strength, float duration, int vibrato, float elasticity)
    {
        _transform = transform;
        Kind = kind;
        _strength = strength;
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        var product = MathF.Max(0, vibrato) * MathF.Max(0f, duration);
        // The small bias keeps 10 × 0.3 from flooring to 2 through rounding.
        _segments = Math.Max(2, (int)MathF.Floor(product + 1e-4f));
    }

    /// <summary>The offset from the start at the end of segment <paramref name="i"/>.</summary>
    private Vector3 Peak(int i)
    {
        if (i < 0 || i >= _segments - 1) return Vector3.Zero;
        var size = (_segments - 1 - i) / (float)(_segments - 1);
        return _strength * (i % 2 == 0 ? size : -size * _elasticity);
    }

    internal override void Begin()
    {
        _startVector = Kind switch
        {
            PunchKind.Position => _transform.LocalPosition,
            PunchKind.Scale => _transform.LocalScale,
            _ => Vector3.Zero,
        };
        _startRotation = _transform.LocalRotation;
    }

    internal override void Apply(float eased, float linear)
    {
        // Segment i lasts (i + 1) parts of n(n + 1)/2; each segment is shaped by the tween's easing.
        // Segments 0…i−1 fill i(i + 1)/2 parts, so the segment holding a moment is found in closed form.
        var total = _segments * (_segments + 1) / 2.0;
        var at = linear * total;
        var i = (int)Math.Floor((Math.Sqrt(8.0 * at + 1.0) - 1.0) / 2.0);
        i = Math.Clamp(i, 0, _segments - 1);
        if (i > 0 && at < i * (i + 1) / 2.0) i--; // rounding of the square root at a boundary
        else if (i < _segments - 1 && at >= (i + 1) * (i + 2) / 2.0) i++;
        var acc = i * (i + 1) / 2.0;
        var u = (float)Math.Clamp((at - acc) / (i + 1), 0.0, 1.0);
        var from = Peak(i - 1);
        var offset = from + (Peak(i) - from) * Easing.Evaluate(EaseField, u, OvershootField);
        Write(offset);
    }

    internal override void ApplyEndpoint(bool end) => Restore();

    private void Restore()
    {
        switch (Kind)
        {
            case PunchKind.Position: _transform.LocalPosition = _startVector; break;
            case PunchKind.Scale: _transform.LocalScale = _startVector; break;
            default: _transform.LocalRotation = _startRotation; break;
        }
    }

    private void Write(Vector3 offset)
    {
        switch (Kind)
        {
            case PunchKind.Position: _transform.LocalPosition = _startVector + offset; break;
            case PunchKind.Scale: _transform.LocalScale = _startVector + offset; break;
            default: _transform.LocalRotation = _startRotation * Mathx.Euler(offset); break;
        }
    }
}

/// <summary>
/// Hops a transform to an end point: along the straight line by the easing, with the hops (evenly
/// timed, each a parabola of the jump power) added on the vertical axis; it ends exactly on the end point.
/// </summary>
public sealed class JumpTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _end;
    private readonly float _power;
    private readonly int _jumps;
    private readonly bool _local;
    private Vector3 _start;

    public Vector3 EndPoint => _end;
    public bool IsLocal => _local;

    internal JumpTween(Transform transform, Vector3 end, float power, int jumps, bool local)
    {
        _transform = transform;
        _end = end;
        _power = power;
        _jumps = Math.Max(1, jumps);
        _local = local;
    }

    internal override void Begin() => _start = _local ? _transform.LocalPosition : _transform.Position;

    internal override void Apply(float eased, float linear)
    {
        var p = _start + (_end - _start) * eased;
        var hop = linear * _jumps;
        var f = hop - MathF.Floor(hop);
        p.Y += _power * 4f * f * (1f - f);
        Write(p);
    }

    internal override void ApplyEndpoint(bool end) => Write(end ? _end : _start);

    private void Write(Vector3 p)
    {
        if (_local) _transform.LocalPosition = p;
        else _transform.Position = p;
    }
}
