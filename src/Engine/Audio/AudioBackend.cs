namespace Engine.Audio;

/// <summary>
/// What plays the sound. The engine keeps every clip's timing itself, so the backend only starts,
/// stops and adjusts voices; without a device it can do nothing and the game behaves the same.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device; calls are then no-ops.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning; returns a voice id, or 0 when nothing plays.</summary>
    int Play(AudioClip clip, float volume, float pitch);

    void Stop(int voice);

    void SetVoice(int voice, float volume, float pitch);

    /// <summary>Frees the backend data of a clip that is no longer used.</summary>
    void Release(AudioClip clip);
}

/// <summary>No device: nothing is heard, everything else is the same.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, float pitch) => 0;
    public void Stop(int voice) { }
    public void SetVoice(int voice, float volume, float pitch) { }
    public void Release(AudioClip clip) { }
}
