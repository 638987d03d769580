/*
 * Generates the built-in sounds and checks their samples directly, with no world or playback.
 * Registration goes through the asset registry shared by the process, which is why the class stays
 * in the default test collection. Music is also created by name without the registry, to inspect
 * its loop seam.
 */
using Engine.Audio;
using Engine.Resources;

namespace Engine.Tests.Audio;

public class SynthTests
{
    [Fact]
    public void Every_sound_is_registered_by_name_audible_and_within_range()
    {
        Synth.RegisterAll();
        foreach (var name in Synth.EffectNames.Concat(Synth.MusicNames))
        {
            var clip = Assets.Load<AudioClip>(name);
            Assert.NotNull(clip);
            Assert.True(clip!.Length > 0.02f, name);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            // The peak is taken over absolute values, so a wave that swings mostly negative still
            // counts as audible.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f, name);
        }
    }

    [Theory]
    [InlineData(Synth.CalmMusic)]
    [InlineData(Synth.BattleMusic)]
    public void Music_loops_are_several_seconds_and_meet_quietly_at_the_seam(string name)
    {
        var clip = Synth.Create(name);
        Assert.InRange(clip.Length, 4f, 20f);
        // A jump at the loop point would click each time the music wraps.
        Assert.True(MathF.Abs(clip.Samples[^1] - clip.Samples[0]) < 0.1f);
    }

    [Fact]
    public void An_unknown_name_is_a_clear_error() =>
        Assert.Contains("nope", Assert.Throws<ArgumentException>(() => Synth.Create("nope")).Message);
}
