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

/// <summary>Fluent settings shared by every tween; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    /// <summary>Seconds to wait before starting (and before reading the start value). Ignored once started.</summary>
    public static TTween SetDelay<TTween>(this TTween tween, float seconds) where TTween : Tween
    {
        if (!tween.Started) tween.DelayField = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return tween;
    }

    public static TTween SetEase<TTween>(this TTween tween, Ease ease) where TTween : Tween
    {
        tween.EaseField = ease;
        return tween;
    }

    /// <summary>An easing with the overshoot of the back curves (1.70158 is the usual swing).</summary>
    public static TTween SetEase<TTween>(this TTween tween, Ease ease, float overshoot) where TTween : Tween
    {
        tween.EaseField = ease;
        tween.OvershootField = float.IsFinite(overshoot) ? overshoot : Easing.DefaultOvershoot;
        return tween;
    }

    /// <summary>Number of passes (−1 for endless; 0 counts as 1) and how each pass begins. Sequences do not loop.</summary>
    public static TTween SetLoops<TTween>(this TTween tween, int count, LoopMode mode = LoopMode.Restart) where TTween : Tween
    {
        if (tween is Sequence)
        {
            Log.Warning("Sequences do not loop; loop the tweens inside instead.");
            return tween;
        }
        if (tween.Parent is not null || tween.Started) return tween;
        tween.LoopsField = count < 0 ? -1 : Math.Max(1, count);
        tween.LoopModeField = mode;
        return tween;
    }

    /// <summary>Runs on real frame time, unaffected by the time scale (menus over a paused game).</summary>
    public static TTween SetUnscaled<TTween>(this TTween tween, bool unscaled = true) where TTween : Tween
    {
        tween.UnscaledField = unscaled;
        return tween;
    }

    public static TTween OnStart<TTween>(this TTween tween, Action handler) where TTween : Tween
    {
        tween.StartHandler += handler;
        return tween;
    }

    public static TTween OnComplete<TTween>(this TTween tween, Action handler) where TTween : Tween
    {
        tween.CompleteHandler += handler;
        return tween;
    }

    /// <summary>Called exactly once when the tween is removed: finished, completed, killed or its target destroyed.</summary>
    public static TTween OnKill<TTween>(this TTween tween, Action handler) where TTween : Tween
    {
        tween.KillHandler += handler;
        return tween;
    }

    /// <summary>Starts paused; <see cref="Tween.Play"/> lets it run.</summary>
    public static TTween SetPaused<TTween>(this TTween tween, bool paused = true) where TTween : Tween
    {
        if (paused) tween.Pause(); else tween.Play();
        return tween;
    }
}

/// <summary>Tweens of a transform, registered under the transform.</summary>
public static class TransformTweening
{
    public static Tween<Vector3> TweenMove(this Transform transform, Vector3 end, float duration)
        => Tweens.To(transform, static t => t.Position, static (t, v) => t.Position = v, end, duration);

    public static Tween<Vector3> TweenLocalMove(this Transform transform, Vector3 end, float duration)
        => Tweens.To(transform, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, end, duration);

    public static Tween<float> TweenMoveX(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.Position.X, static (t, v) => t.Position = t.Position with { X = v }, end, duration);

    /// <summary>World height only; on a child of a moving parent it overrides the parent's vertical motion each step.</summary>
    public static Tween<float> TweenMoveY(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.Position.Y, static (t, v) => t.Position = t.Position with { Y = v }, end, duration);

    public static Tween<float> TweenMoveZ(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.Position.Z, static (t, v) => t.Position = t.Position with { Z = v }, end, duration);

