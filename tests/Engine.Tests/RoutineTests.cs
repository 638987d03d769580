/*
 * Drives routines on a headless host that moves only when a test calls Step, so waiting is
 * measured in whole frames, not on a clock. The constructor builds a host and one owner for each
 * test, and Dispose shuts the host down. Iterator helpers form the routine bodies: WaitThen wraps
 * a single wait, while Inner and Outer write their progress to the owner's Log. Tests start a body
 * with StartRoutine, step the host, then read a captured flag, the log order or IsRunning.
 */
namespace Engine.Tests;

public sealed class RoutineOwner : Behaviour
{
    /// <summary>
    /// Inner and Outer append here as they run, so the order of entries shows which body ran first.
    /// </summary>
    public readonly List<string> Log = new();
}

/// <summary>Routines: what each wait waits for, nesting, and stopping with the owner.</summary>
public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RoutineOwner _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("Owner").AddComponent<RoutineOwner>();
        // One frame passes before a test body begins, so frame counts in the tests start from an
        // owner that has already been through a step.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Frames stepped until <paramref name="done"/> holds (0: it held at once).</summary>
    private int FramesUntil(Func<bool> done, int max = 1000)
    {
        // The condition is tested before each step, so a result of 1 means it failed at first and
        // held after one step. If it still fails on the check at i == max, the result is -1, which
        // no expected frame count matches.
        for (var i = 0; i <= max; i++)
        {
            if (done()) return i;
            _host.Step();
        }
        return -1;
    }

    /// <summary>
    /// The wait comes as a delegate because an iterator body runs only once it is advanced: the
    /// wait object is then built when the routine reaches the yield, not when the test writes the
    /// call.
    /// </summary>
    private IEnumerator<object?> WaitThen(Func<RoutineWait?> wait, Action then)
    {
        yield return wait();
        then();
    }

    /// <summary>
    /// Half a second is 30 frames at full speed. At time scale 0.5 a frame adds only 1/120 s of
    /// game time, so the scaled wait needs 60 while the unscaled one still needs 30. Frame counts
    /// ignore the scale, and a wait of zero frames costs one frame, just as yielding null does.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // At sixty frames a second.
        { "seconds", 1f, 30 },
        { "seconds", 0.5f, 60 },
        { "unscaled seconds", 0.5f, 30 },
        { "frames", 1f, 3 },
        { "frames", 0f, 3 },
        { "zero frames", 1f, 1 },
        { "null", 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_the_routine_in_the_frame_its_time_has_come(string kind, float timeScale, int frames)
    {
        Time.TimeScale = timeScale;
        var resumed = false;
        _owner.StartRoutine(WaitThen(() => kind switch
        {
            "seconds" => Wait.Seconds(0.5f),
            "unscaled seconds" => Wait.UnscaledSeconds(0.5f),
            "frames" => Wait.Frames(3),
            "zero frames" => Wait.Frames(0),
            _ => null,
        }, () => resumed = true));

        Assert.Equal(frames, FramesUntil(() => resumed));
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_and_real_time_waits_do_not()
    {
        Time.TimeScale = 0f;
        bool scaled = false, unscaled = false;
        _owner.StartRoutine(WaitThen(() => Wait.Seconds(0.1f), () => scaled = true));
        _owner.StartRoutine(WaitThen(() => Wait.UnscaledSeconds(0.1f), () => unscaled = true));

        // Sixty frames are a full second of real time, ten times what the unscaled wait needs, yet
        // they add nothing to game time.
        _host.Step(60);

        Assert.Equal((false, true), (scaled, unscaled));
        Time.TimeScale = 1f;
        // The scaled wait still has its whole 0.1 s to go, which is 6 frames at sixty a second.
        Assert.Equal(6, FramesUntil(() => scaled));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_and_until_look_at_their_condition_every_frame(bool isWhile)
    {
        // Starting at isWhile makes both forms hold the routine back: While waits as long as the
        // condition is true, Until as long as it is false.
        var condition = isWhile;
        var resumed = false;
        _owner.StartRoutine(WaitThen(() => isWhile ? Wait.While(() => condition) : Wait.Until(() => condition), () => resumed = true));

        _host.Step(10);
        Assert.False(resumed);
        // The lambdas capture the variable itself, so this flip is what they see when the next
        // frame asks them.
        condition = !condition;
        Assert.Equal(1, FramesUntil(() => resumed));
    }

    [Fact]
    public void A_wait_already_over_when_yielded_does_not_cost_a_frame()
    {
        var resumed = false;
        // StartRoutine runs the body up to its first unfinished wait before it returns. This wait
        // is already satisfied, so the body reaches its end inside the call and no step is needed
        // before the check.
        _owner.StartRoutine(WaitThen(() => Wait.Until(() => true), () => resumed = true));
        Assert.True(resumed);
    }

    private IEnumerator<object?> Inner(string name, int frames)
    {
        _owner.Log.Add(name + " start");
        for (var i = 0; i < frames; i++) yield return null;
        _owner.Log.Add(name + " end");
    }

    private IEnumerator<object?> Outer(Routine? other)
    {
        _owner.Log.Add("outer start");
        // Yielding a bare enumerator runs it as a nested routine, whereas the Routine yielded
        // further down was started on its own and is only waited for.
        yield return Inner("inner", 2);
        _owner.Log.Add("outer after inner");
        if (other is not null) yield return other;
        _owner.Log.Add("outer end");
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_its_parent_resumes_and_a_yielded_routine_is_waited_for()
    {
        var other = _owner.StartRoutine(Inner("other", 5));
        var outer = _owner.StartRoutine(Outer(other));

        // Both run to their first yield at once.
        Assert.Equal(["other start", "outer start", "inner start"], _owner.Log);
        // Three frames are enough for inner's two but not for other's five, so outer is caught
        // between its two waits.
        _host.Step(3);
        Assert.Equal("outer after inner", _owner.Log[^1]);
        Assert.True(outer.IsRunning);

        FramesUntil(() => !outer.IsRunning);
        Assert.Equal(["other start", "outer start", "inner start", "inner end", "outer after inner", "other end", "outer end"], _owner.Log);
    }

    public static TheoryData<string> OwnerEnds => new() { "disabled", "deactivated", "parent deactivated", "destroyed", "stopped" };

    [Theory]
    [MemberData(nameof(OwnerEnds))]
    public void A_routine_stops_for_good_when_its_owner_is_disabled_deactivated_or_destroyed(string how)
    {
        var parent = new SceneObject("Parent");
        var owner = SceneObject.CreateChild(parent, "Child").AddComponent<RoutineOwner>();
        var ticks = 0;
        IEnumerator<object?> Count()
        {
            // The body ticks once inside StartRoutine and once in each of the two steps, which
            // gives the 3 expected below.
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var routine = owner.StartRoutine(Count());
        _host.Step(2);

        switch (how)
        {
            case "disabled": owner.Enabled = false; break;
            case "deactivated": owner.SceneObject.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "destroyed": SceneObject.Destroy(owner.SceneObject); break;
            default: owner.StopAllRoutines(); break;
        }
        // Taken before any further step, so a routine that resumed even once after its owner ended
        // would show up as a difference.
        var stoppedAt = ticks;
        _host.Step(3);
        if (how != "destroyed")
        {
            // Every switch is turned back on whichever one was used, to show that a stopped
            // routine does not pick up again with its owner. A destroyed owner has nothing to turn
            // on and skips this.
            owner.Enabled = true;
            owner.SceneObject.SetActive(true);
            parent.SetActive(true);
            _host.Step(3);
        }

        Assert.Equal(3, stoppedAt);
        Assert.Equal(stoppedAt, ticks);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_refuses_to_start_on_an_inactive_owner_and_one_that_throws_is_logged_and_ended()
    {
        var log = new CapturingSink();
        Engine.Log.AddSink(log);
        try
        {
            var inactive = new SceneObject("Off").AddComponent<RoutineOwner>();
            inactive.SceneObject.SetActive(false);
            // A refusal does not throw or return null: the caller gets a Routine that is not
            // running, and a warning names the object.
            var refused = inactive.StartRoutine(Inner("never", 1));
            Assert.False(refused.IsRunning);
            Assert.Empty(inactive.Log);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("inactive 'Off'"));

            IEnumerator<object?> Throws()
            {
                // Yielding first moves the exception into a host step, so it is the frame loop
                // that has to catch it and not the StartRoutine call.
                yield return null;
                throw new InvalidOperationException("boom");
            }
            var failing = _owner.StartRoutine(Throws());
            _host.Step(2);
            Assert.False(failing.IsRunning);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Routine on 'Owner' threw") && m.Contains("boom"));
        }
        finally { Engine.Log.RemoveSink(log); }
    }
}
