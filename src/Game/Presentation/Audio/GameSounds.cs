/*
 * Turns short recipes of oscillators, envelopes and seeded noise into audio clips. A request
 * through Get or the asset provider looks in the cache first, then takes samples begun earlier by
 * MakeInBackground, or else runs Make on the calling thread. Make picks a recipe by name, and the
 * generators fill a float buffer that Normalize scales before it is wrapped in a clip and kept.
 * One lock guards both the finished clips and the pending tasks, while the generators share no
 * mutable state and so can run on worker threads.
 */
using Engine.Audio;
using Engine.Resources;

namespace Utils;

/// <summary>
/// The game's own sound effects and music loops, made from arithmetic the first time they are asked
/// for and shared through the asset registry by name, so nothing is shipped or licensed and every
/// run sounds the same. Each sound has its own shape, so no two events are mistaken for each other.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Samples per second. The generators turn seconds into sample indexes with it, and Get hands
    /// the same rate to the clip, so pitch and length come out as written.
    /// </summary>
    public const int Rate = AudioClip.DefaultSampleRate;

    // One-shots, by the sound manager's one-shot index.
    public const string NightFalls = "night_falls", NightWon = "night_won", NightLost = "night_lost", UpgradeClick = "upgrade_click";
    // Pooled, by the sound manager's pooled index.
    public const string UnitHit = "unit_hit", BowShot = "bow_shot", SwordSwing = "sword_swing", BuildingHit = "building_hit";
    // Named sounds.
    public const string FinishBuild = "finish_build", CoinMax = "coin_max", BuildUp = "build_up", AddExp = "add_exp", RaiseLevel = "raise_level",
        DestroyBuild = "destroy_build";
    public const string PortalWake = "portal_wake";

    /// <summary>
    /// The order is the index: SoundManager.Build makes its sources in this order, so
    /// PlaySoundShot(1, ...) plays NightWon. Reordering changes what callers hear.
    /// </summary>
    public static readonly string[] OneShots = [NightFalls, NightWon, NightLost, UpgradeClick];
    /// <summary>
    /// Order matters here too, for PlaySound's index. SoundManager ignores indexes from MaxPooled
    /// (20) up, so the list must stay within that.
    /// </summary>
    public static readonly string[] Pooled = [UnitHit, BowShot, SwordSwing, BuildingHit];
    public static readonly string[] Named = [FinishBuild, CoinMax, BuildUp, AddExp, RaiseLevel, DestroyBuild];
    /// <summary>
    /// These names must match the cases in Make, and the "music_" prefix is what gives them the
    /// lower peak in Get.
    /// </summary>
    public static readonly string[] DayMusic = ["music_day_meadow", "music_day_lantern"];
    public static readonly string[] BattleMusic = ["music_battle_drums", "music_battle_horns"];

    /// <summary>
    /// Music is left out. PortalWake is appended by hand because it belongs to none of the three
    /// lists.
    /// </summary>
    public static IEnumerable<string> AllEffects => OneShots.Concat(Pooled).Concat(Named).Append(PortalWake);

    /// <summary>
    /// Finished clips by exact name. It is also the lock object for Early, so both dictionaries are
    /// touched only while it is held.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    /// <summary>Finds these sounds for <see cref="Assets.Load{T}"/>, each made on first use and kept.</summary>
    public static IAssetProvider AssetProvider { get; } = new Provider();

    /// <summary>The clip of that name, made once; null for a name this class does not make.</summary>
    public static AudioClip? Get(string name)
    {
        // The lock stays held while a clip is made or a worker is awaited, so two callers can't
        // build the same clip twice. Waiting here can't deadlock, because Make never takes this
        // lock.
        lock (Made)
        {
            if (Made.TryGetValue(name, out var known)) return known;
            // A null from TakeEarly means nothing was queued, the task failed or the name is
            // unknown. Make then runs here, and a second null settles that the name is unknown.
            var samples = TakeEarly(name) ?? Make(name);
            if (samples is null) return null;
            // Scaling comes before caching, so it happens once per clip. Music peaks at 0.7 and
            // effects at 0.85.
            Normalize(samples, name.StartsWith("music_", StringComparison.Ordinal) ? 0.7f : 0.85f);
            return Made[name] = new AudioClip(name, samples, Rate);
        }
    }

    private sealed class Provider : IAssetProvider
    {
        /// <summary>
        /// Answers requests for AudioClip or a type it derives from, such as object; other types
        /// get null even when the name is known.
        /// </summary>
        public object? Load(string name, Type type) => type.IsAssignableFrom(typeof(AudioClip)) ? Get(name) : null;
    }

    // Samples being made on worker threads since start-up; the clip itself is made where it is asked for.
    private static readonly Dictionary<string, Task<float[]?>> Early = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts making these sounds on worker threads (making samples is plain arithmetic), so music the
    /// first scene plays is ready by the time it is asked for instead of holding up that scene's first frames.
    /// </summary>
    public static void MakeInBackground(IEnumerable<string> names)
    {
        // Both dictionaries are checked under the lock, so a name given twice, or already made,
        // starts no second task.
        lock (Made)
            foreach (var name in names)
                if (!Made.ContainsKey(name) && !Early.ContainsKey(name))
                    Early[name] = Task.Run(() => Make(name));
    }

    private static float[]? TakeEarly(string name)
    {
        // The caller must hold the lock on Made. The task is removed before its result is read, so
        // a failed one is not met again.
        if (!Early.Remove(name, out var task)) return null;
        // Blocks until the worker is done. GetResult rethrows the task's own exception rather than
        // an AggregateException, so the logged message is the real cause.
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Engine.Log.Warning($"Sound \"{name}\" could not be made in the background ({e.Message}); it is made now.");
            return null;
        }
    }

    /// <summary>
    /// Noise recipes get fixed seeds, and each call makes its own Random, so a sound is the same
    /// whichever thread makes it and in whatever order.
    /// </summary>
    private static float[]? Make(string name) => name switch
    {
        NightFalls => Bell([196f, 147f], 2.2f, 1.2f),
        NightWon => Arpeggio([523f, 659f, 784f, 1047f], 0.12f, 0.9f, Wave.Square),
        NightLost => Arpeggio([392f, 311f, 262f, 196f], 0.22f, 1.2f, Wave.Triangle),
        UpgradeClick => Chirp(1400f, 2200f, 0.08f, 0.3f),
        UnitHit => Thud(120f, 0.16f, 0.6f, seed: 1),
        BowShot => Twang(330f, 0.28f),
        SwordSwing => Whoosh(0.22f, 2600f, seed: 3),
        BuildingHit => Knock(180f, 0.2f, seed: 4),
        FinishBuild => Concat(Knock(220f, 0.12f, seed: 5), Knock(240f, 0.12f, seed: 6), Arpeggio([784f, 1175f], 0.09f, 0.5f, Wave.Sine)),
        CoinMax => Jingle(0.6f, seed: 7),
        BuildUp => Sweep(220f, 880f, 0.6f),
        AddExp => Chirp(900f, 1800f, 0.14f, 0.2f),
        RaiseLevel => Arpeggio([392f, 523f, 659f, 784f, 1047f], 0.09f, 1f, Wave.Triangle),
        DestroyBuild => Crash(1.1f, seed: 8),
        PortalWake => Hum(55f, 3.2f, seed: 9),
        "music_day_meadow" => Song(bpm: 96, root: 261.6f, [0, 7, 9, 5], [0, 2, 4, 7, 9, 7, 4, 2], drums: false, Wave.Triangle, seed: 11),
        "music_day_lantern" => Song(bpm: 84, root: 293.7f, [0, 5, 7, 3], [4, 7, 9, 12, 9, 7, 4, 0], drums: false, Wave.Sine, seed: 12),
        "music_battle_drums" => Song(bpm: 138, root: 220f, [0, 8, 3, 10], [0, 3, 7, 3, 10, 7, 3, 0], drums: true, Wave.Square, seed: 13),
        "music_battle_horns" => Song(bpm: 124, root: 196f, [0, 3, 8, 7], [0, 7, 3, 7, 8, 7, 3, 2], drums: true, Wave.Saw, seed: 14),
        _ => null,
    };

    private enum Wave { Sine, Triangle, Square, Saw }

    /// <summary>
    /// Phase counts whole cycles, not radians, and only its fraction matters: 2.25 acts as 0.25.
    /// The triangle starts at its top, going 1, 0, -1 at phases 0, 0.25, 0.5. Square and saw reach
    /// only 0.6.
    /// </summary>
    private static float Osc(Wave w, float phase)
    {
        var p = phase - MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(MathF.Tau * p),
            Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Wave.Square => p < 0.5f ? 0.6f : -0.6f,
            _ => (2f * p - 1f) * 0.6f,
        };
    }

    /// <summary>
    /// At least one sample, so a tiny length still gives a usable buffer.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>
    /// Adds to what is in the buffer, so notes can overlap, and drops whatever runs past its end.
    /// Start must not be negative, and attack must be above zero or the first sample becomes 0/0.
    /// </summary>
    private static void Note(float[] s, float start, float length, float freq, float amp, Wave w, float attack = 0.005f, float decay = 6f)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // Three factors: a linear rise over the attack, an exponential fall, and a ramp to
            // zero over the last 10 ms that prevents a click where the note is cut.
            var env = MathF.Min(1f, t / attack) * MathF.Exp(-t * decay) * MathF.Min(1f, (length - t) / 0.01f);
            s[i0 + i] += Osc(w, freq * t) * amp * env;
        }
    }

    private static float[] Bell(float[] freqs, float seconds, float decay)
    {
        var s = Buffer(seconds);
        for (var k = 0; k < freqs.Length; k++)
        {
            // Strikes come half a second apart and all ring to the buffer's end: in 2.2 seconds
            // the second lasts 1.7.
            Note(s, k * 0.5f, seconds - k * 0.5f, freqs[k], 0.8f, Wave.Sine, 0.004f, decay);
            // An overtone at 2.76 times the pitch is not a whole multiple, which gives the
            // metallic ring; it fades three times as fast as the main tone.
            Note(s, k * 0.5f, seconds - k * 0.5f, freqs[k] * 2.76f, 0.25f, Wave.Sine, 0.002f, decay * 3f);
        }
        return s;
    }

    private static float[] Arpeggio(float[] freqs, float step, float seconds, Wave w)
    {
        var s = Buffer(seconds);
        // Each note starts a step later and lasts to the common end, so they pile into a chord.
        // NightWon's four notes start at 0, 0.12, 0.24 and 0.36 seconds.
        for (var k = 0; k < freqs.Length; k++) Note(s, k * step, seconds - k * step, freqs[k], 0.6f, w, 0.004f, 4f);
        return s;
    }

    private static float[] Chirp(float from, float to, float seconds, float tail)
    {
        var s = Buffer(seconds + tail);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var f = t < seconds ? from + (to - from) * t / seconds : to;
            // Phase is summed sample by sample because the pitch moves; f * t would make the glide
            // run twice as fast. After the glide the pitch holds at its end value through the
            // tail.
            phase += f / Rate;
            s[i] = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t * 14f);
        }
        return s;
    }

    private static float[] Thud(float freq, float seconds, float noise, int seed)
    {
        var s = Buffer(seconds);
        var rng = new Random(seed);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // Moves a quarter of the way to each new random value, which smooths white noise into
            // a duller rumble.
            low += ((float)rng.NextDouble() * 2f - 1f - low) * 0.25f;
            // With t multiplied in twice, the heard pitch is freq - 600t: UnitHit falls from 120
            // Hz to 24 Hz over 0.16 seconds. Past freq / 600 seconds it would pass zero and climb
            // again.
            s[i] = (MathF.Sin(MathF.Tau * (freq - 300f * t) * t) + low * noise) * MathF.Exp(-t * 28f);
        }
        return s;
    }

    private static float[] Twang(float freq, float seconds)
    {
        var s = Buffer(seconds);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // The pitch starts 40% sharp and quickly settles, like a released string: 462 Hz down
            // to about 330 for BowShot.
            var f = freq * (1f + 0.4f * MathF.Exp(-t * 30f));
            s[i] = (Osc(Wave.Triangle, f * t) + 0.3f * Osc(Wave.Sine, 2f * f * t)) * MathF.Exp(-t * 14f);
        }
        return s;
    }

    private static float[] Whoosh(float seconds, float cutoff, int seed)
    {
        var s = Buffer(seconds);
        var rng = new Random(seed);
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // The smoothing factor opens with time, from 0.3 to 1.3 times the cutoff, 780 to 3380
            // Hz for SwordSwing, so the noise brightens. The cap at 1 keeps the filter from
            // overshooting.
            var a = MathF.Min(1f, cutoff * (0.3f + t / seconds) / Rate * MathF.Tau);
            y += ((float)rng.NextDouble() * 2f - 1f - y) * a;
            s[i] = y * MathF.Sin(MathF.PI * t / seconds);
        }
        return s;
    }

    private static float[] Knock(float freq, float seconds, int seed)
    {
        var s = Buffer(seconds);
        var rng = new Random(seed);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // Noise in the first 4 ms only, giving the contact its edge before the two tones ring.
            var click = t < 0.004f ? (float)rng.NextDouble() * 2f - 1f : 0f;
            s[i] = (MathF.Sin(MathF.Tau * freq * t) * 0.8f + MathF.Sin(MathF.Tau * freq * 2.3f * t) * 0.4f) * MathF.Exp(-t * 35f) + click;
        }
        return s;
    }

    private static float[] Jingle(float seconds, int seed)
    {
        var s = Buffer(seconds);
        var rng = new Random(seed);
        // Seven coins about 60 ms apart, with random delay and pitch. The last may start near 0.38
        // seconds and be cut by the 0.6 second buffer, when it has decayed to about 2%.
        for (var k = 0; k < 7; k++)
            Note(s, k * 0.06f + (float)rng.NextDouble() * 0.02f, 0.3f, 1800f + (float)rng.NextDouble() * 1400f, 0.4f, Wave.Sine, 0.001f, 18f);
        return s;
    }

    private static float[] Sweep(float from, float to, float seconds)
    {
        var s = Buffer(seconds);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // Rises by equal ratios, so it sounds even: BuildUp goes 220, 440, 880 Hz at start,
            // middle and end. From must not be zero.
            var f = from * MathF.Pow(to / from, t / seconds);
            phase += f / Rate;
            s[i] = Osc(Wave.Saw, phase) * MathF.Sin(MathF.PI * t / seconds);
        }
        return s;
    }

    private static float[] Crash(float seconds, int seed)
    {
        var s = Buffer(seconds);
        var rng = new Random(seed);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            low += ((float)rng.NextDouble() * 2f - 1f - low) * 0.08f;
            // Timbers falling: a few later thumps under the noise.
            var bumps = MathF.Exp(-MathF.Pow((t - 0.35f) * 20f, 2f)) + MathF.Exp(-MathF.Pow((t - 0.6f) * 20f, 2f));
            // The 70 Hz tone is down to 3% by 0.35 seconds, so the bumps are what bring it back at
            // 0.35 and 0.6.
            s[i] = (low * 2.5f * MathF.Exp(-t * 3f) + MathF.Sin(MathF.Tau * 70f * t) * (MathF.Exp(-t * 10f) + bumps * 0.6f));
        }
        return s;
    }

    private static float[] Hum(float freq, float seconds, int seed)
    {
        var s = Buffer(seconds);
        var rng = new Random(seed);
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            y += ((float)rng.NextDouble() * 2f - 1f - y) * 0.02f;
            // Swells in over 1.2 seconds and out over the last 0.8; PortalWake's 3.2 seconds leave
            // it full from 1.2 to 2.4.
            var swell = MathF.Min(1f, t / 1.2f) * MathF.Min(1f, (seconds - t) / 0.8f);
            var wob = 1f + 0.02f * MathF.Sin(MathF.Tau * 3f * t);
            s[i] = (Osc(Wave.Saw, freq * wob * t) * 0.5f + Osc(Wave.Sine, freq * 1.5f * t) * 0.4f + y * 3f) * swell;
        }
        return s;
    }

    /// <summary>
    /// A loop of four bars: a chord per bar (semitones above the root), a melody of eighth notes
    /// through the chord's scale, a bass on the beat, and drums for battle. The last note rings out
    /// inside the loop so it joins itself without a click.
    /// </summary>
    private static float[] Song(int bpm, float root, int[] chords, int[] melody, bool drums, Wave lead, int seed)
    {
        var beat = 60f / bpm;
        var bars = 8;
        // Eight bars of four beats, so four chords are played through twice. At 96 bpm a beat is
        // 0.625 seconds and the loop 20.
        var s = Buffer(bars * 4 * beat);
        var rng = new Random(seed);
        // Twelve semitones double the frequency; negative values go below the root.
        float Freq(float semis) => root * MathF.Pow(2f, semis / 12f);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var t0 = bar * 4 * beat;
            // Battle songs take the minor third (3 semitones), day songs the major (4).
            var minor = drums;
            int[] triad = [0, minor ? 3 : 4, 7];
            // The chord sits an octave below the root, with a slow 80 ms attack so it stays behind
            // the tune; the bass below is another octave down.
            foreach (var n in triad) Note(s, t0, 4 * beat, Freq(chord + n - 12), 0.16f, Wave.Sine, 0.08f, 0.4f);
            for (var b = 0; b < 4; b++) Note(s, t0 + b * beat, beat * 0.9f, Freq(chord - 24), 0.35f, Wave.Triangle, 0.005f, 3f);
            for (var e = 0; e < 8; e++)
            {
                // A rest now and then keeps the tune from running on like a scale.
                if (rng.Next(5) == 0) continue;
                // Each bar enters the melody three notes later, so with eight notes the bars start
                // at 0, 3, 6, 1, 4 and so on, and a returning chord carries a different phrase.
                var m = melody[(e + bar * 3) % melody.Length];
                Note(s, t0 + e * beat * 0.5f, beat * 0.5f, Freq(chord + m), 0.22f, lead, 0.004f, drums ? 7f : 4f);
            }
            if (!drums) continue;
            for (var b = 0; b < 4; b++)
            {
                // Kick on each beat, snare on the second and fourth, hat halfway between beats.
                // Snare and hat draw from the same Random as the rests, so changing their lengths
                // also moves the rests in later bars.
                Kick(s, t0 + b * beat);
                if (b % 2 == 1) Snare(s, t0 + b * beat, rng);
                Hat(s, t0 + (b + 0.5f) * beat, rng);
            }
        }
        return s;
    }

    private static void Kick(float[] s, float start)
    {
        var i0 = (int)(start * Rate);
        for (var i = 0; i < (int)(0.18f * Rate) && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // The pitch drops from 150 Hz towards 60 in the first moments, which makes the punch.
            s[i0 + i] += MathF.Sin(MathF.Tau * (60f + 90f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 16f) * 0.7f;
        }
    }

    private static void Snare(float[] s, float start, Random rng)
    {
        var i0 = (int)(start * Rate);
        for (var i = 0; i < (int)(0.15f * Rate) && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            s[i0 + i] += (((float)rng.NextDouble() * 2f - 1f) * 0.5f + MathF.Sin(MathF.Tau * 190f * t) * 0.3f) * MathF.Exp(-t * 22f);
        }
    }

    private static void Hat(float[] s, float start, Random rng)
    {
        var i0 = (int)(start * Rate);
        var prev = 0f;
        for (var i = 0; i < (int)(0.05f * Rate) && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var n = (float)rng.NextDouble() * 2f - 1f;
            // Subtracting the previous random value removes the low part of the noise and leaves a
            // thin hiss.
            s[i0 + i] += (n - prev) * 0.15f * MathF.Exp(-t * 60f);
            prev = n;
        }
    }

    private static float[] Concat(params float[][] parts)
    {
        // Parts are laid end to end without overlap or crossfade: FinishBuild is 0.12 + 0.12 + 0.5
        // seconds.
        var s = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    /// <summary>
    /// Scales in place, up or down, so amplitudes in the recipes matter only relative to each
    /// other. A largest value of 1.7 with peak 0.85 halves every sample; silence is left alone to
    /// avoid dividing by zero.
    /// </summary>
    private static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
    }
}
