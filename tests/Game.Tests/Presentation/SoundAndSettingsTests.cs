/*
 * Drives the game's sound pools, clip catalogue, stored audio settings, vibration and settings
 * panel, for the most part inside a whole game scene built by GameSceneFixture. Tests advance time
 * by stepping the fixture's host, so durations are simulated frames and not real waits. Prefs,
 * Haptics, VibrationManager, PauseManager and the mixer are reached through static members, so
 * what one test leaves there would be seen by the next; constructors, Dispose methods and some
 * test endings put them back.
 */
using Engine;
using Engine.Audio;
using Engine.Persistence;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Scenes;
using Progress;
using Settings;
using Utils;

namespace Game.Tests.Presentation;

public class SoundManagerTests : IDisposable
{
    private readonly GameSceneFixture _f = new();
    private readonly SoundManager _sounds;

    public SoundManagerTests()
    {
        // The manager comes from the loaded scene, so the fixture field must exist first; field
        // initialisers run before this body.
        _sounds = _f.Host.World.FindFirst<SoundManager>()!;
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts the copies sounding at this moment. A copy that has finished drops out, so tests
    /// check the count soon after playing.
    /// </summary>
    private int Playing(int type) => _sounds.SoundsPool[type].Count(s => s.IsPlaying);

    [Fact]
    public void Rate_limited_plays_of_one_sound_within_the_limit_make_one_sound_and_a_later_one_plays()
    {
        Assert.Same(_sounds, SoundManager.Instance);
        _sounds.PlaySound(0, 0.9f, 1.1f, limited: true);
        _f.Host.StepSeconds(0.02f);
        _sounds.PlaySound(0, 0.9f, 1.1f, limited: true);
        Assert.Equal(1, Playing(0));

        // Another RateLimit on top of the 0.02 s takes the third call clear of the accepted first
        // one. The expected 2 also needs the first copy to be still sounding.
        _f.Host.StepSeconds(SoundManager.RateLimit);
        _sounds.PlaySound(0, 0.9f, 1.1f, limited: true);
        Assert.Equal(2, Playing(0));
        // The limit is per sound, and an unlimited play ignores it.
        _sounds.PlaySound(0, 0.9f, 1.1f, limited: false);
        _sounds.PlaySound(1, 0.9f, 1.1f, limited: true);
        // Three accepted plays of sound 0 make 3: the first, the one after the limit and the
        // unlimited one. The refused play adds nothing.
        Assert.Equal(3, Playing(0));
        Assert.Equal(1, Playing(1));
    }

    [Fact]
    public void A_fifth_overlapping_play_is_dropped_while_four_copies_sound()
    {
        Assert.All(_sounds.SoundsPool, p => Assert.Equal(SoundManager.PoolCopies, p.Count));
        // Five plays fall in one frame, so no copy can finish in between and the fifth finds none
        // idle.
        for (var i = 0; i < 5; i++) _sounds.PlaySound(3, 1f, 1f, limited: false);
        Assert.Equal(4, Playing(3));
        // Pitches are read once the pool is full. Had the extra play at pitch 2 taken over a busy
        // copy, one value would change from 1 to 2, so equality shows it was dropped and restarted
        // nothing.
        var pitches = _sounds.SoundsPool[3].Select(s => s.Pitch).ToArray();
        _sounds.PlaySound(3, 2f, 2f, limited: false);
        Assert.Equal(pitches, _sounds.SoundsPool[3].Select(s => s.Pitch).ToArray());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(19)]
    [InlineData(20)]
    public void Indices_without_a_sound_are_ignored(int type)
    {
        // Both entry points must return without throwing and without logging an error, for a
        // negative index as well.
        _sounds.PlaySound(type, 1f, 1f, limited: true);
        _sounds.PlaySoundShot(type, 1f, 1f);
        Assert.Empty(_f.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Named_sounds_keep_their_pitch_ranges()
    {
        // Twenty rounds give a varying pitch many chances to leave its range; one round could pass
        // by luck.
        for (var i = 0; i < 20; i++)
        {
            _sounds.DestroyBuildPlay();
            Assert.InRange(_sounds.DestroyBuild!.Pitch, 0.7f, 0.8f);
            _sounds.AddExpPlay();
            Assert.InRange(_sounds.AddExp!.Pitch, 0.9f, 1.1f);
        }
        _sounds.PlaySoundShot(1, 1f, 1f);
        Assert.True(_sounds.oneShotSounds[1]!.IsPlaying);
    }
}

public class GameSoundsTests
{
    [Fact]
    public void Every_sound_the_game_asks_for_exists_and_no_two_sound_alike()
    {
        // The lists are joined, so music is compared with effects too, and a name listed twice
        // fails because it matches itself.
        string[] names = [.. GameSounds.AllEffects, .. GameSounds.DayMusic, .. GameSounds.BattleMusic];
        var clips = names.Select(n => GameSounds.Get(n) ?? throw new Xunit.Sdk.XunitException($"no clip {n}")).ToArray();
        Assert.All(clips, c => Assert.True(c.Length > 0.05f && c.Samples.Any(v => MathF.Abs(v) > 0.1f), c.Name));
        // Different events must be told apart by ear: compare coarse loudness envelopes, not bytes.
        static float[] Envelope(AudioClip c)
        {
            // Thirty-two time buckets plus a slot for the length. Sample i goes to bucket i * 32 /
            // Samples.Length: with 3200 samples, 0 to 99 fill bucket 0 and 3199 lands in 31.
            // Dividing by the sample count makes the buckets add up to the mean loudness, so clips
            // of different lengths stay comparable.
            var n = 32;
            var e = new float[n + 1];
            e[n] = c.Length;
            for (var i = 0; i < c.Samples.Length; i++) e[i * n / c.Samples.Length] += MathF.Abs(c.Samples[i]) / c.Samples.Length;
            return e;
        }
        var envelopes = clips.Select(Envelope).ToArray();
        // Each pair is compared once. Clips count as alike when all 33 values differ by less than
        // 0.001, so a single differing bucket, or the length, is enough to tell them apart.
        for (var a = 0; a < clips.Length; a++)
            for (var b = a + 1; b < clips.Length; b++)
                Assert.False(envelopes[a].Zip(envelopes[b]).All(p => MathF.Abs(p.First - p.Second) < 1e-3f), $"{clips[a].Name} sounds like {clips[b].Name}");
        Assert.True(GameSounds.DayMusic.Length >= 2 && GameSounds.BattleMusic.Length >= 2);
        Assert.Null(GameSounds.Get("no_such_sound"));
    }
}

public class AudioSettingsTests : IDisposable
{
    public AudioSettingsTests() => Prefs.UseMemory();

    public void Dispose() => Prefs.UseMemory();

    /// <summary>
    /// Steps until the main scene is active, for at most 30 frames, then 3 more. The caller must
    /// dispose the returned fixture. The mixer is not tied to it and keeps its levels from one run
    /// to the next.
    /// </summary>
    private static (GameSceneFixture f, AudioSettings audio, AudioMixer mixer) Start(IPreferenceStore? keep = null)
    {
        // Through the loading scene, so the injector's scene pass initialises the settings as in play;
        // a restart keeps the store the last run wrote.
        var f = new GameSceneFixture(throughLoading: true, setUp: keep is null ? null : () => Prefs.Use(keep));
        Assert.True(f.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameScenes.Main, maxFrames: 30));
        f.Host.Step(3);
        return (f, f.Host.World.FindFirst<AudioSettings>(includeInactive: true)!, GameMixer.Get());
    }

    [Fact]
    public void A_fresh_install_starts_with_sound_on_music_full_and_vibration_on()
    {
        var (f, audio, mixer) = Start();
        using (f)
        {
            Assert.True(audio.audioToggle!.Toggle!.IsOn);
            Assert.Equal(0f, audio.musicSlider!.Value);
            Assert.True(mixer.GetFloat(GameMixer.EffectsVolume, out var fx) && fx == 0f);
            Assert.True(mixer.GetFloat(GameMixer.MusicVolume, out var mu) && mu == 0f);
            Assert.True(VibrationManager.VibrationOn);
        }
    }

    [Fact]
    public void The_choices_are_stored_at_once_and_come_back_after_a_restart()
    {
        var (f, audio, mixer) = Start();
        // Held so that the second run can be started on the very store the first one wrote.
        var store = Prefs.Store;
        using (f)
        {
            // No frame is stepped between these changes and the reads below, so each setter has to
            // store its value itself.
            audio.audioToggle!.Toggle!.IsOn = false;
            audio.musicSlider!.Value = -12f;
            f.Host.World.FindFirst<VibrationManager>(includeInactive: true)!.switchToggle!.Toggle!.IsOn = false;
            // Switching sound off is stored as a level, SilentDecibels, and not as a separate
            // flag.
            Assert.Equal(AudioMixer.SilentDecibels, PrefsKeys.AudioVolume.Read());
            Assert.Equal(-12f, PrefsKeys.MusicVolume.Read());
            Assert.False(PrefsKeys.Vibration.Read());
            Assert.True(mixer.GetFloat(GameMixer.EffectsVolume, out var fx) && fx == AudioMixer.SilentDecibels);
        }
        // Another run: the mixer starts from its own defaults and takes the stored values.
        mixer.SetFloat(GameMixer.EffectsVolume, 0f);
        mixer.SetFloat(GameMixer.MusicVolume, 0f);
        var (g, again, _) = Start(store);
        using (g)
        {
            Assert.False(again.audioToggle!.Toggle!.IsOn);
            Assert.Equal(-12f, again.musicSlider!.Value);
            Assert.False(g.Host.World.FindFirst<VibrationManager>(includeInactive: true)!.switchToggle!.Toggle!.IsOn);
            Assert.True(mixer.GetFloat(GameMixer.EffectsVolume, out var fx) && fx == AudioMixer.SilentDecibels);
            Assert.True(mixer.GetFloat(GameMixer.MusicVolume, out var mu) && mu == -12f);
            // The bottom of the slider must silence the music, so the mixer gets SilentDecibels
            // there.
            again.musicSlider.Value = AudioSettings.MusicMin;
            Assert.True(mixer.GetFloat(GameMixer.MusicVolume, out mu) && mu == AudioMixer.SilentDecibels);
        }
    }
}

public class VibrationTests : IDisposable
{
    /// <summary>
    /// Counts pulses in place of real hardware; IsAvailable lets a case act as if no pad were
    /// connected.
    /// </summary>
    private sealed class Pad : IHapticsDevice
    {
        public bool IsAvailable { get; set; } = true;
        public int Pulses;
        public void Pulse(float strength, float seconds) => Pulses++;
    }

    private readonly GameSceneFixture _f = new();

    public VibrationTests()
    {
        // Experience paid on arrival buzzes too; let it land first.
        _f.Host.StepSeconds(3f);
    }

    public void Dispose()
    {
        // Device and switch are static, so both are put back for later tests.
        Haptics.Device = null!;
        VibrationManager.VibrationSetActive(true);
        _f.Dispose();
    }

    /// <summary>
    /// The shake is the fallback for a missing pad, so the two never occur together; the switch
    /// overrides both.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, false)]
    [InlineData(true, false, 0, true)]
    [InlineData(false, true, 0, false)]
    [InlineData(false, false, 0, false)]
    public void A_tick_buzzes_the_pad_or_shakes_the_camera_and_nothing_when_switched_off(bool on, bool pad, int pulses, bool shakes)
    {
        var device = new Pad { IsAvailable = pad };
        Haptics.Device = device;
        _f.Host.World.FindFirst<VibrationManager>(includeInactive: true)!.switchToggle!.Toggle!.IsOn = on;
        Assert.Equal(on, VibrationManager.VibrationOn);
        var shake = CameraShake.Main!;
        // The rest position is kept to show that a finished shake leaves no offset behind.
        var lens = shake.Transform.LocalPosition;
        VibrationManager.Vibrate();
        Assert.Equal(pulses, device.Pulses);
        Assert.Equal(shakes, shake.IsShaking);
        _f.Host.StepSeconds(0.5f);
        Assert.False(shake.IsShaking);
        Assert.Equal(lens, shake.Transform.LocalPosition);
    }
}

public class SettingsPanelTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_settings_tab_opens_the_panel_with_the_game_frozen_and_closing_lets_it_run_at_its_own_speed()
    {
        var panel = _f.Host.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        // A speed other than 1 shows that closing restores the speed the game had, not a fixed 1.
        PauseManager.TimeScale = 1.5f;
        Assert.False(panel.SceneObject.ActiveSelf);
        var buttons = new List<Button>();
        _f.Host.World.FindAll(buttons);
        var tab = buttons.First(b => b.SceneObject.Name == "SettingsButton");
        tab.Click();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(PauseManager.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        // The time scale is 0 here, yet the opening animation has to finish, so it cannot depend
        // on scaled time.
        _f.Host.Step(30);
        Assert.Equal(1f, panel.panel!.LocalScale.X, 3);
        Assert.Equal(panel.backAlpha, panel.backImage!.Alpha, 3);

        panel.Close();
        // The speed is back before another frame runs, while the panel gets 30 frames to finish
        // closing before it is checked.
        Assert.Equal(1.5f, Time.TimeScale);
        Assert.False(PauseManager.IsPaused);
        _f.Host.Step(30);
        Assert.False(panel.SceneObject.ActiveSelf);
        PauseManager.TimeScale = 1f;
    }
}
