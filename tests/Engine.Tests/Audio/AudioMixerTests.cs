/*
 * Checks the mixer's arithmetic without a world, so the class can run beside the tests that need
 * one. The two theories convert between decibels and linear gain. The facts then build small group
 * trees, set exposed parameters by name, and read back the combined gain or the stored value.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection(Independent.Collection)]
public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. At -80 the formula alone would give 0.0001, which four
    /// decimals would tell from zero: the floor has to be real silence, and NaN lands there too.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_to_gain(float db, float gain) => Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 4);

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    [InlineData(1e-9f, -80f)]
    public void Gain_to_decibels(float gain, float db) => Assert.Equal(db, AudioMixer.GainToDecibels(gain), 3);

    [Fact]
    public void Group_gain_follows_its_exposed_parameter_and_its_parents()
    {
        var mixer = new AudioMixer();
        var effects = mixer.AddGroup("Effects", "AudioVolume");
        var music = mixer.AddGroup("Music", "MusicVolume");
        var towers = mixer.AddGroup("Towers", "TowerVolume", effects);
        Assert.Equal(1f, towers.Gain, 4);

        Assert.True(mixer.SetFloat("AudioVolume", -80f));
        Assert.Equal(0f, towers.Gain);
        Assert.Equal(1f, music.Gain, 4);

        Assert.True(mixer.SetFloat("AudioVolume", -20f));
        Assert.True(mixer.SetFloat("TowerVolume", -6.0206f));
        // The parent's -20 dB is 0.1 and the group's own -6.0206 dB is 0.5; gains multiply down
        // the tree to 0.05.
        Assert.Equal(0.05f, towers.Gain, 4);
    }

    [Fact]
    public void Unknown_or_invalid_parameters_are_refused_and_change_nothing()
    {
        var mixer = new AudioMixer();
        mixer.AddGroup("Music", "MusicVolume");
        mixer.SetFloat("MusicVolume", -10f);
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-10f, db);
        Assert.False(mixer.GetFloat("Nope", out _));
    }
}
