/*
 * Runs scene objects, components and timers through a HeadlessHost and checks which callbacks
 * come, in what order and on which frame. Recorder and EarlyRecorder append entries with their id
 * to one static list, Recorder.Calls, which tests compare as a joined string. Frames and clocks
 * advance when host.Step or StepSeconds is called, so a test sets up objects and timers, steps,
 * then asserts. The frame counts rest on 60 steps making one second of unscaled time.
 */
using Engine;
using R3;

namespace Engine.Tests;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that both recorder types write to one sequence. Entries would outlive a test, so a
    /// test that compares them starts with a new list.
    /// </summary>
    public static List<string> Calls = new();
    public string Id = "";
    protected internal override void OnCreated() => Calls.Add($"{Id}.created");
    protected internal override void OnEnabled() => Calls.Add($"{Id}.enabled");
    protected internal override void OnFirstFrame() => Calls.Add($"{Id}.first");
    protected internal override void OnUpdate() => Calls.Add($"{Id}.update");
    protected internal override void OnDisabled() => Calls.Add($"{Id}.disabled");
    protected internal override void OnDestroyed() => Calls.Add($"{Id}.destroyed");
}

/// <summary>
/// The negative order puts this type ahead of Recorder even when it is added last. It does not
/// override OnFirstFrame, so no early.first entry can appear.
/// </summary>
[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Behaviour
{
    public string Id = "";
    protected internal override void OnCreated() => Recorder.Calls.Add($"{Id}.created");
    protected internal override void OnEnabled() => Recorder.Calls.Add($"{Id}.enabled");
    protected internal override void OnUpdate() => Recorder.Calls.Add($"{Id}.update");
}

public class LifecycleTests
{
    private static Recorder Add(SceneObject o, string id)
    {
        // Ids are set after creation; objects built in a scene builder get their callbacks after the build.
        var r = o.AddComponent<Recorder>();
        r.Id = id;
        return r;
    }

    [Fact]
    public void Scene_build_runs_created_and_enabled_by_priority_then_hierarchy_then_first_frame_then_update()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        var loadedSeen = new List<string>();
        host.WithScene(0, "Test", _ =>
        {
            var a = new SceneObject("A");
            Add(a, "a");
            var child = SceneObject.CreateChild(a, "child");
            Add(child, "c");
            var off = SceneObject.CreateChild(a, "off");
            Add(off, "off");
            off.SetActive(false);
            var disabled = Add(new SceneObject("D"), "d");
            // A disabled component on an active object is still created, but gets no enabled,
            // first or update call. The inactive object above gets none of them, not even created.
            disabled.Enabled = false;
            new SceneObject("E").AddComponent<EarlyRecorder>().Id = "early";
        });
        // Takes a snapshot at the moment of the event, which shows that created and enabled are
        // complete by then and that no first-frame call has run yet.
        host.World.Scenes.SceneLoaded += (_, _) => loadedSeen.Add(string.Join(",", Recorder.Calls));
        host.LoadScene(0);
        Assert.Equal("early.created,early.enabled,a.created,a.enabled,c.created,c.enabled,d.created", loadedSeen.Single());
        host.Step();
        // The first-frame calls of a and c both come before any update, even that of the
        // higher-priority early recorder.
        Assert.Equal(
            "early.created,early.enabled,a.created,a.enabled,c.created,c.enabled,d.created,a.first,c.first,early.update,a.update,c.update",
            string.Join(",", Recorder.Calls));
    }

    [Fact]
    public void Deactivation_cascades_and_destroy_runs_only_for_created_components()
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = SceneObject.CreateChild(root, "child");
        Add(root, "r");
        Add(child, "c");
        var never = new SceneObject("never");
        never.SetActive(false);
        Add(never, "n");
        host.Step();
        Recorder.Calls.Clear();

        root.SetActive(false);
        // The calls come within SetActive itself, with no step, parent before child.
        Assert.Equal("r.disabled,c.disabled", string.Join(",", Recorder.Calls));
        Recorder.Calls.Clear();
        root.SetActive(true);
        Assert.Equal("r.enabled,c.enabled", string.Join(",", Recorder.Calls));
        Recorder.Calls.Clear();

        SceneObject.Destroy(root);
        SceneObject.Destroy(never);
        // Destroy only marks the object; the removal comes with the next step.
        Assert.False(root.IsDestroyed);
        host.Step();
        Assert.True(root.IsDestroyed && child.IsDestroyed && never.IsDestroyed);
        // Marked objects get no more frame calls; never-activated components get no destroyed.
        Assert.Equal("r.disabled,c.disabled,r.destroyed,c.destroyed", string.Join(",", Recorder.Calls));
    }

    [Fact]
    public void Destroying_twice_logs_an_error_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        // Log is static, so the finally block must take the sink out again or it would stay
        // registered after the test.
        Log.AddSink(log);
        try
        {
            var o = new SceneObject("x");
            SceneObject.DestroyImmediate(o);
            SceneObject.DestroyImmediate(o);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("already destroyed"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Lifetime_bound_timer_ends_on_destroy_not_on_deactivate_and_time_scale_only_slows_scaled_timers()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("owner");
        var owner = o.AddComponent<Recorder>();
        int scaled = 0, unscaled = 0, bound = 0;
        GameTime.Every(0.5f).Subscribe(_ => bound++).AddTo(owner);
        GameTime.After(1f).Subscribe(_ => scaled++);
        GameTime.AfterUnscaled(1f).Subscribe(_ => unscaled++);
        o.SetActive(false);
        Time.TimeScale = 0f;
        // One unscaled second with scaled time at 0: the unscaled timer fires, while the scaled
        // one and the 0.5 s repeat stand still.
        host.Step(60);
        Assert.Equal((0, 1), (scaled, unscaled));
        Assert.Equal(0, bound);
        Time.TimeScale = 1f;
        host.Step(60);
        Assert.Equal(1, scaled);
        // The object is still inactive here, yet one scaled second gives two ticks of its 0.5 s
        // timer.
        Assert.Equal(2, bound);
        SceneObject.Destroy(o);
        host.Step(60);
        Assert.Equal(2, bound);
    }

    [Fact]
    public void Frame_timers_fire_n_frames_after_subscription_and_every_frame_starts_next_frame()
    {
        using var host = new HeadlessHost();
        host.Step();
        var start = Time.FrameCount;
        long fired = -1;
        var frames = new List<long>();
        GameTime.AfterFrames(3).Subscribe(_ => fired = Time.FrameCount);
        using var every = GameTime.EveryFrame().Subscribe(_ => frames.Add(Time.FrameCount));
        // Four steps go one past the due frame: subscribed at frame N, the single timer must
        // report N + 3 and the repeating one must start at N + 1.
        host.Step(4);
        Assert.Equal(start + 3, fired);
        Assert.Equal(start + 1, frames[0]);
    }

    [Fact]
    public void Due_timers_of_one_frame_share_a_firing_pass_that_is_new_each_frame_and_zero_outside()
    {
        using var host = new HeadlessHost();
        var clock = host.World.ScaledClock;
        var seen = new List<long>();
        using var a = clock.CreateTimer(_ => seen.Add(clock.FiringPass), null, TimeSpan.FromSeconds(0.1), TimeSpan.FromSeconds(0.5));
        using var b = clock.CreateTimer(_ => seen.Add(clock.FiringPass), null, TimeSpan.FromSeconds(0.1), TimeSpan.FromSeconds(0.5));
        Assert.Equal(0, clock.FiringPass);
        // Both timers are due at 0.1 s and 0.6 s, and next at 1.1 s, so 0.7 s gives two firings
        // each: four entries in two pairs.
        host.StepSeconds(0.7f);

        Assert.Equal(4, seen.Count);
        Assert.All(seen, p => Assert.NotEqual(0, p));
        Assert.Equal(seen[0], seen[1]);
        Assert.Equal(seen[2], seen[3]);
        Assert.NotEqual(seen[0], seen[2]);
        Assert.Equal(0, clock.FiringPass);
    }

    /// <summary>
    /// The frame count is 0.5 s times 60 divided by the time scale: 30 at scale 1, 60 at 0.5 and 15
    /// at 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(2f, 15)]
    public void A_delayed_destroy_waits_its_seconds_of_game_time_then_destroys_at_the_end_of_that_frame(float timeScale, int frames)
    {
        Recorder.Calls = new();
        using var host = new HeadlessHost();
        var o = new SceneObject("doomed");
        Add(o, "d");
        host.Step();
        Time.TimeScale = timeScale;

        SceneObject.Destroy(o, 0.5f);
        host.Step(frames - 1);
        Assert.False(o.IsDestroyed);
        Assert.Contains("d.update", Recorder.Calls[^1]);
        host.Step();

        Assert.True(o.IsDestroyed);
        Assert.Single(Recorder.Calls, c => c == "d.destroyed");
    }

    [Fact]
    public void A_delayed_destroy_stands_still_while_time_is_stopped_and_is_harmless_when_the_object_went_first()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            var frozen = new SceneObject("frozen");
            var gone = new SceneObject("gone");
            var twice = new SceneObject("twice");
            SceneObject.Destroy(frozen, 0.2f);
            SceneObject.Destroy(gone, 0.2f);
            SceneObject.Destroy(twice, 0.2f);
            // The shorter delay wins: this object goes after 0.1 s, and its 0.2 s request then
            // finds it gone and must not log an error.
            SceneObject.Destroy(twice, 0.1f);
            SceneObject.DestroyImmediate(gone);

            Time.TimeScale = 0f;
            host.Step(120);
            Assert.False(frozen.IsDestroyed);
            Time.TimeScale = 1f;
            // Twelve frames make 0.2 s, the full delay, so none of the 120 stopped frames may have
            // counted towards it.
            host.Step(12);

            Assert.True(frozen.IsDestroyed && twice.IsDestroyed);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Bound_subscriptions_that_ended_by_themselves_leave_the_owners_list_and_live_ones_still_end_with_it()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("pooled").AddComponent<Recorder>();
        var live = 0;
        GameTime.Every(0.1f).Subscribe(_ => live++).AddTo(owner);
        var fired = 0;
        // A pooled unit reused a thousand times, each time starting a short timer that runs out.
        for (var reuse = 0; reuse < 1000; reuse++)
        {
            // Deactivating and reactivating the owner does not end a bound timer, so this one
            // still fires in the step below.
            GameTime.AfterFrames(1).Subscribe(_ => fired++).AddTo(owner);
            owner.SceneObject.SetActive(false);
            owner.SceneObject.SetActive(true);
            host.Step();
        }

        Assert.Equal(1000, fired);
        // The live 0.1 s timer keeps the count at 1 or more. A few ended timers may linger, but
        // 1000 of them must not pile up.
        Assert.InRange(owner.BoundDisposables!.Count, 1, 8);
        SceneObject.Destroy(owner.SceneObject);
        host.Step();
        // Read after the destroying step, so earlier ticks do not matter. The 30 frames that
        // follow would add about five ticks if the timer had survived.
        var afterDestroy = live;
        host.Step(30);
        Assert.Equal(afterDestroy, live);
        Assert.True(live > 0);
    }
}
