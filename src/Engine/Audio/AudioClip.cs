namespace Engine.Audio;

/// <summary>Mono samples in memory (−1…1) at a sample rate; sources play it, the backend uploads it.</summary>
public sealed class AudioClip : EngineObject
{
    public const int DefaultSampleRate = 22050;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels => 1;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>What the audio backend made of the clip (a loaded sound); null until first played.</summary>
    public object? BackendHandle { get; set; }
}
