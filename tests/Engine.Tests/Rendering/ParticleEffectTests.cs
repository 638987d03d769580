/*
 * Checks particle emission, bursts, looping, lifetime, activation and copying by stepping a
 * headless host a known number of frames. Sixty frames make one second, so each expected count
 * follows from the frame count. MakeEffect builds an effect that does not start by itself and
 * whose particles outlive the test, and each test then overrides only what it studies. Most tests
 * call Play and step; the activation test lets the scene object start the effect instead.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static ParticleEffect MakeEffect(Action<ParticleEffect> setup, bool active = true)
    {
        var o = new SceneObject("fx");
        // Deactivating comes before the component is added, so a setup that turns PlayOnEnable on
        // is complete before the object is first activated.
        if (!active) o.SetActive(false);
        var fx = o.AddComponent<ParticleEffect>();
        fx.PlayOnEnable = false;
        // With 100 seconds and no variation nothing dies during a count, so ParticleCount equals
        // the number emitted.
        fx.Lifetime = 100f;
        fx.LifetimeVariation = 0f;
        setup(fx);
        return fx;
    }

    /// <summary>
    /// At 7 per second a frame is worth about 0.117 particles, so the fraction has to be carried
    /// from frame to frame and across the loop to reach 70 after ten seconds. At 1000 per second
    /// the limit of 16 is what holds the count down.
    /// </summary>
    [Theory]
    [InlineData(10f, 1000, 60, 10)]     // one second at 10 per second
    [InlineData(25f, 1000, 30, 12)]     // half a second: 12.5 rounds down
    [InlineData(7f, 1000, 600, 70)]     // a looping one-second cycle ten times over loses nothing to rounding
    [InlineData(0f, 1000, 120, 0)]
    [InlineData(1000f, 16, 60, 16)]     // never more than the particle limit
    public void Rate_over_time_emits_the_expected_count_up_to_the_limit(float rate, int limit, int frames, int expected)
    {
        using var host = new HeadlessHost();
        var fx = MakeEffect(f => { f.EmissionRate = rate; f.MaxParticles = limit; });
        fx.Play();
        host.Step(frames);
        Assert.Equal(expected, fx.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_again_after_the_loop()
    {
        using var host = new HeadlessHost();
        var fx = MakeEffect(f =>
        {
            f.EmissionRate = 0f;
            f.Duration = 1f;
            f.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3)];
        });
        fx.Play();
        host.Step(1);
        Assert.Equal(5, fx.ParticleCount);
        // Frame 31 is at about 0.52 seconds, just past the second burst at 0.5, so 3 join the
        // first 5. The later 30 frames reach about 1.02 seconds and add another 5.
        host.Step(30);
        Assert.Equal(8, fx.ParticleCount);
        host.Step(30);   // past one second: the cycle restarts and the first burst fires again
        Assert.Equal(13, fx.ParticleCount);
    }

    [Fact]
    public void A_non_looping_effect_stops_emitting_and_stops_playing_when_its_particles_die()
    {
        using var host = new HeadlessHost();
        var fx = MakeEffect(f =>
        {
            f.Loop = false;
            f.Duration = 0.5f;
            f.EmissionRate = 20f;
            f.Lifetime = 0.25f;
        });
        fx.Play();
        host.Step(15);
        Assert.True(fx.IsPlaying);
        host.Step(30);
        Assert.False(fx.IsEmitting);
        // Half a second at 20 per second emits at most 10. At 0.75 seconds emission is over, and
        // by 1.25 seconds the last particle, living 0.25 seconds, is gone too.
        Assert.True(fx.ParticleCount <= 10);
        host.Step(30);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Plays_when_its_object_is_activated_and_clears_when_hidden()
    {
        using var host = new HeadlessHost();
        var fx = MakeEffect(f => { f.PlayOnEnable = true; f.EmissionRate = 0f; f.Bursts = [new ParticleBurst(0f, 4)]; }, active: false);
        host.Step(5);
        Assert.False(fx.IsPlaying);
        fx.SceneObject.SetActive(true);
        host.Step(1);
        Assert.Equal(4, fx.ParticleCount);
        // No frame is stepped after hiding, so stopping and clearing have to happen at once within
        // SetActive.
        fx.SceneObject.SetActive(false);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Particles_start_where_the_effect_was_moved_before_playing_and_fall_with_gravity()
    {
        using var host = new HeadlessHost();
        var fx = MakeEffect(f =>
        {
            f.EmissionRate = 0f;
            f.Bursts = [new ParticleBurst(0f, 1)];
            f.StartSpeed = 0f;
            f.Gravity = 1f;
        });
        fx.Transform.Position = new Vector3(5, 10, -3);
        fx.Play();
        host.Step(1);
        var start = fx.Particles[0].Position;
        Assert.Equal(5f, start.X, 3);
        Assert.Equal(-3f, start.Z, 3);
        host.Step(59);
        // A start speed of 0 leaves gravity as the only cause of movement. A plain acceleration of
        // 1 would drop the particle about 0.5 in a second, so more than 3 requires Gravity to act
        // as a multiplier of a stronger pull.
        Assert.True(fx.Particles[0].Position.Y < start.Y - 3f);
    }

    [Fact]
    public void Size_and_colour_follow_the_particle_age()
    {
        using var host = new HeadlessHost();
        var fx = MakeEffect(f =>
        {
            f.StartSize = 2f;
            f.SizeOverLife = AnimationCurve.Linear(0, 1, 1, 0);
            f.StartColor = Color.White;
            f.EndColor = Color.Black;
        });
        // The particle is made by hand at half its life, so no frames are needed. The curve gives
        // 0.5 there, which scales the size of 2 to 1, and white to black gives 0.5 in red.
        var half = new Particle { Age = 0.5f, Lifetime = 1f, Size = 2f };
        Assert.Equal(1f, fx.SizeAt(half), 3);
        Assert.Equal(0.5f, fx.ColorAt(half).R, 3);
    }

    [Fact]
    public void A_copied_effect_has_its_own_particles()
    {
        using var host = new HeadlessHost();
        var fx = MakeEffect(f => { f.EmissionRate = 0f; f.Bursts = [new ParticleBurst(0f, 3)]; });
        fx.Play();
        host.Step(1);
        // The copy is taken while the source holds 3 live particles, so a shared particle list
        // would show up as 3 in the copy.
        var copy = SceneObject.Instantiate(fx.SceneObject).GetComponent<ParticleEffect>()!;
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(3, fx.ParticleCount);
    }
}
