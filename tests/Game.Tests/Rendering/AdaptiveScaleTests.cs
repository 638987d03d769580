using Engine.Desktop;

namespace Game.Tests.Rendering;

/// <summary>How the 3D view's resolution follows the frames' lengths, fed frame by frame.</summary>
public sealed class AdaptiveScaleTests
{
    private const float Ceiling = 0.75f, Floor = 0.5f, Budget = 30f;

    private static float Feed(AdaptiveScale a, double ms, int frames, float ceiling = Ceiling, float floor = Floor)
    {
        var s = float.NaN;
        for (var i = 0; i < frames; i++) s = a.Next(ms, ceiling, floor, Budget);
        return s;
    }

    // (what the frames do, their length, how many, the scale after them)
    public static TheoryData<string, double, int, float> Runs() => new()
    {
        { "quick from the start", 10, 500, Ceiling },
        // One frame opens it at the ceiling; a step needs a full run of slow frames after it.
        { "one run short of a step", 40, AdaptiveScale.SlowRun, Ceiling },
        { "one step", 40, AdaptiveScale.SlowRun + 1, Ceiling - AdaptiveScale.Step },
        // After a step the next few frames are not counted.
        { "a second run while settling", 40, 1 + 2 * AdaptiveScale.SlowRun, Ceiling - AdaptiveScale.Step },
        { "two steps", 40, 1 + 2 * AdaptiveScale.SlowRun + AdaptiveScale.Settle, Ceiling - 2 * AdaptiveScale.Step },
        { "long slow stretch stops at the floor", 80, 1000, Floor },
        // Between quick and slow it holds wherever it is.
        { "between quick and slow", Budget * 0.85, 1000, Ceiling },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Steps_down_after_a_run_of_slow_frames_and_holds_between(string run, double ms, int frames, float expected)
        => Assert.True(MathF.Abs(Feed(new AdaptiveScale(), ms, frames) - expected) < 1e-4f, run);

    [Fact]
    public void Comes_back_up_after_a_long_run_of_quick_frames_and_a_lone_slow_frame_starts_the_run_again()
    {
        var a = new AdaptiveScale();
        Assert.Equal(Floor, Feed(a, 80, 1000));
        Assert.Equal(Floor, Feed(a, 10, 20));
        Feed(a, 40, 1);
        Assert.Equal(Floor, Feed(a, 10, AdaptiveScale.QuickRun - 1));
        Assert.Equal(Floor + AdaptiveScale.Step, Feed(a, 10, 1), 4);
        Assert.Equal(Ceiling, Feed(a, 10, 1000));
    }

    // Frames no longer slow but not quick either, once a slow stretch has passed: it tries a step up
    // after a while; a try that brings slow frames back is undone, and the next waits twice as long.
    [Fact]
    public void After_a_slow_stretch_it_tries_a_step_up_and_waits_longer_after_a_try_that_failed()
    {
        var a = new AdaptiveScale();
        Assert.Equal(Floor, Feed(a, 80, 1000));
        const double fine = Budget * 0.85;
        Assert.Equal(Floor, Feed(a, fine, AdaptiveScale.FirstTry - 1));
        Assert.Equal(Floor + AdaptiveScale.Step, Feed(a, fine, 1), 4);
        Assert.Equal(Floor, Feed(a, 40, AdaptiveScale.Settle + AdaptiveScale.SlowRun));
        Assert.Equal(Floor, Feed(a, fine, AdaptiveScale.Settle + 2 * AdaptiveScale.FirstTry - 1));
        Assert.Equal(Floor + AdaptiveScale.Step, Feed(a, fine, 1), 4);
        // Tries that hold keep coming, up to the ceiling, slow frames now and then or not.
        Assert.Equal(Ceiling, Feed(a, fine, 5000));
        Assert.Equal(Floor, Feed(a, 80, 1000));
        for (var i = 0; i < 40; i++)
        {
            Feed(a, fine, 50);
            Feed(a, 40, 1);
        }
        Assert.Equal(Ceiling, a.Scale);
    }

    // Where one step up is too much for the frames, the tries come ever more rarely.
    [Fact]
    public void Tries_that_keep_failing_come_ever_more_rarely()
    {
        var a = new AdaptiveScale();
        Feed(a, 80, 1000);
        var tries = 0;
        for (var frame = 0; frame < 20_000; frame++)
        {
            var up = a.Scale > Floor;
            if (up && a.Next(40, Ceiling, Floor, Budget) > Floor) continue;
            if (up) continue;
            if (a.Next(Budget * 0.85, Ceiling, Floor, Budget) > Floor) tries++;
        }
        // Waits of 120, 240, ... up to 1,920 frames: ten or so tries in 20,000 frames, not one every 120.
        Assert.InRange(tries, 5, 20);
    }

    [Fact]
    public void A_new_ceiling_or_floor_is_taken_at_once_and_reset_starts_from_the_ceiling()
    {
        var a = new AdaptiveScale();
        Feed(a, 10, 5);
        Assert.Equal(0.6f, a.Next(10, 0.6f, Floor, Budget));
        Feed(a, 80, 1000, ceiling: 0.6f);
        Assert.Equal(Floor, a.Scale);
        Assert.Equal(0.55f, a.Next(80, 0.6f, 0.55f, Budget));
        // A floor above the ceiling is the ceiling.
        Assert.Equal(0.4f, a.Next(80, 0.4f, 0.55f, Budget));
        a.Reset();
        Assert.True(float.IsNaN(a.Scale));
        Assert.Equal(Ceiling, a.Next(80, Ceiling, Floor, Budget));
    }
}
