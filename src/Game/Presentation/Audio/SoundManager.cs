using Engine;
using Engine.Audio;

namespace Utils;

/// <summary>
/// Short sounds for the whole scene, reached through <see cref="Instance"/>: one-shots by index
/// (a repeat restarts the sound), pooled sounds by index that may overlap up to four at a time (with
/// an optional rate limit, so a crowd taking damage does not become a roar), and six named sounds.
/// </summary>
public class SoundManager : Behaviour
{
    public const int PoolCopies = 4;
    public const int MaxPooled = 20;
    /// <summary>The least game time between two rate-limited plays of one pooled sound.</summary>
    public const float RateLimit = 0.05f;

    public static SoundManager? Instance { get; private set; }

    /// <summary>The pooled sounds, by index; each gets <see cref="PoolCopies"/> copies on the first frame.</summary>
    public AudioSource?[] sounds = [];
    public AudioSource?[] oneShotSounds = [];
    public AudioSource? finishBuild, coinMax, BuildUp, AddExp, RaiseLevel, DestroyBuild;

    [DoNotCopy] private List<AudioSource>[] _soundsPool = [];
    [DoNotCopy] private readonly double[] _cooldowns = new double[MaxPooled];

    public IReadOnlyList<List<AudioSource>> SoundsPool => _soundsPool;

    protected override void OnFirstFrame()
    {
        Instance = this;
        _soundsPool = new List<AudioSource>[sounds.Length];
        for (var i = 0; i < sounds.Length; i++)
        {
            _soundsPool[i] = new List<AudioSource>(PoolCopies);
            if (sounds[i] is not { IsDestroyed: false } original) continue;
            for (var c = 0; c < PoolCopies; c++)
            {
                var copy = SceneObject.Instantiate(original.SceneObject, Transform);
                copy.Name = $"{original.SceneObject.Name} {c + 1}";
                if (copy.GetComponent<AudioSource>() is { } s) _soundsPool[i].Add(s);
            }
        }
        // Until now the game time may already be past zero; a fresh manager owes nobody a wait.
        Array.Fill(_cooldowns, double.NegativeInfinity);
    }

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void PlaySoundShot(int type, float pitchMin, float pitchMax)
    {
        if (type < 0 || type >= oneShotSounds.Length || oneShotSounds[type] is not { IsDestroyed: false } s) return;
        s.Pitch = Pitch(pitchMin, pitchMax);
        s.Play();
    }

    public void PlaySound(int type, float pitchMin, float pitchMax, bool limited)
    {
        if (type < 0 || type >= MaxPooled) return;
        if (limited)
        {
            var now = Time.TimeSinceStartPrecise;
            if (now < _cooldowns[type]) return;
            _cooldowns[type] = now + RateLimit;
        }
        if (type >= _soundsPool.Length || _soundsPool[type].Count == 0) return;
        // Drawn whether or not a copy is free: whether one is hangs on the sound device's clock, and the
        // fight's random numbers must not, or a fast night would draw otherwise than a slow one.
        var pitch = Pitch(pitchMin, pitchMax);
        foreach (var s in _soundsPool[type])
        {
            if (s.IsDestroyed || s.IsPlaying) continue;
            s.Pitch = pitch;
            s.Play();
            return;
        }
        // All copies are busy: this one is dropped rather than cutting one off.
    }

    public void FinishBuildPlay() => Play(finishBuild);

    public void CoinMaxPlay() => Play(coinMax);

    public void BuildUpPlay() => Play(BuildUp);

    public void AddExpPlay()
    {
        if (AddExp is { IsDestroyed: false } s) s.Pitch = Pitch(0.9f, 1.1f);
        Play(AddExp);
    }

    public void RaiseLevelPlay() => Play(RaiseLevel);

    public void DestroyBuildPlay()
    {
        if (DestroyBuild is { IsDestroyed: false } s) s.Pitch = Pitch(0.7f, 0.8f);
        Play(DestroyBuild);
    }

    private static void Play(AudioSource? s)
    {
        if (s is { IsDestroyed: false }) s.Play();
    }

    private static float Pitch(float min, float max) => max > min ? RandomNumbers.Range(min, max) : min;

    /// <summary>The scene's sound manager with the game's clips, every source routed to <paramref name="output"/>.</summary>
    public static SoundManager Build(AudioMixerGroup? output)
    {
        var root = new SceneObject("SoundManager");
        var manager = root.AddComponent<SoundManager>();
        AudioSource Source(string clip, string name)
        {
            var o = SceneObject.CreateChild(root, name);
            var s = o.AddComponent<AudioSource>();
            s.Clip = GameSounds.Get(clip);
            s.OutputGroup = output;
            return s;
        }
        manager.oneShotSounds = GameSounds.OneShots.Select(n => (AudioSource?)Source(n, n)).ToArray();
        manager.sounds = GameSounds.Pooled.Select(n => (AudioSource?)Source(n, n)).ToArray();
        manager.finishBuild = Source(GameSounds.FinishBuild, "finishBuild");
        manager.coinMax = Source(GameSounds.CoinMax, "coinMax");
        manager.BuildUp = Source(GameSounds.BuildUp, "BuildUp");
        manager.AddExp = Source(GameSounds.AddExp, "AddExp");
        manager.RaiseLevel = Source(GameSounds.RaiseLevel, "RaiseLevel");
        manager.DestroyBuild = Source(GameSounds.DestroyBuild, "DestroyBuild");
        return manager;
    }
}