    public static Tween<float> TweenLocalMoveX(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.LocalPosition.X, static (t, v) => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    /// <summary>Height relative to the parent: a child moved this way rides along with its parent's own motion.</summary>
    public static Tween<float> TweenLocalMoveY(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.LocalPosition.Y, static (t, v) => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    public static Tween<float> TweenLocalMoveZ(this Transform transform, float end, float duration)
        => Tweens.To(transform, static t => t.LocalPosition.Z, static (t, v) => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);

    /// <summary>World rotation to Euler degrees, the shorter way round.</summary>
    public static Tween<Quaternion> TweenRotate(this Transform transform, Vector3 endEuler, float duration)
        => transform.TweenRotate(Mathx.Euler(endEuler), duration);

    public static Tween<Quaternion> TweenRotate(this Transform transform, Quaternion end, float duration)
        => Tweens.To(transform, static t => t.Rotation, static (t, v) => t.Rotation = v, end, duration);

    /// <summary>Local rotation to Euler degrees, the shorter way round.</summary>
    public static Tween<Quaternion> TweenLocalRotate(this Transform transform, Vector3 endEuler, float duration)
        => transform.TweenLocalRotate(Mathx.Euler(endEuler), duration);

    public static Tween<Quaternion> TweenLocalRotate(this Transform transform, Quaternion end, float duration)
        => Tweens.To(transform, static t => t.LocalRotation, static (t, v) => t.LocalRotation = v, end, duration);

    /// <summary>Local Euler angles, each from its present value (0…360) to its end: may turn a full circle or more.</summary>
    public static Tween<Vector3> TweenLocalRotateEuler(this Transform transform, Vector3 endEuler, float duration)
        => Tweens.To(transform, static t => t.LocalEulerAngles, static (t, v) => t.LocalEulerAngles = v, endEuler, duration);

    /// <summary>
    /// Turns to face <paramref name="worldPoint"/> (fixed when the tween starts). With
    /// <paramref name="verticalAxisOnly"/> only the heading changes.
    /// </summary>
    public static Tween<Quaternion> TweenLookAt(this Transform transform, Vector3 worldPoint, float duration, bool verticalAxisOnly = false)
    {
        if (transform is null) { Log.Error("TweenLookAt: the transform is null; nothing will turn."); return Tweens.Inert<Quaternion>(); }
        return Tweens.Register(new LookAtTween(transform, worldPoint, verticalAxisOnly), duration, transform);
    }

    public static Tween<Vector3> TweenScale(this Transform transform, Vector3 end, float duration)
        => Tweens.To(transform, static t => t.LocalScale, static (t, v) => t.LocalScale = v, end, duration);

    public static Tween<Vector3> TweenScale(this Transform transform, float end, float duration)
        => transform.TweenScale(new Vector3(end), duration);

    /// <summary>Shakes the local scale by <paramref name="strength"/> and back; always ends on the start scale.</summary>
    public static PunchTween TweenPunchScale(this Transform transform, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchKind.Scale, strength, duration, vibrato, elasticity);

    /// <summary>Shakes the local position by <paramref name="strength"/> and back; always ends on the start position.</summary>
    public static PunchTween TweenPunchPosition(this Transform transform, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchKind.Position, strength, duration, vibrato, elasticity);

    /// <summary>Shakes the local rotation by Euler degrees and back; always ends on the start rotation.</summary>
    public static PunchTween TweenPunchRotation(this Transform transform, Vector3 strengthEuler, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchKind.Rotation, strengthEuler, duration, vibrato, elasticity);

    /// <summary>Hops in local space to <paramref name="end"/>, ending exactly there.</summary>
    public static JumpTween TweenLocalJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration)
        => Jump(transform, end, jumpPower, jumps, duration, local: true);

    /// <summary>Hops in world space to <paramref name="end"/>, ending exactly there.</summary>
    public static JumpTween TweenJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration)
        => Jump(transform, end, jumpPower, jumps, duration, local: false);

    /// <summary>Completes this transform's running tweens (see <see cref="Tweens.Complete"/>).</summary>
    public static int CompleteTweens(this Transform transform, bool withCallbacks = false) => Tweens.Complete(transform, withCallbacks);

    /// <summary>Kills this transform's tweens (see <see cref="Tweens.Kill"/>).</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    private static PunchTween Punch(Transform transform, PunchKind kind, Vector3 strength, float duration, int vibrato, float elasticity)
    {
        if (transform is null)
        {
            Log.Error("A punch was asked of a null transform; nothing will move.");
            return Tweens.Inert(new PunchTween(null!, kind, strength, duration, vibrato, elasticity));
        }
        return Tweens.Register(new PunchTween(transform, kind, strength, duration, vibrato, elasticity), duration, transform);
    }

    private static JumpTween Jump(Transform transform, Vector3 end, float power, int jumps, float duration, bool local)
    {
        if (transform is null)
        {
            Log.Error("A jump was asked of a null transform; nothing will move.");
            return Tweens.Inert(new JumpTween(null!, end, power, jumps, local));
        }
        return Tweens.Register(new JumpTween(transform, end, power, jumps, local), duration, transform);
    }
}
