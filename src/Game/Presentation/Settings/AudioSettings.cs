using DSystem.Interfaces;
using Engine;
using Engine.Audio;
using Engine.UI;
using Progress;
using R3;
using UI;

namespace Settings;

/// <summary>
/// The sound switch and the music slider, bound to the mixer's "AudioVolume" and "MusicVolume" and
/// kept in the store under the same names, so the choice survives a restart.
/// </summary>
public class AudioSettings : Behaviour, IDisableInitialize
{
    public const string AudioVolumeParameter = "AudioVolume", MusicVolumeParameter = "MusicVolume";
    /// <summary>The slider's range in decibels; its lowest end is heard as silence.</summary>
    public const float MusicMin = -30f, MusicMax = 0f;

    public AudioMixer? audioMixer;
    public Slider? musicSlider;
    public SwitchToggle? audioToggle;

    private float _audioVolume;
    private float _musicVolume;

    public float AudioVolume => _audioVolume;
    public float MusicVolume => _musicVolume;

    public void Initialize()
    {
        _audioVolume = PrefsKeys.AudioVolume.Read();
        _musicVolume = PrefsKeys.MusicVolume.Read();
        audioToggle?.Init();
        if (musicSlider is not null)
        {
            musicSlider.MinValue = MusicMin;
            musicSlider.MaxValue = MusicMax;
            musicSlider.SetValueWithoutNotify(_musicVolume);
            musicSlider.ValueChanged.RemoveListener(SetMusicVolume);
            musicSlider.ValueChanged.AddListener(SetMusicVolume);
        }
        if (audioToggle?.Toggle is { } toggle)
        {
            toggle.SetIsOnWithoutNotify(_audioVolume >= 0f);
            audioToggle.SwitchWithoutAnim(toggle.IsOn);
            toggle.ValueChanged.RemoveListener(AudioToggleSwitched);
            toggle.ValueChanged.AddListener(AudioToggleSwitched);
        }
        // The mixer takes the stored values once the scene's sources exist.
        GameTime.AfterFrames(2).Subscribe(_ =>
        {
            Send(AudioVolumeParameter, _audioVolume);
            Send(MusicVolumeParameter, _musicVolume);
        }).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        musicSlider?.ValueChanged.RemoveListener(SetMusicVolume);
        audioToggle?.Toggle?.ValueChanged.RemoveListener(AudioToggleSwitched);
    }

    public void AudioToggleSwitched(bool active) => SetAudioVolume(active ? 0f : AudioMixer.SilentDecibels);

    public void SetAudioVolume(float volume)
    {
        if (!float.IsFinite(volume)) return;
        _audioVolume = volume;
        Send(AudioVolumeParameter, volume);
        PrefsKeys.AudioVolume.Write(volume);
    }

    public void SetMusicVolume(float volume)
    {
        if (!float.IsFinite(volume)) return;
        _musicVolume = volume;
        Send(MusicVolumeParameter, volume);
        PrefsKeys.MusicVolume.Write(volume);
    }

    private void Send(string parameter, float decibels)
    {
        // The slider's far left means "off", not "very quiet".
        if (parameter == MusicVolumeParameter && decibels <= MusicMin) decibels = AudioMixer.SilentDecibels;
        audioMixer?.SetFloat(parameter, decibels);
    }
}
