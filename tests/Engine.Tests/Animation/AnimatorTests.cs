/*
 * Drives animators frame by frame through a HeadlessHost and checks state changes, triggers,
 * events and poses. Most tests build a controller, attach it with Make, set parameters and step
 * the host; parameters take effect in the next step, while assigning a controller or enabling the
 * object acts at once. Make puts the Animator on a child and the HitRecorder on its parent, so
 * recorded events also prove the way up to the parent. Frames last 1/60 s, and expected frame
 * numbers follow from state length times normalised time.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>
/// Receives both the attack call and the named events, so a test can see that one hit frame
/// produces one of each.
/// </summary>
public sealed class HitRecorder : Behaviour, IAnimAttackReceiver, IAnimEventReceiver
{
    public readonly List<long> AttackFrames = new();
    public readonly List<string> Events = new();
    /// <summary>
    /// Runs inside the animator's own event call, after the frame is recorded, so a test can change
    /// the scene in the middle of an update.
    /// </summary>
    public Action? OnAttack;
    public void AnimAttack() { AttackFrames.Add(Time.FrameCount); OnAttack?.Invoke(); }
    public void OnAnimEvent(string name) => Events.Add(name);
}

public class AnimatorTests
{
    /// <summary>
    /// Looked up once as an id; other tests pass the name, so both ways of naming a parameter are
    /// covered.
    /// </summary>
    private static readonly int Shoot = AnimIds.Of("Shoot");

    /// <summary>Idle (loop, 1 s) --Shoot--> Attack (0.6 s, hit at 0.52) --exit--> Idle; any --Die--> Death.</summary>
    private static AnimatorController UnitController()
    {
        var c = new AnimatorController("unit")
            .AddTrigger("Shoot").AddTrigger("Die").AddFloat("velocity").AddBool("Walk");
        // Added first, which makes it the state an animator starts in and returns to on a restart.
        var idle = c.AddState("Idle", 1f, loop: true, AnimPose.Idle);
        var walk = c.AddState("Walk", 0.8f, loop: true, AnimPose.Walk);
        var attack = c.AddState("Attack", 0.6f, loop: false, AnimPose.Attack).AddEvent(0.52f, AnimEvents.Attack);
        var death = c.AddState("Death", 1.2f, loop: false, AnimPose.Death);
        idle.To(attack).When(AnimCondition.Set("Shoot"));
        idle.To(walk).When(AnimCondition.Set("Walk"));
        walk.To(idle).When(AnimCondition.NotSet("Walk"));
        // The only way out of Attack apart from death: no condition is needed, the clip just has
        // to play to its end.
        attack.To(idle).AfterExitTime(1f);
        // Applies from any state, so Die can cut an attack short. Death has no transition of its
        // own and is therefore final until a restart.
        c.FromAnyState(death).When(AnimCondition.Set("Die"));
        return c;
    }

    private static (Animator anim, HitRecorder rec) Make(AnimatorController c, SceneObject? parent = null)
    {
        var root = parent ?? new SceneObject("unit");
        var rec = root.AddComponent<HitRecorder>();
        // The animator goes on a child object, so events reach the recorder only if they are sent
        // up to the parent.
        var model = SceneObject.CreateChild(root, "Visual");
        var anim = model.AddComponent<Animator>();
        anim.Controller = c;
        return (anim, rec);
    }

    // Frames of 1/60 s; times chosen away from frame boundaries so float rounding cannot move them.
    [Theory]
    [InlineData(10, "Idle", 10 / 60f)]
    [InlineData(70, "Idle", 70 / 60f)]          // the whole part counts the loops played
    public void Idle_loops_over_stepped_frames(int frames, string state, float normalized)
    {
        using var host = new HeadlessHost();
        var (anim, _) = Make(UnitController());
        host.Step(frames);
        // 70 frames are 1.167 s of a one-second loop; the state is still Idle, and the wrap must
        // not reset the normalised time to 0.167.
        Assert.Equal(state, anim.CurrentStateName);
        Assert.Equal(normalized, anim.NormalizedTime, 3);
    }

    // The frame (of 1/60 s, counted from the state's start) in which each event fires, and the
    // frame the exit-time transition leaves. Times sit between frames so rounding cannot move them.
    [Theory]
    [InlineData(1f, false, new[] { 0.26f }, new long[] { 16 }, -1f, -1)]
    [InlineData(2f, false, new[] { 0.105f, 0.905f }, new long[] { 13, 109 }, -1f, -1)]
    [InlineData(0.5f, true, new[] { 0.71f }, new long[] { 22, 52, 82, 112 }, -1f, -1)]     // once per loop
    [InlineData(0.5f, false, new[] { 0f }, new long[] { 1 }, -1f, -1)]                // at the very start
    [InlineData(0.51f, false, new[] { 1f }, new long[] { 31 }, 1f, 31)]               // the end, before leaving
    [InlineData(0.5f, false, new[] { 0.5f + 0.01f }, new long[] { 16 }, 0.81f, 25)]  // leaves at 0.81
    public void Events_and_exit_times_fire_at_their_normalised_times(float length, bool loop, float[] at, long[] expectedFrames, float exitTime, int leaveFrame)
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController("timed");
        var s = c.AddState("S", length, loop);
        // Events are named by index, though only the frame in which each one fires is compared.
        for (var i = 0; i < at.Length; i++) s.AddEvent(at[i], "E" + i);
        var next = c.AddState("Next", 10f, loop: true);
        // The rows with -1 get no transition at all, so their state must never be left.
        if (exitTime > 0) s.To(next).AfterExitTime(exitTime);
        var (anim, rec) = Make(c);
        var fired = new List<long>();
        var left = -1L;
        // 120 frames are two seconds, enough for the single play of the longest state and for four
        // loops of the half-second one.
        for (var f = 1; f <= 120; f++)
        {
            // Events added during this step are the ones past the old count, which ties each of
            // them to frame f.
            var before = rec.Events.Count;
            host.Step();
            for (var k = before; k < rec.Events.Count; k++) fired.Add(f);
            // Keeps the first frame seen in Next; if that never happens, left stays at -1, the
            // value those rows expect.
            if (left < 0 && anim.IsInState("Next")) left = f;
        }
        // Each event fires in the first frame at or past its time. Length 1 at 0.26 is 15.6
        // frames, so frame 16; length 2 at 0.905 is 108.6, so 109; a 0.5 s loop at 0.71 is 21.3,
        // so 22 and then every 30 frames. An event at 0 fires in frame 1.
        Assert.Equal(expectedFrames, fired.ToArray());
        // Exit times round up the same way: 0.81 of 0.5 s is 24.3 frames, so the state is left in
        // frame 25.
        Assert.Equal(leaveFrame, left);
    }

    [Fact]
    public void Shoot_plays_attack_whose_hit_frame_calls_the_parent_receiver_once_then_returns_to_idle()
    {
        using var host = new HeadlessHost();
        var (anim, rec) = Make(UnitController());
        host.Step(5);
        anim.SetTrigger(Shoot);
        host.Step(1);                                   // frame 6: transition taken
        Assert.Equal("Attack", anim.CurrentState.Name);
        Assert.False(anim.IsTriggerSet(Shoot));         // consumed
        // Attack lasts 0.6 s = 36 frames; the hit at 0.52 is 18.7 frames in: frame 6 + 19 = 25.
        host.Step(30);
        // The recorder stores the host's frame count, so the idle frames stepped before the shot
        // are included in 25.
        Assert.Equal([25L], rec.AttackFrames);
        // A hit event is delivered twice over: as the AnimAttack call and as a named event.
        Assert.Equal([AnimEvents.Attack], rec.Events);
        host.Step(10);                                  // exit time 1 at frame 42
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Single(rec.AttackFrames);
    }

    [Fact]
    public void A_trigger_latches_until_consumed_and_setting_it_again_changes_nothing()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController("latch").AddTrigger("Shoot").AddBool("Ready");
        var wait = c.AddState("Wait", 1f, loop: true);
        var attack = c.AddState("Attack", 0.5f);
        // Both conditions must hold. While Ready is false the transition is not taken, and Shoot
        // must not be used up by the failed attempt.
        wait.To(attack).When(AnimCondition.Set("Shoot"), AnimCondition.Set("Ready"));
        attack.To(wait).AfterExitTime();
        var (anim, rec) = Make(c);
        for (var i = 0; i < 20; i++) { anim.SetTrigger("Shoot"); host.Step(); }
        Assert.Equal("Wait", anim.CurrentStateName);    // not consumable yet: stays latched
        Assert.True(anim.IsTriggerSet("Shoot"));
        anim.SetBool("Ready", true);
        host.Step();
        Assert.Equal("Attack", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("Shoot"));       // twenty sets, one consumption
        // Attack lasts 0.5 s, which is 30 frames, so 31 carry it past its end.
        host.Step(31);
        Assert.Equal("Wait", anim.CurrentStateName);    // no second attack from the earlier sets
        // Ready is still true, so a leftover Shoot would start another attack within these frames.
        host.Step(5);
        Assert.Equal("Wait", anim.CurrentStateName);
    }

    [Fact]
    public void Events_of_a_looping_state_fire_once_per_loop()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController("loop");
        c.AddState("Run", 0.5f, loop: true).AddEvent(0.25f, "Step").AddEvent(0.75f, "Step");
        var (_, rec) = Make(c);
        // A loop is 30 frames with events 7.5 and 22.5 frames in, so they fire in frames 8, 23, 38
        // and 53. The next would come in frame 68, which leaves a wide margin after 61.
        host.Step(61);                                  // a little over two loops
        Assert.Equal(4, rec.Events.Count);
    }

    [Fact]
    public void Any_state_death_leaves_attack_and_death_ends_within_three_seconds()
    {
        using var host = new HeadlessHost();
        var (anim, rec) = Make(UnitController());
        anim.SetTrigger("Shoot");
        // The attack starts in frame 1 and its hit would come 19 frames later, in frame 20, so Die
        // arrives well before it.
        host.Step(5);
        anim.SetTrigger("Die");
        host.Step();
        Assert.Equal("Death", anim.CurrentStateName);
        // Runs to frame 36, past frame 20, so an attack that was still playing would have been
        // recorded.
        host.Step(30);
        Assert.Empty(rec.AttackFrames);                 // the swing was cut before its hit frame
        Assert.Equal("Death", anim.CurrentStateName);   // does not restart itself
        // Death does not loop, so its length of 1.2 s is the time it needs to finish.
        Assert.True(anim.CurrentState.Length < 3f);
    }

    [Fact]
    public void Re_enabled_after_its_object_was_inactive_it_restarts_in_the_default_state_with_defaults()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Make(UnitController());
        // Set to something other than the default, so the zero asserted later proves that
        // parameters are reset too.
        anim.SetFloat("velocity", 3f);
        anim.SetTrigger("Die");
        host.Step(10);
        Assert.Equal("Death", anim.CurrentStateName);
        // The parent is switched off, not the animator's own object, so the restart has to work
        // when activity changes higher up.
        anim.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        anim.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        // Checked before any step: enabling alone brings back the default state.
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(0f, anim.NormalizedTime);
        Assert.Equal(0f, anim.GetFloat("velocity"));
        host.Step(5);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Swapping_the_controller_starts_the_new_default_state()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Make(UnitController());
        host.Step(3);
        var other = new AnimatorController("demo").AddTrigger("Happy");
        var idle = other.AddState("DemoIdle", 2f, loop: true, AnimPose.Idle);
        var happy = other.AddState("Happy", 1f, pose: AnimPose.Happy);
        idle.To(happy).When(AnimCondition.Set("Happy"));
        happy.To(idle).AfterExitTime();
        anim.Controller = other;
        // No step has run since the assignment, so setting the controller itself starts the new
        // default state.
        Assert.Equal("DemoIdle", anim.CurrentStateName);
        // Happy exists only in the new controller, so this also shows that parameters are taken
        // from it after the swap.
        anim.SetTrigger("Happy");
        host.Step();
        Assert.Equal("Happy", anim.CurrentStateName);
    }

    [Fact]
    public void Unknown_parameters_and_a_missing_controller_only_warn_once()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingSink();
        Log.AddSink(sink);
        try
        {
            var (anim, _) = Make(UnitController());
            // Five calls with the same unknown name must add up to one warning.
            for (var i = 0; i < 5; i++) anim.SetTrigger("NoSuchTrigger");
            anim.SetBool("Shoot", true);                // wrong type
            // Has no controller; the float set here and the two frames stepped below may together
            // give only one warning.
            var bare = new SceneObject("bare").AddComponent<Animator>();
            bare.SetFloat("velocity", 1f);
            host.Step(2);
            Assert.Empty(sink.Messages(LogLevel.Error));
            // One warning each for the unknown trigger, the wrong type and the missing controller.
            Assert.Equal(3, sink.Messages(LogLevel.Warning).Count(m => m.Contains("NoSuchTrigger") || m.Contains("Shoot") || m.Contains("no controller")));
            // The call with the wrong type must leave the trigger untouched, not just warn.
            Assert.False(anim.IsTriggerSet("Shoot"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Runs_on_an_object_with_no_other_behaviour_and_poses_its_rig()
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("model");
        var leg = SceneObject.CreateChild(model, "LegL");
        // Placed away from the origin so that the last assertion can tell whether posing moved the
        // part.
        leg.Transform.LocalPosition = new Vector3(0.2f, 0.8f, 0);
        var rig = model.AddComponent<AnimRig>();
        rig.Add(leg.Transform, RigPartKind.LeftLeg);
        var c = new AnimatorController("walker").AddFloat("velocity");
        // Playback speed is multiplied by velocity: 0 freezes the cycle and 2 doubles it.
        c.AddState("Walk", 1f, loop: true, AnimPose.Walk).ScaleSpeedBy("velocity");
        var anim = model.AddComponent<Animator>();
        anim.Controller = c;
        anim.SetFloat("velocity", 0f);
        host.Step(15);
        Assert.Equal(0f, anim.NormalizedTime);          // standing still: the cycle does not advance
        anim.SetFloat("velocity", 2f);
        host.Step(15);                                  // a quarter second at double speed: half a cycle... 0.5
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
        // Eight frames at double speed add 0.267, bringing the normalised time to about 0.767.
        host.Step(8);                                   // near a quarter of the next cycle: leg swung
        Assert.True(Mathx.Angle(leg.Transform.LocalRotation, Quaternion.Identity) > 10f);
        // Posing turns the leg but must keep the position it was built with.
        Assert.Equal(new Vector3(0.2f, 0.8f, 0), leg.Transform.LocalPosition);
    }

    [Fact]
    public void Copies_share_the_controller_but_not_the_state()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("tpl");
        var a = template.AddComponent<Animator>();
        // Assigned on the template, before copying, so both copies receive it through Instantiate.
        a.Controller = UnitController();
        var one = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var two = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        // Only this copy gets the trigger; if parameters or the current state were shared, the
        // other would die too.
        one.SetTrigger("Die");
        host.Step();
        Assert.Equal("Death", one.CurrentStateName);
        Assert.Equal("Idle", two.CurrentStateName);
        Assert.Same(one.Controller, two.Controller);
    }

    [Fact]
    public void A_receiver_that_deactivates_the_unit_at_the_hit_frame_stops_the_animator_cleanly()
    {
        using var host = new HeadlessHost();
        var (anim, rec) = Make(UnitController());
        var (other, otherRec) = Make(UnitController());
        // The recorder sits on the root, so this switches off the animator's parent while the
        // animator is still delivering the event.
        rec.OnAttack = () => rec.SceneObject.SetActive(false);
        anim.SetTrigger("Shoot");
        other.SetTrigger("Shoot");
        // The attack starts in frame 1 and hits in frame 20, so 40 frames take both units past
        // their hit.
        host.Step(40);
        Assert.Single(rec.AttackFrames);
        Assert.Single(otherRec.AttackFrames);          // the other animator kept stepping
        Assert.False(anim.IsActiveAndEnabled);
    }
}
