namespace Engine.Tweening;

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
