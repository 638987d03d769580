/*
 * Checks the life of a single tween: its delay, start, callbacks, loops and pause, and each way it
 * can end. Tweens are made through the static Tweens class and reached later by their target or
 * their handle, while a TweenFixture advances time, by default in frames of 0.125 s. Many tests
 * write callback names to a list and compare the joined string, so both the order and the number
 * of calls count. Further tests cover calls made from inside callbacks, throwing callbacks,
 * destroyed targets and missing arguments.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenControlTests
{
    /// <summary>
    /// A class, so that it can be the target by which Tweens.Complete, Kill and IsTweening find the
    /// tween, and the tests can read or change the value from outside.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// Logs each callback in the order it fires, with the value on each update. The linear ease
    /// keeps those values readable: a 0.25 s tween from 0 to 1 logs 0.5 after one frame.
    /// </summary>
    private static Tween<float> Recorded(Box box, List<string> calls, float end = 1f, float duration = 0.25f)
        => Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, end, duration)
            .SetEase(Ease.Linear)
            .OnStart(() => calls.Add("start"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"))
            .OnUpdate(v => calls.Add($"update {v}"));

    /// <summary>
    /// In the run case the delay ends on the frame at 0.25 s with update 0, followed by 0.5 and 1
    /// on the next two. A plain complete sets the value but reports only the kill, while completing
    /// with callbacks also fires start, even though the tween was still waiting.
    /// </summary>
    [Theory]
    [InlineData("run", 1f, "start,update 0,update 0.5,update 1,complete,kill")]
    [InlineData("complete", 1f, "kill")]
    [InlineData("completeWithCallbacks", 1f, "start,update 1,complete,kill")]
    [InlineData("kill", 0f, "kill")]
    [InlineData("killCompleting", 1f, "start,update 1,complete,kill")]
    public void Ending_a_delayed_tween_runs_the_callbacks_of_that_kind_of_end(string how, float value, string calls)
    {
        using var f = new TweenFixture();
        var box = new Box();
        var log = new List<string>();
        var tween = Recorded(box, log).SetDelay(0.25f);
        f.Step(); // inside the delay: nothing read or written yet
        switch (how)
        {
            case "complete": Assert.Equal(1, Tweens.Complete(box)); break;
            case "completeWithCallbacks": Assert.Equal(1, Tweens.Complete(box, withCallbacks: true)); break;
            case "kill": Assert.Equal(1, Tweens.Kill(box)); break;
            case "killCompleting": Assert.Equal(1, Tweens.Kill(box, complete: true)); break;
        }
        // Lets the run case finish, and in the other cases gives a tween that was already ended
        // the chance to fire again.
        f.Seconds(1f);
        Assert.Equal(value, box.Value);
        Assert.Equal(calls, string.Join(",", log));
        Assert.False(tween.IsActive);
        // A kill that also completes counts as complete; only the plain kill does not.
        Assert.Equal(how != "kill", tween.IsComplete);
        Assert.False(Tweens.IsTweening(box));

        // A spent handle stays safe to use and changes nothing.
        tween.Kill();
        tween.Complete(withCallbacks: true);
        Assert.Equal(0, Tweens.Complete(box));
        Assert.Equal(calls, string.Join(",", log));
    }

    /// <summary>
    /// The frame count is duration plus delay, times the frame rate: (0.5 + 0.5) * 60 = 60 and 0.5
    /// * 144 = 72. Summing 1/60 in floats need not land exactly on the end, so a strict comparison
    /// could cost one extra frame.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, 0f, 60)]
    [InlineData(60, 0.5f, 0.5f, 60)]
    [InlineData(144, 0.5f, 0f, 72)]
    [InlineData(30, 0.5f, 0f, 15)]
    public void A_tween_ends_on_the_frame_its_time_is_up_not_one_later(int fps, float duration, float delay, int frames)
    {
        using var f = new TweenFixture(1f / fps);
        var tween = Tweens.Float(0f, 1f, duration, _ => { }).SetDelay(delay);
        // Stops one frame short to show that the tween does not end early either.
        f.Step(frames - 1);
        Assert.True(tween.IsActive);
        f.Step();
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Delayed_tween_reads_its_start_value_when_the_delay_is_over()
    {
        using var f = new TweenFixture();
        var box = new Box();
        var tween = Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, 10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        f.Seconds(0.25f);
        box.Value = 5f; // changed by someone else while the tween waits
        f.Seconds(0.25f);
        // The start value is read when the delay ends, so it is 5 and not the 0 the box held at
        // creation. Half of the 0.5 s later the value is 5 + (10 - 5) * 0.5 = 7.5.
        Assert.Equal(5f, tween.StartValue);
        f.Seconds(0.25f);
        Assert.Equal(7.5f, box.Value);
    }

    [Fact]
    public void Complete_then_start_again_twice_in_quick_succession_leaves_the_target_where_it_started()
    {
        using var f = new TweenFixture(1f / 60f);
        var rig = TweenFixture.NewTransform("rig", new Vector3(3, 0, 3));
        var camera = TweenFixture.NewTransform("camera");
        camera.SetParent(rig, worldPositionStays: false);
        camera.LocalPosition = new Vector3(0, 12, -9);
        var start = camera.LocalPosition;
        var offset = new Vector3(0, -4, 3);

        // Completing first lands the earlier move on its full end, so LocalPosition is a whole
        // position when the new offset is added. Without that step, each interrupted move would
        // leave the camera partly displaced.
        void Shift(Vector3 by)
        {
            Tweens.Complete(camera);
            camera.TweenLocalMove(camera.LocalPosition + by, 0.5f);
        }

        Shift(offset);
        f.Step(3);
        Shift(-offset);
        f.Step(1);
        Shift(offset);
        // The tween completed here has not taken a single step, yet it must still land on its end.
        // The four offsets then cancel out exactly.
        Shift(-offset); // same frame
        f.Seconds(1f);
        Assert.Equal(start, camera.LocalPosition);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused_and_scaled_ones_wait()
    {
        using var f = new TweenFixture();
        Time.TimeScale = 0f;
        var scaled = TweenFixture.NewTransform("scaled");
        var unscaled = TweenFixture.NewTransform("unscaled");
        var s = scaled.TweenMove(Vector3.One, 0.5f);
        var u = unscaled.TweenMove(Vector3.One, 0.5f).SetUnscaled();
        f.Seconds(1f);
        Assert.True(u.IsComplete);
        Assert.Equal(Vector3.One, unscaled.Position);
        // A scaled tween still counts as playing while the time scale is 0; it just gets no time.
        Assert.True(s.IsPlaying);
        Assert.Equal(Vector3.Zero, scaled.Position);
        Time.TimeScale = 1f;
        // The full 0.5 s is needed here, as none of the paused second counted towards the scaled
        // tween.
        f.Seconds(0.5f);
        Assert.Equal(Vector3.One, scaled.Position);
    }

    [Fact]
    public void Destroying_the_target_ends_its_tweens_quietly_with_one_kill_each()
    {
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform();
        var kills = 0;
        var completes = 0;
        var tween = t.TweenMove(Vector3.One, 1f).OnKill(() => kills++).OnComplete(() => completes++);
        t.TweenPunchScale(Vector3.One, 1f).OnKill(() => kills++);
        var volume = 0f;
        // This tween writes a local variable, so the explicit target is its only tie to the
        // transform. It is still in its delay when the target is destroyed, which is why volume
        // stays 0.
        Tweens.To(() => volume, v => volume = v, 1f, 1f, target: t).SetDelay(0.5f).OnKill(() => kills++);
        f.Step();
        SceneObject.Destroy(t.SceneObject);
        // Runs past the end of all three tweens, so a late write, completion or second kill would
        // show in the counts.
        f.Seconds(2f);
        Assert.Equal(3, kills);
        Assert.Equal(0f, volume);
        Assert.Equal(0, completes);
        Assert.Equal(TweenState.Killed, tween.State);
        Assert.False(Tweens.IsTweening(t));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Tweens_run_on_inactive_objects()
    {
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform();
        t.SceneObject.SetActive(false);
        // The callback turns the object back on, which can only happen if the tween advanced while
        // the object was inactive.
        t.TweenScale(3f, 0.25f).OnComplete(() => t.SceneObject.SetActive(true));
        f.Seconds(0.25f);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.True(t.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A negative duration acts like zero. With a delay of 0.25 s the end comes on frame 2, the
    /// frame on which the delay runs out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(-3f, 0f, 1)]
    [InlineData(0f, 0.25f, 2)]
    public void Zero_or_negative_duration_ends_on_the_first_step_after_the_delay(float duration, float delay, int framesToEnd)
    {
        using var f = new TweenFixture();
        var box = new Box();
        var log = new List<string>();
        var tween = Recorded(box, log, end: 4f, duration: duration).SetDelay(delay);
        Assert.Equal(0f, box.Value); // nothing happens at creation
        f.Step(framesToEnd - 1);
        Assert.True(tween.IsActive);
        f.Step();
        Assert.Equal(4f, box.Value);
        // One update only, at the end value: with no duration there is no separate update for the
        // start.
        Assert.Equal("start,update 4,complete,kill", string.Join(",", log));
    }

    [Theory]
    [InlineData("getter")]
    [InlineData("setter")]
    [InlineData("target")]
    [InlineData("transform")]
    [InlineData("punch")]
    [InlineData("valueType")]
    public void Missing_pieces_are_refused_with_an_error_and_an_inert_tween(string missing)
    {
        using var f = new TweenFixture();
        var x = 0f;
        Tween tween = missing switch
        {
            "getter" => Tweens.To(null!, (float v) => x = v, 1f, 1f),
            "setter" => Tweens.To(() => x, null!, 1f, 1f),
            "target" => Tweens.To<Box, float>(null!, static b => b.Value, static (b, v) => b.Value = v, 1f, 1f),
            "transform" => ((Transform)null!).TweenMove(Vector3.One, 1f),
            "punch" => ((Transform)null!).TweenPunchScale(Vector3.One, 1f),
            "valueType" => Tweens.To(() => 1.0, v => { }, 2.0, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(missing)),
        };
        var kills = 0;
        // The refused tween must still be an object that takes the whole chain of calls, so
        // callers need no null check. Its kill callback never fires.
        tween.SetDelay(0.1f).SetEase(Ease.InBack, 3f).OnKill(() => kills++).Complete(withCallbacks: true);
        f.Seconds(1.5f);
        // One error from the creation, and none from the calls chained on afterwards.
        Assert.Single(f.Errors);
        Assert.False(tween.IsActive);
        Assert.Equal(0, kills);
        // Nothing was handed to the runner, so a refused tween costs no work per frame.
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void Tweens_on_the_same_value_run_side_by_side()
    {
        using var f = new TweenFixture();
        var label = TweenFixture.NewTransform();
        var firstDoneWhileSecondRuns = false;
        Tween? second = null;
        label.TweenMove(new Vector3(0, 1, 0), 0.5f).OnComplete(() => firstDoneWhileSecondRuns = second!.IsPlaying);
        f.Seconds(0.25f);
        // A new tween does not end the older one on the same value. The first runs until 0.5 s and
        // this one until 0.75 s, so its end is the one that remains.
        second = label.TweenMove(new Vector3(0, 2, 0), 0.5f);
        f.Seconds(0.75f);
        Assert.True(firstDoneWhileSecondRuns);
        Assert.True(second.IsComplete);
        Assert.Equal(new Vector3(0, 2, 0), label.Position);
    }

    [Fact]
    public void Completing_with_callbacks_may_start_new_tweens_on_the_same_target_and_those_survive()
    {
        using var f = new TweenFixture();
        var panel = TweenFixture.NewTransform("panel");
        Tween? open = null;
        panel.TweenScale(0f, 0.5f).OnComplete(() =>
        {
            panel.SceneObject.SetActive(false);
            open = panel.TweenScale(1f, 0.25f).OnComplete(() => panel.SceneObject.SetActive(true));
        });
        f.Step();
        // The count is 1 because the tween started inside the callback is not swept up by the call
        // that is still running. Otherwise the panel would jump straight back to full scale.
        Assert.Equal(1, Tweens.Complete(panel, withCallbacks: true));
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(open!.IsActive);
        f.Seconds(0.25f);
        Assert.True(open.IsComplete);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tween_that_completes_or_kills_its_own_target_from_its_callbacks_ends_once()
    {
        using var f = new TweenFixture();
        var box = new Box();
        var calls = new List<string>();
        Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, 2f, 0.5f)
            .OnUpdate(_ => { calls.Add("update"); Tweens.Complete(box, withCallbacks: true); })
            .OnComplete(() => { calls.Add("complete"); Tweens.Kill(box, complete: true); })
            .OnKill(() => calls.Add("kill"));
        f.Seconds(1f);
        Assert.Equal(2f, box.Value);
        // The first update calls Complete, which lands the value and fires the second update from
        // inside the first. The Complete made there and the Kill made from the complete callback
        // hit a tween that is already ending, so neither repeats anything.
        Assert.Equal("update,update,complete,kill", string.Join(",", calls));
    }

    [Fact]
    public void A_tween_created_in_a_tween_callback_takes_its_first_step_in_the_next_frame()
    {
        using var f = new TweenFixture();
        var box = new Box();
        Tween<float>? next = null;
        Tweens.Float(0f, 1f, 0.125f, _ => { }).OnComplete(() =>
            next = Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, 8f, 0.25f).SetEase(Ease.Linear));
        f.Step();
        Assert.NotNull(next);
        // The new tween gets no time in the frame that created it. One frame later it stands at 8
        // * 0.125 / 0.25 = 4.
        Assert.False(next!.HasStarted);
        Assert.Equal(0f, box.Value);
        f.Step();
        Assert.Equal(4f, box.Value);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        using var f = new TweenFixture();
        var box = new Box();
        var other = new Box();
        var kills = 0;
        Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, 1f, 0.25f)
            .OnUpdate(_ => throw new InvalidOperationException("update"))
            .OnComplete(() => throw new InvalidOperationException("complete"))
            .OnKill(() => kills++);
        // Here the setter itself throws, not a callback. The tween still gets its one kill, and
        // the tween beside it still reaches its end.
        Tweens.To(other, static b => b.Value, static (_, _) => throw new InvalidOperationException("setter"), 1f, 0.25f)
            .OnKill(() => kills++);
        f.Seconds(0.5f);
        Assert.Equal(1f, box.Value);
        Assert.Equal(2, kills);
        Assert.Contains(f.Errors, e => e.Contains("setter"));
        Assert.Contains(f.Errors, e => e.Contains("complete callback"));
    }

    /// <summary>
    /// One pass lasts 0.25 s, so 0.375 s is half way through the second pass and reads 0.5 in
    /// either mode. An even number of yoyo passes ends back at 0, an odd number at 1, and
    /// restarting loops end at 1.
    /// </summary>
    [Theory]
    [InlineData(2, LoopMode.Yoyo, 0.375f, 0.5f, 0f)]
    [InlineData(3, LoopMode.Yoyo, 0.375f, 0.5f, 1f)]
    [InlineData(3, LoopMode.Restart, 0.375f, 0.5f, 1f)]
    [InlineData(2, LoopMode.Restart, 0.125f, 0.5f, 1f)]
    public void Loops_pass_back_or_restart(int loops, LoopMode mode, float at, float valueAt, float end)
    {
        using var f = new TweenFixture();
        var box = new Box();
        var tween = Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, 1f, 0.25f)
            .SetEase(Ease.Linear).SetLoops(loops, mode);
        f.Seconds(at);
        Assert.Equal(valueAt, box.Value);
        f.Seconds(loops * 0.25f);
        Assert.True(tween.IsComplete);
        Assert.Equal(end, box.Value);
    }

    [Fact]
    public void Paused_tween_holds_still_until_played()
    {
        using var f = new TweenFixture();
        var box = new Box();
        var tween = Tweens.To(box, static b => b.Value, static (b, v) => b.Value = v, 1f, 0.5f).SetEase(Ease.Linear);
        f.Seconds(0.25f);
        tween.Pause();
        // The paused second must not count: after Play the tween needs just the 0.25 s that were
        // left. While paused it is active but not playing.
        f.Seconds(1f);
        Assert.Equal(0.5f, box.Value);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        tween.Play();
        f.Seconds(0.25f);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Relative_tween_adds_its_end_to_the_start_value()
    {
        using var f = new TweenFixture();
        var t = TweenFixture.NewTransform(localPosition: new Vector3(1, 1, 1));
        // The end value acts as an offset here: (1, 1, 1) + (0, 2, 0) = (1, 3, 1). SetRelative is
        // called before the first step.
        t.TweenLocalMove(new Vector3(0, 2, 0), 0.25f).SetRelative();
        f.Seconds(0.25f);
        Assert.Equal(new Vector3(1, 3, 1), t.LocalPosition);
    }
}
