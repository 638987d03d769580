/*
 * Pins down how long an audio source counts as playing, and what volume reaches the backend. Each
 * test opens a headless host first, since sources live in its world, then starts a source and
 * steps frames of a sixtieth of a second. Durations are compared as whole frame counts, mostly
 * through the helper that steps until the source falls silent. The last test swaps in a recording
 * backend to observe volumes and stops.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    // One second of silence: its length is all the timing cares about.
    private static AudioClip Clip(float seconds) => new("clip", new float[(int)(seconds * 1000)], 1000);

    private static AudioSource Source(AudioClip? clip = null)
    {
        // A missing clip is replaced by one second of silence, or 60 frames at pitch 1, which is
        // the base figure in the expected counts below.
        var s = new SceneObject("src").AddComponent<AudioSource>();
        s.Clip = clip ?? Clip(1f);
        return s;
    }

    /// <summary>Frames stepped until the source stops playing.</summary>
    private static int FramesUntilSilent(HeadlessHost host, AudioSource s, int max = 10_000)
    {
        // The cap turns a source that never ends into a wrong count, and so a failed assertion,
        // instead of a hung run.
        var n = 0;
        while (s.IsPlaying && n < max) { host.Step(); n++; }
        return n;
    }

    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 2f, 30)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(0.25f, 1f, 15)]
    public void Silent_playback_lasts_the_clip_length_divided_by_pitch(float length, float pitch, int frames)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source(Clip(length));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent(host, s));
    }

    /// <summary>
    /// Counts run from the first call, and a restart or rewind begins a full 60 frames again: 45 +
    /// 60 = 105 and 30 + 60 = 90. The 0.4 s delay is 24 frames, so 24 + 60 = 84. A one-shot leaves
    /// the main clip's end at 60.
    /// </summary>
    [Theory]
    [InlineData("played once", 60)]
    [InlineData("played again 45 frames in", 105)]
    [InlineData("rewound 30 frames in", 90)]
    [InlineData("a one-shot 10 frames in", 60)]
    [InlineData("played after 0.4 s", 84)]
    public void The_main_clip_sounds_for_its_length_from_its_last_start(string what, int frames)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source();
        var stepped = 0;
        // Frames stepped before the change must count too, so they are added to those the helper
        // counts afterwards.
        void Step(int n) { host.Step(n); stepped += n; }

        if (what == "played after 0.4 s") s.PlayDelayed(0.4f);
        else s.Play();
        switch (what)
        {
            case "played again 45 frames in": Step(45); s.Play(); break;
            case "rewound 30 frames in": Step(30); s.Time = 0f; break;
            case "a one-shot 10 frames in": Step(10); s.PlayOneShot(Clip(0.1f)); break;
            // One frame short of the 24-frame delay, the clip's position must still be zero.
            case "played after 0.4 s": Step(23); Assert.Equal(0f, s.Time); break;
        }

        Assert.Equal(frames, stepped + FramesUntilSilent(host, s));
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source();
        s.Loop = true;
        s.Play();
        host.Step(150);
        Assert.True(s.IsPlaying);
        // 150 frames are 2.5 s, so a one-second loop has wrapped twice and stands at 0.5.
        Assert.Equal(0.5f, s.Time, 2);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_with_its_own_clip()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source();
        s.PlayOneShot(Clip(0.5f));
        host.Step(15);
        s.PlayOneShot(Clip(0.5f));
        // The first one-shot ends at frame 30 and the second, started at frame 15, at frame 45.
        // Frame 35 therefore falls where only the second sounds, and ten more frames reach its
        // end.
        host.Step(20);
        Assert.True(s.IsPlaying);   // the second one-shot is still sounding
        host.Step(10);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_one_shot_does_not_cut_the_main_clip()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source();
        s.Play();
        host.Step(10);
        s.PlayOneShot(Clip(0.1f));
        host.Step(10);
        // The position follows the main clip alone: 20 frames in, with 40 of its 60 left, although
        // the one-shot began and ended meanwhile.
        Assert.Equal(20 / 60f, s.Time, 3);
        Assert.Equal(40, FramesUntilSilent(host, s));
    }

    [Fact]
    public void Play_after_a_delay_waits_then_plays_the_full_clip()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source();
        s.PlayDelayed(0.4f);
        // Exactly 24 frames use up the delay without eating into the clip, so the full 60 remain.
        host.Step(24);
        Assert.Equal(0f, s.Time);
        Assert.Equal(60, FramesUntilSilent(host, s));
    }

    [Fact]
    public void Deactivation_ends_playback_and_frees_the_voice()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = Source();
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        host.Step();
        Assert.Equal(0, AudioModule.Current.PlayingCount);
    }

    [Fact]
    public void Playing_without_a_clip_does_nothing()
    {
        using var host = new HeadlessHost();
        // Built by hand because the Source helper would supply a default clip.
        var s = new SceneObject("src").AddComponent<AudioSource>();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Backend_hears_the_volume_of_the_source_times_its_group()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var backend = new RecordingBackend();
        // Set before playing, so that the voice is started on this backend and its first volume is
        // recorded.
        AudioModule.Current.Backend = backend;
        var group = AudioModule.Current.Mixer.AddGroup("Music", "MusicVolume");
        var s = Source();
        s.OutputGroup = group;
        s.Volume = 0.5f;
        s.Play();
        Assert.Equal(0.5f, backend.Volumes[^1], 4);
        AudioModule.Current.Mixer.SetFloat("MusicVolume", -80f);
        // A mixer change is passed on to a voice already sounding when the next frame runs; the
        // source itself is not touched.
        host.Step();
        Assert.Equal(0f, backend.Volumes[^1]);
        s.Stop();
        Assert.Equal(1, backend.Stopped);
    }

    /// <summary>
    /// Starting a voice and updating one append to the same list, so its last entry is the volume
    /// most recently heard.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<float> Volumes = new();
        public int Stopped;
        private int _next;
        public bool IsAvailable => true;
        public int Play(AudioClip clip, float volume, float pitch) { Volumes.Add(volume); return ++_next; }
        public void Stop(int voice) => Stopped++;
        public void SetVoice(int voice, float volume, float pitch) => Volumes.Add(volume);
        public void Release(AudioClip clip) { }
    }
}
