using DSystem.Attributes;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Night;
using WinLose;

namespace Music;

/// <summary>
/// Calm music by day and battle music by night, each a track drawn at random from its list: the
/// playing one fades out over a second, the new one starts 0.4 s later and fades in over three.
/// A lost night stops the music at once.
/// </summary>
[Inject]
public class BackMusicController : Behaviour
{
    public const float FadeOutSeconds = 1f, StartDelay = 0.4f, FadeInSeconds = 3f;

    public AudioClip?[] backMusics = [];
    public AudioClip?[] battleMusics = [];

    [Inject] private AudioSource? _source;
    private float _startVolume;

    public AudioSource? Source => _source;

    protected override void OnCreated()
    {
        NightController.NightStarted += PlayBattleMusic;
        NightController.NightEnded += PlayBackMusic;
        WinLoseManager.GameLost += StopMusic;
    }

    protected override void OnDestroyed()
    {
        NightController.NightStarted -= PlayBattleMusic;
        NightController.NightEnded -= PlayBackMusic;
        WinLoseManager.GameLost -= StopMusic;
    }

    protected override void OnFirstFrame()
    {
        // Outside the injector (a tool building the scene) the source is still the one beside it.
        _source ??= GetComponent<AudioSource>();
        if (_source is null) return;
        _startVolume = _source.Volume;
        PlayBackMusic();
    }

    public void PlayBackMusic() => Play(Pick(backMusics));

    public void PlayBattleMusic() => Play(Pick(battleMusics));

    public void StopMusic() => _source?.Stop();

    private static AudioClip? Pick(AudioClip?[] clips) => clips.Length == 0 ? null : clips[RandomNumbers.Range(0, clips.Length)];

    // Earlier fades are left running: a second request in quick succession fades alongside the
    // first, and the clip it sets last is the one that stays.
    private void Play(AudioClip? clip)
    {
        var source = _source;
        if (source is null || source.IsDestroyed || clip is null) return;
        source.TweenVolume(0f, FadeOutSeconds).OnComplete(() =>
        {
            if (source.IsDestroyed) return;
            source.Stop();
            source.Time = 0f;
            source.Clip = clip;
            source.PlayDelayed(StartDelay);
            source.TweenVolume(_startVolume, FadeInSeconds).SetDelay(StartDelay);
        });
    }

    /// <summary>The scene's music player: a looping source on the music group and the day and battle lists.</summary>
    public static BackMusicController Build(AudioMixerGroup? output, AudioClip?[] day, AudioClip?[] battle, float volume = 0.55f)
    {
        var obj = new SceneObject("BackMusic");
        var source = obj.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = volume;
        source.OutputGroup = output;
        var music = obj.AddComponent<BackMusicController>();
        music.backMusics = day;
        music.battleMusics = battle;
        return music;
    }
}
