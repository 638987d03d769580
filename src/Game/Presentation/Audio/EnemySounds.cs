using Engine.Audio;

namespace Utils;

/// <summary>
/// The enemies' voices, made from arithmetic on first use like the game's other sounds: growls for
/// the orcs, a yelp for the small ones, a screech for bats, roars for the dragon and the boss, creaks
/// and cracks for the machines, a rumble for the golem. Each kind's cry, blow and fall are named here.
/// </summary>
public static class EnemySounds
{
    public const string Grunt = "orc_grunt", Heavy = "orc_heavy", Yelp = "goblin_yelp", AxeThrow = "axe_throw",
        Screech = "bat_screech", DragonRoar = "dragon_roar", Creak = "catapult_creak", Rumble = "golem_rumble",
        BossRoar = "boss_roar", Fall = "enemy_fall", BatFall = "bat_fall", Crack = "machine_break";

    public static readonly string[] All = [Grunt, Heavy, Yelp, AxeThrow, Screech, DragonRoar, Creak, Rumble, BossRoar, Fall, BatFall, Crack];

    /// <summary>A kind's voice, by model name: its cry as it comes out of the portal (often none), its blow or throw, its fall.</summary>
    public static (string Spawn, string Attack, string Death) ForKind(string model) => model switch
    {
        "GruntEnemy" or "Spearman" or "RusherEnemy" => ("", Grunt, Fall),
        "HeavyAxe" or "UngaBunga" => ("", Heavy, Fall),
        "PoorEnemy" => ("", Yelp, Fall),
        "RushEnemy" => (Yelp, Yelp, Fall),
        "AxeThrower" => ("", AxeThrow, Fall),
        "BossOrc" => (BossRoar, Heavy, BossRoar),
        "Golem" => (Rumble, Rumble, Crack),
        "CatapultEnemy" => ("", Creak, Crack),
        "DarkBat" => (Screech, Screech, BatFall),
        "Dragon" => (DragonRoar, DragonRoar, Fall),
        _ => ("", Grunt, Fall),
    };

    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    /// <summary>The clip of that name, made once; null for a name no enemy uses.</summary>
    public static AudioClip? Get(string name)
    {
        if (Array.IndexOf(All, name) < 0) return null;
        lock (Made)
        {
            if (Made.TryGetValue(name, out var known)) return known;
            var s = Make(name);
            var peak = 0f;
            foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak > 0f)
                for (var i = 0; i < s.Length; i++) s[i] *= 0.8f / peak;
            return Made[name] = new AudioClip(name, s, Rate);
        }
    }

    private const int Rate = AudioClip.DefaultSampleRate;

    private static float[] Make(string name) => name switch
    {
        Grunt => Voice(0.3f, 110f, 80f, noise: 0.5f, rough: 0.6f, vibrato: 0f, seed: 21),
        Heavy => Voice(0.45f, 75f, 55f, noise: 0.6f, rough: 0.8f, vibrato: 0f, seed: 22),
        Yelp => Voice(0.18f, 520f, 760f, noise: 0.15f, rough: 0.2f, vibrato: 0f, seed: 23),
        AxeThrow => Spin(0.35f, seed: 24),
        Screech => Voice(0.25f, 1800f, 2600f, noise: 0.2f, rough: 0.1f, vibrato: 40f, seed: 25),
        DragonRoar => Voice(1.2f, 90f, 60f, noise: 1.1f, rough: 0.9f, vibrato: 7f, seed: 26),
        Creak => Concat(Voice(0.35f, 180f, 240f, noise: 0.1f, rough: 1f, vibrato: 25f, seed: 27), Thunk(0.25f, seed: 28)),
        Rumble => Voice(0.7f, 45f, 38f, noise: 1.4f, rough: 0.5f, vibrato: 3f, seed: 29),
        BossRoar => Voice(1.4f, 70f, 48f, noise: 0.9f, rough: 1f, vibrato: 5f, seed: 30),
        Fall => Voice(0.5f, 160f, 70f, noise: 0.3f, rough: 0.5f, vibrato: 0f, seed: 31),
        BatFall => Voice(0.3f, 1500f, 500f, noise: 0.1f, rough: 0.1f, vibrato: 0f, seed: 32),
        _ => Concat(Thunk(0.2f, seed: 33), Thunk(0.3f, seed: 34)),
    };

    /// <summary>
    /// A throat sound: a buzz gliding from <paramref name="from"/> to <paramref name="to"/> Hz, roughened
    /// by its own harmonics and mixed with breath, swelling in and dying away.
    /// </summary>
    private static float[] Voice(float seconds, float from, float to, float noise, float rough, float vibrato, int seed)
    {
        var s = new float[Math.Max(1, (int)(seconds * Rate))];
        var rng = new Random(seed);
        var phase = 0f;
        var breath = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var k = t / seconds;
            var f = from + (to - from) * k;
            if (vibrato > 0f) f *= 1f + 0.04f * MathF.Sin(MathF.Tau * vibrato * t);
            phase += f / Rate;
            var p = phase - MathF.Floor(phase);
            var buzz = (2f * p - 1f) * rough + MathF.Sin(MathF.Tau * phase) * (1f - rough * 0.5f);
            breath += ((float)rng.NextDouble() * 2f - 1f - breath) * 0.12f;
            var env = MathF.Min(1f, t / 0.02f) * MathF.Pow(1f - k, 1.5f);
            s[i] = (buzz + breath * noise * 2f) * env;
        }
        return s;
    }

    /// <summary>Air cut by a spinning blade: noise pulsing a dozen times a second.</summary>
    private static float[] Spin(float seconds, int seed)
    {
        var s = new float[(int)(seconds * Rate)];
        var rng = new Random(seed);
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            y += ((float)rng.NextDouble() * 2f - 1f - y) * 0.35f;
            var pulse = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 13f * t);
            s[i] = y * pulse * MathF.Sin(MathF.PI * t / seconds);
        }
        return s;
    }

    /// <summary>A heavy wooden knock.</summary>
    private static float[] Thunk(float seconds, int seed)
    {
        var s = new float[(int)(seconds * Rate)];
        var rng = new Random(seed);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            low += ((float)rng.NextDouble() * 2f - 1f - low) * 0.2f;
            s[i] = (MathF.Sin(MathF.Tau * (95f - 120f * t) * t) + low * 0.8f) * MathF.Exp(-t * 18f);
        }
        return s;
    }

    private static float[] Concat(float[] a, float[] b)
    {
        var s = new float[a.Length + b.Length];
        a.CopyTo(s, 0);
        b.CopyTo(s, a.Length);
        return s;
    }
}
