using System.Numerics;

namespace Engine.Tweening;

/// <summary>Interpolation and addition for the value types a tween can carry.</summary>
internal static class ValueOps<T>
{
    public static readonly Func<T, T, float, T>? Lerp;
    public static readonly Func<T, T, T>? Add;

    static ValueOps()
    {
        object? lerp = null, add = null;
        if (typeof(T) == typeof(float))
        {
            lerp = (Func<float, float, float, float>)(static (a, b, t) => a + (b - a) * t);
            add = (Func<float, float, float>)(static (a, b) => a + b);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)(static (a, b, t) => a + (b - a) * t);
            add = (Func<Vector2, Vector2, Vector2>)(static (a, b) => a + b);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)(static (a, b, t) => a + (b - a) * t);
            add = (Func<Vector3, Vector3, Vector3>)(static (a, b) => a + b);
        }
        else if (typeof(T) == typeof(Color))
        {
            lerp = (Func<Color, Color, float, Color>)(static (a, b, t) => Color.LerpUnclamped(a, b, t));
            add = (Func<Color, Color, Color>)(static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            // Slerp takes the shorter way round and does not clamp, so back and elastic curves overshoot the angle.
            lerp = (Func<Quaternion, Quaternion, float, Quaternion>)(static (a, b, t) => Quaternion.Slerp(a, b, t));
            add = (Func<Quaternion, Quaternion, Quaternion>)(static (a, b) => Quaternion.Normalize(a * b));
        }
        Lerp = (Func<T, T, float, T>?)lerp;
        Add = (Func<T, T, T>?)add;
    }
}

/// <summary>
/// A tween of one value from its present value (read when the tween starts) to an end value. Carries
/// float, <see cref="Vector2"/>, <see cref="Vector3"/>, <see cref="Color"/> and <see cref="Quaternion"/>
/// (the shorter way round).
/// </summary>
public abstract class Tween<T> : Tween
{
    internal T From = default!;
    internal T To = default!;
    internal T Current = default!;
    internal bool Relative;
    internal Action<T>? UpdateHandler;

    /// <summary>The value read when the tween started (default before that).</summary>
    public T StartValue => From;

    /// <summary>The value the tween ends on (for a relative tween: once started, the start plus the offset).</summary>
    public T EndValue => To;

    /// <summary>The last value written.</summary>
    public T Value => Current;

    /// <summary>Called after every step with the value just written (also the last one, before complete).</summary>
    public Tween<T> OnUpdate(Action<T> handler)
    {
        UpdateHandler += handler;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value (for rotations: a rotation applied after it).</summary>
    public Tween<T> SetRelative(bool relative = true)
    {
        if (!Started) Relative = relative;
        return this;
    }

    protected abstract T Read();
    protected abstract void Write(T value);

    internal override void Begin()
    {
        From = Read();
        if (Relative) To = ValueOps<T>.Add!(From, To);
        Current = From;
    }

    internal override void Apply(float eased, float linear)
    {
        Current = ValueOps<T>.Lerp!(From, To, eased);
        Write(Current);
    }

    internal override void ApplyEndpoint(bool end)
    {
        Current = end ? To : From;
        Write(Current);
    }

    internal override void InvokeUpdate() => Invoke(UpdateHandler, Current);
}

/// <summary>A value read and written through accessors on a target, without capturing it (no closure per tween).</summary>
internal sealed class PropertyTween<TTarget, T>(TTarget target, Func<TTarget, T> get, Action<TTarget, T> set) : Tween<T>
    where TTarget : class
{
    protected override T Read() => get(target);
    protected override void Write(T value) => set(target, value);
}

/// <summary>A value read and written through free-standing delegates.</summary>
internal sealed class DelegateTween<T>(Func<T> get, Action<T> set) : Tween<T>
{
    protected override T Read() => get();
    protected override void Write(T value) => set(value);
}

/// <summary>A value from a fixed start (not read from anywhere) handed to a setter.</summary>
internal sealed class FromToTween<T>(T from, Action<T> set) : Tween<T>
{
    protected override T Read() => from;
    protected override void Write(T value) => set(value);
}
