using System.Numerics;

namespace Engine.Tweening;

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
