using Engine;
using Engine.Audio;
using Utils;

namespace Player;

/// <summary>
/// The hoofbeats under the king while the stick is held. One looping source for the whole scene,
/// reached statically because the movement code that starts and stops it has no reference to it.
/// </summary>
public class PlayerSound : Behaviour
{
    public const string WalkClipName = "king_walk";

    /// <summary>Kept for designers who want variety; the loop uses the synthesised gallop.</summary>
    public AudioClip[] walkSounds = [];
    public AudioMixerGroup? audioMixerGroup;

    private static AudioSource? _source;

    /// <summary>The walking sound is playing (also without a sound device: the engine keeps its time).</summary>
    public static bool IsPlaying => _source is { IsDestroyed: false } s && s.IsPlaying;

    protected override void OnCreated()
    {
        var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.Clip ??= WalkClip();
        source.Loop = true;
        source.PlayOnEnable = false;
        source.Volume = 0.55f;
        source.OutputGroup = audioMixerGroup ?? source.OutputGroup;
        _source = source;
    }

    protected override void OnDestroyed()
    {
        if (_source is not null && _source.SceneObject == SceneObject) _source = null;
    }

    public static void PlaySound()
    {
        if (_source is { IsDestroyed: false } s && !s.IsPlaying) s.Play();
    }

    public static void Stop()
    {
        if (_source is { IsDestroyed: false } s && s.IsPlaying) s.Stop();
    }

    /// <summary>The gallop: one made per run, shared through the asset registry.</summary>
    public static AudioClip WalkClip()
    {
        if (Engine.Resources.Assets.Load<AudioClip>(WalkClipName) is { } known) return known;
        var clip = new AudioClip(WalkClipName, Gallop());
        Engine.Resources.Assets.Register(WalkClipName, clip);
        return clip;
    }

    // Three soft thuds and a rest per stride, low and muffled so the loop sits under the music.
    private static float[] Gallop()
    {
        const float stride = 0.6f;
        var rate = Synth.SampleRate;
        var s = new float[(int)(stride * rate)];
        var rng = new Random(11);
        float[] hits = [0f, 0.11f, 0.22f];
        float[] gains = [0.9f, 0.7f, 1f];
        for (var h = 0; h < hits.Length; h++)
        {
            var i0 = (int)(hits[h] * rate);
            var n = (int)(0.09f * rate);
            var low = 0f;
            for (var i = 0; i < n && i0 + i < s.Length; i++)
            {
                var t = i / (float)rate;
                var env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * 45f);
                // Filtered noise for the clop, a falling low tone for the weight of the horse.
                low += ((float)rng.NextDouble() * 2f - 1f - low) * 0.18f;
                var thump = MathF.Sin(MathF.Tau * (140f - 600f * t) * t);
                s[i0 + i] += (low * 1.6f + thump * 0.6f) * env * gains[h];
            }
        }
        var peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
            for (var i = 0; i < s.Length; i++) s[i] *= 0.7f / peak;
        return s;
    }
}
