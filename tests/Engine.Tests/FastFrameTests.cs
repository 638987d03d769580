/*
 * Compares a fast-forwarded game with the same game run at normal speed, and checks which work is
 * done per step and which per frame. A logging behaviour records what each game step sees, while a
 * counting module records the phases of the host's frames. One helper plays a fixed scenario from
 * a fixed seed and returns both the step log and the timed events, so that two runs can be
 * compared line by line. The remaining tests set the time scale themselves and read the counters
 * directly.
 */
using System.Numerics;
using Engine.Tweening;
using R3;

namespace Engine.Tests;

/// <summary>
/// A time scale above 1 runs more game steps per frame instead of longer ones: the game must come out
/// the same however fast it is shown.
/// </summary>
public sealed class FastFrameTests
{
    /// <summary>Writes down what each step of the game sees.</summary>
    private sealed class StepLog : Behaviour
    {
        public readonly List<string> Lines = new();
        public int FixedSinceUpdate;
        public int KeyDowns, Steps;
        /// <summary>
        /// Steps is already 1 or more when compared with this, so -1 means the scale is left alone.
        /// </summary>
        public float DropScaleAtStep = -1f;
        public float DropScaleTo;
        public Vector3 Velocity = new(1.3f, 0f, 0.7f);

        protected internal override void OnFixedStep() => FixedSinceUpdate++;

        protected internal override void OnUpdate()
        {
            Steps++;
            if (Input.GetKeyDown(Key.Space)) KeyDowns++;
            // Motion by the frame's time, the way the game moves its units.
            Transform.Position += Velocity * Time.DeltaTime;
            // The R format keeps the exact value, so equal lines mean equal floats and not merely
            // close ones. The random draw comes from the world's own generator: one extra or
            // missing draw in a run would shift the numbers after it.
            Lines.Add($"{Time.DeltaTime:R} {Time.TimeSinceStartPrecise:R} {FixedSinceUpdate} {Transform.Position.X:R} {World.Current.Random.Range(0, 1000)}");
            // Cleared after logging, so each line holds the fixed steps run since the previous
            // update.
            FixedSinceUpdate = 0;
            if (Steps == DropScaleAtStep) Time.TimeScale = DropScaleTo;
        }
    }

    /// <summary>Counts the phases that belong to the frame rather than to a step.</summary>
    private sealed class PhaseCounter : EngineModule
    {
        public int FrameStarts, Renders, FrameEnds;

        protected internal override void OnPhase(FramePhase phase)
        {
            if (phase == FramePhase.FrameStart) FrameStarts++;
            else if (phase == FramePhase.Render) Renders++;
            else if (phase == FramePhase.FrameEnd) FrameEnds++;
        }
    }

    private static (List<string> steps, List<string> events) Run(float scale, int frames, float frameTime)
    {
        using var host = new HeadlessHost(seed: 11, frameTime: frameTime);
        var log = new SceneObject("log").AddComponent<StepLog>();
        var events = new List<string>();
        var mover = new SceneObject("mover");
        mover.Transform.TweenMove(new Vector3(10f, 0f, 0f), 0.7f).SetEase(Ease.OutBack).OnComplete(() => events.Add($"tween {Time.FrameCount}"));
        // The timer belongs to the log object and outlives the mover, which is destroyed at 0.9 s,
        // so the handler must check before reading its position.
        GameTime.Every(0.13f).Subscribe(_ => events.Add($"timer {Time.FrameCount} {(mover.IsDestroyed ? "gone" : mover.Transform.Position.X.ToString("R"))}")).AddTo(log);
        SceneObject.Destroy(mover, 0.9f);
        Time.TimeScale = scale;
        host.Step(frames);
        events.Add($"end {Time.TimeSinceStartPrecise:R} {Time.FrameCount} {mover.IsDestroyed}");
        return (log.Lines, events);
    }

    [Theory]
    [InlineData(2, 1f / 60f)]
    [InlineData(3, 1f / 60f)]
    [InlineData(3, 1f / 30f)]
    public void A_frame_at_a_whole_scale_runs_the_same_steps_as_that_many_frames_at_scale_one(int scale, float frameTime)
    {
        // Even the shortest case, 80 steps of 1/60 s, covers 1.33 s, past the tween's end at 0.7 s
        // and the destruction at 0.9 s.
        const int frames = 40;
        var slow = Run(1f, frames * scale, frameTime);
        var fast = Run(scale, frames, frameTime);

        Assert.Equal(frames * scale, fast.steps.Count);
        Assert.Equal(slow.steps, fast.steps);
        // The events carry Time.FrameCount, so equality also requires that it count game steps: at
        // scale 2, 40 host frames must end on the same number as 80 slow ones.
        Assert.Equal(slow.events, fast.events);
    }

    [Fact]
    public void Input_and_real_time_belong_to_the_frame_and_drawing_comes_once_after_its_last_step()
    {
        using var host = new HeadlessHost();
        var counter = new PhaseCounter();
        host.World.AddModule(counter);
        var log = new SceneObject("log").AddComponent<StepLog>();
        var unscaledFired = 0;
        GameTime.AfterUnscaled(0.25f).Subscribe(_ => unscaledFired++);
        Time.TimeScale = 3f;

        host.Input.Press(Key.Space);
        host.Step();
        // Three steps share one frame's input, yet the key press may be reported as new in only
        // one of them, or a single press would act three times.
        Assert.Equal((3, 1), (log.Steps, log.KeyDowns));
        Assert.True(Input.GetKey(Key.Space), "a held key stays held through the frame's steps");
        Assert.Equal((1, 1, 1), (counter.FrameStarts, counter.Renders, counter.FrameEnds));
        Assert.Equal(3f / 60f, Time.TimeSinceStart, 4);
        Assert.Equal(1f / 60f, Time.UnscaledTime, 4);

        // A quarter second of real time is fifteen frames at any speed.
        host.Step(13);
        Assert.Equal(0, unscaledFired);
        host.Step();
        Assert.Equal(1, unscaledFired);
        Assert.Equal((15, 15, 15), (counter.FrameStarts, counter.Renders, counter.FrameEnds));
        Assert.Equal(1, log.KeyDowns);
    }

    /// <summary>
    /// The scale changes inside the second of three steps. Falling to 1 or 0 ends the frame's steps
    /// there, at two; falling to 2 still lets the third run.
    /// </summary>
    [Theory]
    [InlineData(1f, 2)]
    [InlineData(0f, 2)]
    [InlineData(2f, 3)]
    public void A_frame_whose_scale_falls_to_one_or_below_part_way_takes_no_more_steps_yet_is_drawn(float droppedTo, int stepsTaken)
    {
        using var host = new HeadlessHost();
        var counter = new PhaseCounter();
        host.World.AddModule(counter);
        var log = new SceneObject("log").AddComponent<StepLog>();
        log.DropScaleAtStep = 2;
        log.DropScaleTo = droppedTo;
        Time.TimeScale = 3f;

        host.Step();
        Assert.Equal(stepsTaken, log.Steps);
        Assert.Equal((1, 1), (counter.Renders, counter.FrameEnds));
        // The steps taken were whole ones: the frame never stretched or shrank them.
        Assert.Equal(stepsTaken / 60.0, Time.TimeSinceStartPrecise, 5);
    }
}
