using System.Numerics;

namespace Engine.Tweening;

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
