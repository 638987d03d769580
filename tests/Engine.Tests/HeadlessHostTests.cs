/*
 * Checks the host's two ways of waiting, by game time and by real time, under different time
 * scales. Game time cannot advance at scale zero, so waiting on it must throw, while waiting on
 * real time still works.
 */
namespace Engine.Tests;

public sealed class HeadlessHostTests
{
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(2f, 1f, 0.5f)]
    public void StepSeconds_advances_game_time_and_StepUnscaledSeconds_real_time_whatever_the_time_scale(float scale, float gameSeconds, float realSeconds)
    {
        using var host = new HeadlessHost();
        Time.TimeScale = scale;

        host.StepSeconds(1f);
        // Waiting ends on a whole frame, so the clock may overshoot by up to one step, plus a
        // little rounding.
        Assert.InRange(Time.TimeSinceStart, gameSeconds, gameSeconds + Time.DeltaTime + 1e-4f);
        Assert.InRange(Time.UnscaledTime, realSeconds, realSeconds + Time.UnscaledDeltaTime + 1e-4f);

        var game = Time.TimeSinceStart;
        host.StepUnscaledSeconds(1f);
        Assert.InRange(Time.UnscaledTime - realSeconds, 1f, 1f + Time.UnscaledDeltaTime + 1e-4f);
        // One real second yields as much game time as the scale: 0.5 s at scale 0.5, 2 s at scale
        // 2.
        Assert.InRange(Time.TimeSinceStart - game, scale * 0.999f, scale * 1.001f + Time.DeltaTime);
    }

    [Fact]
    public void StepSeconds_refuses_to_wait_on_stopped_game_time_instead_of_spinning()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0f;

        Assert.Throws<InvalidOperationException>(() => host.StepSeconds(1f));
        host.StepUnscaledSeconds(0.5f);
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.InRange(Time.UnscaledTime, 0.5f, 0.52f);
    }
}
