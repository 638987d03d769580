using Engine.Audio;
using Engine.Resources;

namespace Game.Scenes;

/// <summary>
/// The game's one mixer, shared by every scene through the asset registry: sound effects under the
/// exposed "AudioVolume", music under "MusicVolume", so the audio settings reach every source.
/// </summary>
public static class GameMixer
{
    public const string AssetName = "GameMixer";
    public const string Effects = "Effects", Music = "Music";
    public const string EffectsVolume = "AudioVolume", MusicVolume = "MusicVolume";

    public static AudioMixer Get()
    {
        if (Assets.Load<AudioMixer>(AssetName) is { } mixer) return mixer;
        mixer = new AudioMixer(AssetName);
        mixer.AddGroup(Effects, EffectsVolume);
        mixer.AddGroup(Music, MusicVolume);
        Assets.Register(AssetName, mixer);
        return mixer;
    }

    public static AudioMixerGroup Group(string name) => Get().FindGroup(name) ?? Get().AddGroup(name);
}
