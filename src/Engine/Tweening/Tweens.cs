using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Creating tweens and controlling them by target. Every value tween reads its present value when it
/// starts (after its delay) and runs side by side with any other tween of the same value: nothing is
/// overridden, each writes in turn in creation order. Tweens keep running on inactive objects; a tween
/// whose target is a destroyed engine object ends quietly at its next step (kill callback only).
/// </summary>
public static class Tweens
{
    /// <summary>The tween runner of the current world.</summary>
    public static TweenRunner Runner => World.Current.GetModule<TweenRunner>();

    /// <summary>
    /// Tweens a value through accessors that take the target (write them as static lambdas: no allocation
    /// beyond the tween). The tween is registered under <paramref name="target"/>. This is the one-line base
    /// for widget tweens: <c>image.TweenFill(v, d) =&gt; Tweens.To(image, static i =&gt; i.Fill, static (i, x) =&gt; i.Fill = x, v, d)</c>.
    /// </summary>
    public static Tween<T> To<TTarget, T>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T endValue, float duration)
        where TTarget : class
    {
        if (!Check<T>(target is not null, getter is not null, setter is not null, "To")) return Inert<T>();
        return Register(new PropertyTween<TTarget, T>(target!, getter!, setter!), endValue, duration, target);
    }

    /// <summary>Tweens a value through a getter and a setter, registered under <paramref name="target"/> when one is given.</summary>
    public static Tween<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, object? target = null)
    {
        if (!Check<T>(true, getter is not null, setter is not null, "To")) return Inert<T>();
        return Register(new DelegateTween<T>(getter!, setter!), endValue, duration, target);
    }

    /// <summary>Runs from a fixed start to an end, handing each value to <paramref name="onValue"/> (no target).</summary>
    public static Tween<T> FromTo<T>(T startValue, T endValue, float duration, Action<T> onValue, object? target = null)
    {
        if (!Check<T>(true, true, onValue is not null, "FromTo")) return Inert<T>();
        return Register(new FromToTween<T>(startValue, onValue!), endValue, duration, target);
    }

    public static Tween<float> Float(float startValue, float endValue, float duration, Action<float> onValue)
        => FromTo(startValue, endValue, duration, onValue);

    /// <summary>An empty sequence, playing from the next tween step; fill it before then.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Runner.Add(s);
        return s;
    }

    /// <summary>Completes the running tweens of <paramref name="target"/> (delayed ones included); returns how many.</summary>
    public static int Complete(object target, bool withCallbacks = false) => target is null ? 0 : Runner.Complete(target, withCallbacks);

    /// <summary>Kills the tweens of <paramref name="target"/> where they are, or completes them with callbacks first.</summary>
    public static int Kill(object target, bool complete = false) => target is null ? 0 : Runner.Kill(target, complete);

    /// <summary>True while a tween registered under <paramref name="target"/> is active.</summary>
    public static bool IsTweening(object target) => target is not null && Runner.IsTweening(target);

    public static void KillAll() => Runner.KillAll();

    internal static TTween Register<TTween>(TTween tween, float duration, object? target) where TTween : Tween
    {
        tween.DurationField = float.IsFinite(duration) ? duration : 0f;
        tween.TargetField = target;
        Runner.Add(tween);
        return tween;
    }

    private static Tween<T> Register<T>(Tween<T> tween, T endValue, float duration, object? target)
    {
        tween.To = endValue;
        return Register(tween, duration, target);
    }

    private static bool Check<T>(bool hasTarget, bool hasGetter, bool hasSetter, string what)
    {
        if (ValueOps<T>.Lerp is null)
        {
            Log.Error($"Tweens.{what}: {typeof(T).Name} values cannot be tweened (float, Vector2, Vector3, Color and Quaternion can).");
            return false;
        }
        if (!hasTarget) { Log.Error($"Tweens.{what}: the target is null; nothing will move."); return false; }
        if (!hasGetter) { Log.Error($"Tweens.{what}: the getter is null; nothing will move."); return false; }
        if (!hasSetter) { Log.Error($"Tweens.{what}: the setter is null; nothing will move."); return false; }
        return true;
    }

    internal static Tween<T> Inert<T>()
    {
        var t = new FromToTween<T>(default!, static _ => { });
        t.MakeInert();
        return t;
    }

    internal static TTween Inert<TTween>(TTween tween) where TTween : Tween
    {
        tween.MakeInert();
        return tween;
    }
}
