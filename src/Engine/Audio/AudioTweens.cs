using Engine.Tweening;

namespace Engine.Audio;

/// <summary>Volume ramps (music fading between day and battle), registered under the source.</summary>
public static class AudioTweens
{
    public static Tween<float> TweenVolume(this AudioSource source, float end, float duration)
        => Tweens.To(source, static s => s.Volume, static (s, v) => s.Volume = v, end, duration);

    public static int CompleteTweens(this AudioSource source, bool withCallbacks = false) => Tweens.Complete(source, withCallbacks);

    public static int KillTweens(this AudioSource source, bool complete = false) => Tweens.Kill(source, complete);
}
