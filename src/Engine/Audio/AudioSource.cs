namespace Engine.Audio;

/// <summary>
/// Plays a clip on its object: play (restarts if already playing), play after a delay, one-shots that
/// overlap on the same source, stop, loop, volume, pitch and the playing position. The timing is kept
/// here in game time, so <see cref="IsPlaying"/> ends with the clip also when nothing can be heard.
/// </summary>
public class AudioSource : Behaviour, IKeptIndex
{
    private const int MaxOneShots = 16;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnEnable;
    public bool Mute;
    /// <summary>The mixer group whose volume this source follows; none plays at the source's own volume.</summary>
    public AudioMixerGroup? OutputGroup;

    private float _volume = 1f;
    private float _pitch = 1f;

    [DoNotCopy] private VoiceState _state;
    [DoNotCopy] private double _position;
    [DoNotCopy] private double _delay;
    [DoNotCopy] private int _voice;
    [DoNotCopy] private float _sentVolume = -1f;
    [DoNotCopy] private float _sentPitch = -1f;
    [DoNotCopy] private OneShot[] _oneShots = [];
    [DoNotCopy] private int _oneShotCount;
    [DoNotCopy] internal int PlayingIndex = -1;
    int IKeptIndex.KeptIndex { get => PlayingIndex; set => PlayingIndex = value; }

    private enum VoiceState { Stopped, Delayed, Playing }

    private struct OneShot
    {
        public AudioClip Clip;
        public double Remaining;
        public float VolumeScale;
        public int Voice;
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; a clip lasts its length divided by the pitch.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 4f) : 1f;
    }

    /// <summary>Playing (or waiting out a delay to play), or any one-shot still sounding.</summary>
    public bool IsPlaying => _state != VoiceState.Stopped || _oneShotCount > 0;

    /// <summary>Playing position in the clip, in seconds; setting 0 rewinds.</summary>
    public float Time
    {
        get => (float)_position;
        set
        {
            var len = Clip?.Length ?? 0f;
            _position = float.IsFinite(value) ? Math.Clamp(value, 0f, len) : 0f;
            // The backend cannot seek; a rewind is a restart of what is heard.
            if (_state == VoiceState.Playing && _position == 0) RestartVoice();
        }
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Plays from the start after <paramref name="seconds"/> of game time (restarting what plays).</summary>
    public void PlayDelayed(float seconds)
    {
        StopVoice();
        if (Clip is null) { _state = VoiceState.Stopped; return; }
        _position = 0;
        if (seconds > 0f && float.IsFinite(seconds))
        {
            _delay = seconds;
            _state = VoiceState.Delayed;
        }
        else
        {
            _state = VoiceState.Playing;
            RestartVoice();
        }
        Track();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays; the main clip is not touched.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (_oneShots.Length == 0) _oneShots = new OneShot[MaxOneShots];
        if (_oneShotCount == _oneShots.Length) RemoveOneShot(0);
        var volume = EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f);
        _oneShots[_oneShotCount++] = new OneShot
        {
            Clip = clip,
            Remaining = clip.Length / _pitch,
            VolumeScale = volumeScale,
            Voice = volume > 0f ? AudioModule.Current.Backend.Play(clip, volume, _pitch) : 0,
        };
        Track();
    }

    public void Stop()
    {
        StopVoice();
        _state = VoiceState.Stopped;
        _position = 0;
        while (_oneShotCount > 0) RemoveOneShot(_oneShotCount - 1);
    }

    private float EffectiveVolume => Mute ? 0f : _volume * (OutputGroup?.Gain ?? 1f);

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    private void Track()
    {
        if (PlayingIndex < 0) AudioModule.Current.Track(this);
    }

    private void RestartVoice()
    {
        StopVoice();
        if (Clip is null) return;
        var volume = EffectiveVolume;
        _sentVolume = volume;
        _sentPitch = _pitch;
        _voice = AudioModule.Current.Backend.Play(Clip, volume, _pitch);
    }

    private void StopVoice()
    {
        if (_voice != 0) AudioModule.Current.Backend.Stop(_voice);
        _voice = 0;
    }

    private void RemoveOneShot(int i)
    {
        if (_oneShots[i].Voice != 0) AudioModule.Current.Backend.Stop(_oneShots[i].Voice);
        _oneShots[i] = _oneShots[--_oneShotCount];
        _oneShots[_oneShotCount] = default;
    }

    /// <summary>Advances the timing by <paramref name="dt"/> game seconds; false once nothing plays.</summary>
    internal bool Advance(float dt, IAudioBackend backend)
    {
        if (_state == VoiceState.Delayed)
        {
            _delay -= dt;
            if (_delay <= 1e-9)
            {
                _state = VoiceState.Playing;
                RestartVoice();
            }
        }
        else if (_state == VoiceState.Playing)
        {
            var len = Clip?.Length ?? 0f;
            _position += dt * _pitch;
            if (_position >= len - 1e-7)
            {
                if (Loop && len > 0f)
                {
                    _position %= len;
                    RestartVoice();
                }
                else
                {
                    StopVoice();
                    _state = VoiceState.Stopped;
                    _position = 0;
                }
            }
            else if (_voice != 0)
            {
                var v = EffectiveVolume;
                if (v != _sentVolume || _pitch != _sentPitch)
                {
                    backend.SetVoice(_voice, v, _pitch);
                    _sentVolume = v;
                    _sentPitch = _pitch;
                }
            }
        }
        for (var i = _oneShotCount - 1; i >= 0; i--)
        {
            _oneShots[i].Remaining -= dt;
            if (_oneShots[i].Remaining <= 1e-7) RemoveOneShot(i);
        }
        return IsPlaying;
    }
}
