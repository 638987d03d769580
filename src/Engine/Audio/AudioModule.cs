namespace Engine.Audio;

/// <summary>
/// Keeps the clocks of the sources that are playing (and only those) and owns the backend that makes
/// them heard. Runs at the start of each frame, so a clip started during a frame counts from the next.
/// </summary>
public sealed class AudioModule : EngineModule
{
    private readonly KeptIndexList<AudioSource> _playing = new();
    private IAudioBackend _backend = SilentAudioBackend.Instance;

    public static AudioModule Current => World.Current.GetModule<AudioModule>();

    /// <summary>The silent backend until a host with a sound device sets its own.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? SilentAudioBackend.Instance;
    }

    /// <summary>The mixer sources are usually routed through (the game creates its groups on it).</summary>
    public AudioMixer Mixer { get; } = new("Main");

    public int PlayingCount => _playing.Count;

    internal void Track(AudioSource source) => _playing.Add(source);

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        var dt = Time.DeltaTime;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            bool still;
            try { still = !s.IsDestroyed && s.Advance(dt, _backend); }
            catch (Exception e) { Log.Exception(e, s); still = false; }
            if (!still) _playing.RemoveAt(i);
        }
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        if (component is AudioSource s) _playing.Remove(s);
    }
}
