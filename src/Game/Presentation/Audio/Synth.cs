/*
 * Builds each sound as an array of float samples, adding notes, noise and thumps into it with
 * small generator methods, then shapes its level and wraps it in an AudioClip. Get is the cached
 * way in: it checks the name, then makes and stores the clip under a lock, and the asset provider
 * goes through it too. Create makes a clip without caching it. The two music tracks can be started
 * beforehand on worker threads with MakeMusicInBackground; Create then collects those samples, or
 * makes them on the spot if none were started or the attempt failed.
 */
using Engine.Audio;
using Engine.Resources;

namespace Utils;

/// <summary>
/// The game's sounds, made from arithmetic at start-up so nothing has to be shipped or licensed:
/// short effects and two loopable music tracks, deterministic from run to run.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    public const string Bow = "bow";
    public const string Hit = "hit";
    public const string Coin = "coin";
    public const string Build = "build";
    public const string Destroy = "destroy";
    public const string LevelUp = "levelup";
    public const string Click = "click";
    public const string CalmMusic = "music_calm";
    public const string BattleMusic = "music_battle";

    /// <summary>
    /// Get accepts only names listed in these two arrays, and Create needs a matching arm. A name
    /// with an arm but no entry here comes back null from Get; one with an entry but no arm makes
    /// Get throw.
    /// </summary>
    public static readonly string[] EffectNames = [Bow, Hit, Coin, Build, Destroy, LevelUp, Click];
    public static readonly string[] MusicNames = [CalmMusic, BattleMusic];

    /// <summary>
    /// Also the lock object for Early, so both dictionaries must be touched only while it is held.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    /// <summary>Finds the game's sounds for <see cref="Assets.Load{T}"/>, each made on first use and kept.</summary>
    public static IAssetProvider AssetProvider { get; } = new Provider();

    /// <summary>The clip of a name, made once; null for a name no sound has.</summary>
    public static AudioClip? Get(string name)
    {
        // Unknown names are turned away here because Create throws for them.
        if (Array.IndexOf(EffectNames, name) < 0 && Array.IndexOf(MusicNames, name) < 0) return null;
        lock (Made)
        {
            // Creation happens inside the lock, so two callers asking together get the same clip
            // and the second waits. Create may take this lock again through TakeEarly, which works
            // because a lock is re-entrant on its own thread.
            if (!Made.TryGetValue(name, out var clip)) Made[name] = clip = Create(name);
            return clip;
        }
    }

    private sealed class Provider : IAssetProvider
    {
        /// <summary>
        /// A request for AudioClip or a base type of it, such as object, is served; any other type
        /// gets null even when the name matches a sound.
        /// </summary>
        public object? Load(string name, Type type) => type.IsAssignableFrom(typeof(AudioClip)) ? Get(name) : null;
    }

    public static AudioClip Create(string name) => name switch
    {
        Bow => Make(name, MakeBow()),
        Hit => Make(name, MakeHit()),
        Coin => Make(name, MakeCoin()),
        Build => Make(name, MakeBuild()),
        Destroy => Make(name, MakeDestroy()),
        LevelUp => Make(name, MakeLevelUp()),
        Click => Make(name, MakeClick()),
        CalmMusic => Make(name, TakeEarly(name) ?? MakeCalm()),
        BattleMusic => Make(name, TakeEarly(name) ?? MakeBattle()),
        _ => throw new ArgumentException($"No synthesised sound is called '{name}'.", nameof(name)),
    };

    // The two pieces of music take long to make and the game scene asks for both as it is built: they
    // may be made on worker threads from start-up (the samples only; the clip is made where asked for).
    private static readonly Dictionary<string, Task<float[]>> Early = new(StringComparer.Ordinal);

    /// <summary>Starts making the music on worker threads.</summary>
    public static void MakeMusicInBackground()
    {
        lock (Made)
        {
            // Skipped when the clip exists or a task is already pending, so calling this twice
            // does not start the work twice.
            if (!Made.ContainsKey(CalmMusic) && !Early.ContainsKey(CalmMusic)) Early[CalmMusic] = Task.Run(MakeCalm);
            if (!Made.ContainsKey(BattleMusic) && !Early.ContainsKey(BattleMusic)) Early[BattleMusic] = Task.Run(MakeBattle);
        }
    }

    /// <summary>
    /// Removes the task as it takes it, so one caller alone receives the sample array; Make later
    /// rewrites that array in place. Null means the caller must make the samples itself.
    /// </summary>
    private static float[]? TakeEarly(string name)
    {
        Task<float[]>? task;
        lock (Made)
            if (!Early.Remove(name, out task)) return null;
        // Blocks until the worker finishes, possibly while Get still holds the lock. That cannot
        // deadlock, since MakeCalm and MakeBattle never take it. GetResult rethrows the worker's
        // own exception rather than an AggregateException, so the logged message is the real
        // cause.
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Engine.Log.Warning($"Sound \"{name}\" could not be made in the background ({e.Message}); it is made now.");
            return null;
        }
    }

    private static AudioClip Make(string name, float[] s)
    {
        Normalize(s, 0.8f);
        return new AudioClip(name, s);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: twelve steps double the pitch, so 81 gives 880
    /// Hz and 57 gives 220 Hz.
    /// </summary>
    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A struck note: a few harmonics under an exponential decay with a short attack.</summary>
    private static void Pluck(float[] s, float start, float length, float freq, float gain, float decay, float brightness = 0.3f)
    {
        var i0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        // Samples are added, so notes may overlap. Whatever would run past the buffer is dropped,
        // and since the tail fade is timed from n, a note cut that way gets no fade.
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * decay);
            // Fade the tail so that a note cut at the end of a loop does not click.
            env *= MathF.Min(1f, (n - i) / (0.01f * SampleRate));
            var ph = MathF.Tau * freq * t;
            var v = MathF.Sin(ph) + brightness * MathF.Sin(2 * ph) + brightness * 0.5f * MathF.Sin(3 * ph);
            s[i0 + i] += v * env * gain;
        }
    }

    /// <summary>A soft sustained chord tone with slow attack and release inside its length.</summary>
    private static void Pad(float[] s, float start, float length, float freq, float gain)
    {
        var i0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            // A two-second chord tone rises until 0.3 s, holds, and falls from 1.6 s to its end.
            var env = MathF.Min(1f, t / 0.3f) * MathF.Min(1f, (length - t) / 0.4f);
            var ph = MathF.Tau * freq * t;
            var vib = 1f + 0.003f * MathF.Sin(MathF.Tau * 5f * t);
            s[i0 + i] += (MathF.Sin(ph * vib) + 0.2f * MathF.Sin(2 * ph)) * env * gain;
        }
    }

    private static void Noise(float[] s, float start, float length, float gain, float decay, float smoothing, ref uint seed)
    {
        var i0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var lp = 0f;
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * decay) * MathF.Min(1f, (n - i) / (0.005f * SampleRate));
            // One-pole low-pass filter: smoothing near 1 leaves the noise bright, a small value
            // such as 0.08 leaves a dull rumble.
            lp += (NextNoise(ref seed) - lp) * smoothing;
            s[i0 + i] += lp * env * gain;
        }
    }

    /// <summary>A drum-like thump: a sine whose pitch falls quickly.</summary>
    private static void Thump(float[] s, float start, float length, float fromHz, float toHz, float gain)
    {
        var i0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var ph = 0f;
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = toHz + (fromHz - toHz) * MathF.Exp(-t * 30f);
            // The phase is accumulated because the pitch changes with each sample; multiplying the
            // current pitch by t would give the wrong sweep.
            ph += MathF.Tau * f / SampleRate;
            var env = MathF.Exp(-t * 12f) * MathF.Min(1f, (n - i) / (0.005f * SampleRate));
            s[i0 + i] += MathF.Sin(ph) * env * gain;
        }
    }

    /// <summary>
    /// Xorshift step giving values from -1 to 1. The seed must not be zero, since zero maps to
    /// itself and the output would stay at -1.
    /// </summary>
    private static float NextNoise(ref uint x)
    {
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return x / (float)uint.MaxValue * 2f - 1f;
    }

    private static float[] MakeBow()
    {
        var s = Buffer(0.35f);
        uint seed = 11;
        Noise(s, 0f, 0.3f, 0.5f, 14f, 0.25f, ref seed);
        var ph = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            ph += MathF.Tau * (330f - 120f * t) / SampleRate;
            s[i] += MathF.Sin(ph) * MathF.Exp(-t * 18f) * 0.6f;
        }
        return s;
    }

    private static float[] MakeHit()
    {
        var s = Buffer(0.2f);
        uint seed = 23;
        Noise(s, 0f, 0.2f, 0.8f, 30f, 0.35f, ref seed);
        Thump(s, 0f, 0.2f, 220f, 80f, 0.9f);
        return s;
    }

    private static float[] MakeCoin()
    {
        var s = Buffer(0.4f);
        Pluck(s, 0f, 0.1f, Freq(83), 0.5f, 20f, 0.1f);
        Pluck(s, 0.07f, 0.33f, Freq(88), 0.6f, 9f, 0.1f);
        return s;
    }

    private static float[] MakeBuild()
    {
        var s = Buffer(0.5f);
        uint seed = 37;
        // Three knocks 0.15 s apart. The seed carries on between them, so their noise differs.
        for (var k = 0; k < 3; k++)
        {
            Thump(s, k * 0.15f, 0.15f, 300f, 120f, 0.8f);
            Noise(s, k * 0.15f, 0.06f, 0.5f, 60f, 0.6f, ref seed);
        }
        return s;
    }

    private static float[] MakeDestroy()
    {
        var s = Buffer(0.9f);
        uint seed = 41;
        Noise(s, 0f, 0.9f, 1f, 4f, 0.08f, ref seed);
        Thump(s, 0f, 0.5f, 120f, 40f, 0.9f);
        Noise(s, 0.25f, 0.4f, 0.4f, 9f, 0.2f, ref seed);
        return s;
    }

    private static float[] MakeLevelUp()
    {
        var s = Buffer(0.9f);
        // Each note starts 0.1 s after the last and is shortened to match, so all four end
        // together at 0.9 s.
        int[] notes = [72, 76, 79, 84];
        for (var k = 0; k < notes.Length; k++)
            Pluck(s, k * 0.1f, 0.9f - k * 0.1f, Freq(notes[k]), 0.45f, 5f, 0.25f);
        return s;
    }

    private static float[] MakeClick()
    {
        var s = Buffer(0.04f);
        Pluck(s, 0f, 0.04f, 1800f, 0.6f, 120f, 0f);
        return s;
    }

    // Four bars of two seconds each, so the loop point falls on a bar line.
    private static float[] MakeCalm()
    {
        var s = Buffer(8f);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        for (var bar = 0; bar < 4; bar++)
        {
            var t0 = bar * 2f;
            foreach (var n in chords[bar]) Pad(s, t0, 2f, Freq(n - 12), 0.12f);
            Pluck(s, t0, 1f, Freq(chords[bar][0] - 24), 0.35f, 3f, 0.2f);
            int[] arp = [0, 1, 2, 1, 2, 0, 1, 2];
            for (var k = 0; k < 8; k++)
            {
                var note = chords[bar][arp[k]] + (k >= 4 ? 12 : 0);
                // Notes ring for 0.5 s over the next one, except the last, which gets 0.25 s. It
                // starts 1.75 s into the bar, so it ends on the bar line; in the fourth bar a
                // longer one would be cut off at the loop point.
                Pluck(s, t0 + k * 0.25f, 0.25f * (k == 7 ? 1f : 2f), Freq(note), 0.18f, 6f, 0.15f);
            }
        }
        return s;
    }

    private static float[] MakeBattle()
    {
        var s = Buffer(8f);
        uint seed = 53;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 56, 59]];
        const float beat = 0.5f;
        for (var bar = 0; bar < 4; bar++)
        {
            var t0 = bar * 2f;
            foreach (var n in chords[bar]) Pad(s, t0, 2f, Freq(n), 0.07f);
            for (var b = 0; b < 4; b++)
            {
                var tb = t0 + b * beat;
                Thump(s, tb, 0.3f, 150f, 50f, 0.7f);
                // Noise bursts on the second and fourth beats only.
                if (b % 2 == 1) Noise(s, tb, 0.2f, 0.45f, 18f, 0.5f, ref seed);
                Noise(s, tb + beat * 0.5f, 0.05f, 0.12f, 60f, 0.9f, ref seed);
                Pluck(s, tb, beat * 0.5f, Freq(chords[bar][0] - 24), 0.4f, 8f, 0.5f);
                Pluck(s, tb + beat * 0.5f, beat * 0.5f, Freq(chords[bar][0] - 12), 0.3f, 8f, 0.5f);
            }
            int[] melody = [0, 2, 1, 2];
            for (var k = 0; k < 4; k++)
                Pluck(s, t0 + k * beat, beat, Freq(chords[bar][melody[k]] + 12), 0.16f, 5f, 0.3f);
        }
        return s;
    }

    private static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        // Tanh squeezes loud overlaps smoothly below 1 before scaling: a peak of 2 becomes about
        // 0.96, and the whole buffer is then multiplied by about 0.83 to peak at 0.8.
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i]);
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer is left alone, as dividing by zero would turn it into NaN.
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }
}
