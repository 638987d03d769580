using R3;

namespace Engine;

/// <summary>
/// The engine's clocks for reactive timers. Pass them explicitly: scaled game time, unscaled time
/// and frames. Everything they fire runs inside the frame loop on the main thread.
/// </summary>
public static class GameTime
{
    public static TimeProvider Scaled => World.Current.ScaledClock;
    public static TimeProvider Unscaled => World.Current.UnscaledClock;
    public static FrameProvider Frames => World.Current.Frames;

    /// <summary>One-shot after scaled seconds.</summary>
    public static Observable<Unit> After(float seconds) => Observable.Timer(TimeSpan.FromSeconds(seconds), Scaled);

    /// <summary>One-shot after unscaled seconds.</summary>
    public static Observable<Unit> AfterUnscaled(float seconds) => Observable.Timer(TimeSpan.FromSeconds(seconds), Unscaled);

    /// <summary>One-shot after a number of frames.</summary>
    public static Observable<Unit> AfterFrames(int frames) => Observable.TimerFrame(frames, Frames);

    /// <summary>Every period of scaled seconds; the first tick is one period after subscription.</summary>
    public static Observable<Unit> Every(float seconds) => Observable.Interval(TimeSpan.FromSeconds(seconds), Scaled);

    /// <summary>Every frame, starting next frame.</summary>
    public static Observable<Unit> EveryFrame() => Observable.EveryUpdate(Frames);
}

public static class LifetimeExtensions
{
    /// <summary>Disposes the subscription when <paramref name="owner"/> is destroyed (not when it is merely disabled).</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        owner.BindToLifetime(disposable);
        return disposable;
    }
}
