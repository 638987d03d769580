using Engine;
using Engine.Audio;
using Utils;

namespace Units.Enemies;

/// <summary>
/// Plays the enemies' voices for the whole scene: one source per voice, each play a one-shot that may
/// overlap the last, but a voice is heard at most once per <see cref="RateLimit"/>, so a wave of twenty
/// swinging at once is a crowd and not a roar.
/// </summary>
public class EnemyVoices : Behaviour
{
    /// <summary>The least game time between two plays of one voice.</summary>
    public const float RateLimit = 0.12f;

    public static EnemyVoices? Instance { get; private set; }

    public AudioMixerGroup? output;

    [DoNotCopy] private readonly Dictionary<string, AudioSource> _sources = new(StringComparer.Ordinal);
    [DoNotCopy] private readonly Dictionary<string, double> _next = new(StringComparer.Ordinal);

    protected override void OnCreated()
    {
        Instance = this;
        foreach (var name in EnemySounds.All)
        {
            var source = SceneObject.CreateChild(SceneObject, name).AddComponent<AudioSource>();
            source.Clip = EnemySounds.Get(name);
            source.OutputGroup = output;
            source.PlayOnEnable = false;
            _sources[name] = source;
            _next[name] = double.NegativeInfinity;
        }
    }

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Plays the voice <paramref name="name"/>; an empty or unknown name, or a voice heard a moment ago, plays nothing.</summary>
    public static void Play(string name)
    {
        if (string.IsNullOrEmpty(name) || Instance is not { } voices) return;
        voices.PlayVoice(name);
    }

    /// <summary>How many times each voice was accepted, for tests and tuning.</summary>
    public int Played(string name) => _played.TryGetValue(name, out var n) ? n : 0;

    [DoNotCopy] private readonly Dictionary<string, int> _played = new(StringComparer.Ordinal);

    private void PlayVoice(string name)
    {
        if (!_sources.TryGetValue(name, out var source) || source.IsDestroyed) return;
        var now = Time.TimeSinceStartPrecise;
        if (now < _next[name]) return;
        _next[name] = now + RateLimit;
        _played[name] = Played(name) + 1;
        source.Pitch = RandomNumbers.Range(0.92f, 1.08f);
        source.PlayOneShot(source.Clip);
    }

    public static EnemyVoices Build(AudioMixerGroup? output)
    {
        var o = new SceneObject("EnemyVoices");
        o.SetActive(false);
        var voices = o.AddComponent<EnemyVoices>();
        voices.output = output;
        o.SetActive(true);
        return voices;
    }
}
