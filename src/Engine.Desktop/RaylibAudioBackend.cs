/*
 * Turns engine clips into raylib sounds and hands out integer voice ids to steer them while they
 * play. Open must succeed before Play does anything. Play then has SoundsOf build the clip's
 * sounds on first use, FreeSlot choose one of them, and records the new id both in _voices and in
 * the slot's owner entry. Stop and SetVoice act only when those two records agree. The built
 * sounds hang on the clip's BackendHandle until Release or Dispose unloads them.
 */
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays clips through the sound device. Without a device every call is a guarded no-op (the engine
/// keeps the timing). Overlapping plays of one clip use aliases of its sound, never of an invalid one.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Sounds = new();
        /// <summary>
        /// Runs parallel to Sounds: the id of the voice last started in that slot, or 0 for none. A
        /// sound that ends by itself leaves its id here until the slot is reused or stopped.
        /// </summary>
        public readonly List<int> Owners = new();
    }

    private readonly Dictionary<int, (ClipSounds Clip, int Slot)> _voices = new();
    private readonly List<AudioClip> _loaded = new();
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0 stays free to mean that nothing plays.
    /// </summary>
    private int _nextVoice;
    private bool _ready;

    public bool IsAvailable => _ready;

    /// <summary>Opens the device; logs one warning and stays silent when there is none.</summary>
    public void Open()
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) Log.Warning("No sound device could be opened; the game runs silent.");
    }

    public int Play(AudioClip clip, float volume, float pitch)
    {
        if (!_ready) return 0;
        var sounds = SoundsOf(clip);
        if (sounds is null) return 0;
        var slot = FreeSlot(sounds);
        if (slot < 0) return 0;
        var s = sounds.Sounds[slot];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
        var id = ++_nextVoice;
        // The slot's former voice loses its id here. If voice 3 held the slot and this play is
        // voice 9, a late Stop(3) finds nothing and cannot cut off voice 9.
        if (sounds.Owners[slot] != 0) _voices.Remove(sounds.Owners[slot]);
        sounds.Owners[slot] = id;
        _voices[id] = (sounds, slot);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_ready || !_voices.Remove(voice, out var v)) return;
        if (v.Clip.Owners[v.Slot] != voice) return;
        v.Clip.Owners[v.Slot] = 0;
        var s = v.Clip.Sounds[v.Slot];
        if (Raylib.IsSoundValid(s)) Raylib.StopSound(s);
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!_ready || !_voices.TryGetValue(voice, out var v) || v.Clip.Owners[v.Slot] != voice) return;
        var s = v.Clip.Sounds[v.Slot];
        if (!Raylib.IsSoundValid(s)) return;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
    }

    public void Release(AudioClip clip)
    {
        if (clip.BackendHandle is not ClipSounds cs) return;
        Unload(cs);
        clip.BackendHandle = null;
        _loaded.Remove(clip);
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSounds cs) return cs;
        if (clip.Samples.Length == 0) return null;
        // Taken from raylib's allocator because UnloadWave below frees it; the loaded sound keeps
        // its own copy.
        var pcm = (short*)Raylib.MemAlloc((uint)(clip.Samples.Length * sizeof(short)));
        // Clamping keeps the cast within 16 bits: 0.5 becomes 16383 and 1.5 becomes 32767.
        for (var i = 0; i < clip.Samples.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"The sound '{clip.Name}' could not be loaded; it stays silent.");
            return null;
        }
        cs = new ClipSounds { Base = sound };
        cs.Sounds.Add(sound);
        cs.Owners.Add(0);
        clip.BackendHandle = cs;
        _loaded.Add(clip);
        return cs;
    }

    private static int FreeSlot(ClipSounds cs)
    {
        for (var i = 0; i < cs.Sounds.Count; i++)
            if (!Raylib.IsSoundPlaying(cs.Sounds[i])) return i;
        if (cs.Sounds.Count < MaxVoicesPerClip && Raylib.IsSoundValid(cs.Base))
        {
            var alias = Raylib.LoadSoundAlias(cs.Base);
            if (Raylib.IsSoundValid(alias))
            {
                cs.Sounds.Add(alias);
                cs.Owners.Add(0);
                return cs.Sounds.Count - 1;
            }
        }
        return 0;   // every voice busy: the oldest slot is taken over
    }

    private static void Unload(ClipSounds cs)
    {
        // Starts at 1 because slot 0 is Base itself. Aliases share Base's sample data, so they go
        // first.
        for (var i = 1; i < cs.Sounds.Count; i++) Raylib.UnloadSoundAlias(cs.Sounds[i]);
        if (Raylib.IsSoundValid(cs.Base)) Raylib.UnloadSound(cs.Base);
        cs.Sounds.Clear();
        cs.Owners.Clear();
    }

    public void Dispose()
    {
        // Unloads directly, since Release would remove from _loaded while it is being enumerated.
        // The device closes only after the sounds are gone.
        foreach (var clip in _loaded)
            if (clip.BackendHandle is ClipSounds cs) { Unload(cs); clip.BackendHandle = null; }
        _loaded.Clear();
        _voices.Clear();
        if (_ready) Raylib.CloseAudioDevice();
        _ready = false;
    }
}
