namespace Engine.Audio;

/// <summary>
/// Groups that sources are routed to, with volumes driven by exposed parameters in decibels
/// (0 = full, −80 = silent). A group's gain is its own parameter's gain times its parent's.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    public const float SilentDecibels = -80f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null), its volume bound to an exposed parameter.</summary>
    public AudioMixerGroup AddGroup(string name, string? volumeParameter = null, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master) { VolumeParameter = volumeParameter };
        if (volumeParameter is not null) ExposeParameter(volumeParameter);
        _groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    /// <summary>Makes a parameter settable by name, starting at <paramref name="decibels"/>.</summary>
    public void ExposeParameter(string name, float decibels = 0f) => _parameters.TryAdd(name, decibels);

    /// <summary>Sets an exposed parameter; false (nothing changes) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_parameters.ContainsKey(name) || float.IsNaN(decibels)) return false;
        _parameters[name] = Math.Clamp(decibels, SilentDecibels, 20f);
        return true;
    }

    public bool GetFloat(string name, out float decibels) => _parameters.TryGetValue(name, out decibels);

    /// <summary>10^(dB/20); −80 dB and below is silence.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= SilentDecibels) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>20·log10(gain), −80 for silence.</summary>
    public static float GainToDecibels(float gain)
    {
        if (!(gain > 0f)) return SilentDecibels;
        return Math.Max(SilentDecibels, 20f * MathF.Log10(gain));
    }

    internal float ParameterGain(string? name) =>
        name is not null && _parameters.TryGetValue(name, out var db) ? DecibelsToGain(db) : 1f;
}

public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>The exposed parameter that sets this group's volume in dB (none: full volume).</summary>
    public string? VolumeParameter { get; set; }

    /// <summary>Linear gain of this group including its parents.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent) gain *= Mixer.ParameterGain(g.VolumeParameter);
            return gain;
        }
    }
}
