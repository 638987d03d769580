/*
 * Plays timelines parsed from JSON text on small object trees and checks what they do to objects,
 * cameras, sounds and signals. Most tests build a Stage, which parses the text, hands it to a
 * director and records its events. A test then either samples a time with Evaluate, which fires no
 * signals, or calls Play and lets host steps or Advance move the time on. The parser has tests of
 * its own, which read the captured log for what was left out or refused.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Resources;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class TimelineDirectorTests
{
    /// <summary>
    /// Used where the exact frame does not matter. Tests that must land exactly on a key use 0.25 s
    /// instead, which binary floats hold exactly, so four steps make 1 without rounding.
    /// </summary>
    private const float Frame = 1f / 60f;

    // A lamp switched on at 1 s, a cart moved from (0,0,0) to (10,0,0) between 1 s and 3 s, and two signals.
    private const string Json = """
        {
          "duration": 4,
          "tracks": [
            { "kind": "Activation", "target": "Stage/Lamp", "spans": [ { "start": 1, "end": 3 } ] },
            { "kind": "Transform", "target": "Stage/Cart", "curve": "Linear", "keys": [
                { "time": 1, "position": [0, 0, 0], "rotation": [0, 0, 0] },
                { "time": 3, "position": [10, 0, 0], "rotation": [0, 90, 0] } ] },
            { "kind": "Signal", "markers": [ { "time": 0.5, "name": "early" }, { "time": 2, "name": "mid", "text": "hello" } ] },
          ],
        }
        """;

    private sealed class Stage
    {
        public readonly TimelineDirector Director;
        public readonly SceneObject Lamp, Cart;
        public readonly List<string> Signals = new();
        public int StoppedCount;

        public Stage(string json = Json)
        {
            // The director sits on Root, and target paths such as "Stage/Lamp" start below it, so
            // Root itself is not part of a path.
            var root = new SceneObject("Root");
            var stage = SceneObject.CreateChild(root, "Stage");
            Lamp = SceneObject.CreateChild(stage, "Lamp");
            Cart = SceneObject.CreateChild(stage, "Cart");
            Director = root.AddComponent<TimelineDirector>();
            Director.Asset = TimelineLoader.Parse(json, "test.json");
            // Handlers are attached before anything plays, so no signal or stop can be missed.
            Director.SignalFired += (_, m) => Signals.Add(m.name);
            Director.Stopped += _ => StoppedCount++;
        }
    }

    /// <summary>
    /// A span includes its start and not its end: the lamp is on at 1 and off again at 3. At time 2
    /// the cart is (2 - 1) / (3 - 1) = 0.5 of the way, giving x 5 and yaw 45. Outside the keys the
    /// nearest one holds, so 0.99 gives the first and 4 the last.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f, 0f)]
    [InlineData(0.99f, false, 0f, 0f)]
    [InlineData(1f, true, 0f, 0f)]
    [InlineData(2f, true, 5f, 45f)]
    [InlineData(3f, false, 10f, 90f)]
    [InlineData(4f, false, 10f, 90f)]
    public void Sampling_by_time_switches_objects_and_places_transforms_at_the_keys(float time, bool lampOn, float cartX, float yaw)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = new Stage();
        s.Director.Evaluate(time);
        Assert.Equal(lampOn, s.Lamp.ActiveSelf);
        Assert.Equal(cartX, s.Cart.Transform.Position.X, 3);
        Assert.Equal(yaw, Mathx.ToEuler(s.Cart.Transform.Rotation).Y, 1);
        // Sampling fires no signals, not even at 4, which lies beyond both markers.
        Assert.Empty(s.Signals);
    }

    [Fact]
    public void Playing_switches_the_object_on_in_the_frame_that_reaches_one_second()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var s = new Stage();
        s.Director.Play();
        // Play applies the state at time 0 at once, so the lamp is already off before the first
        // step.
        Assert.False(s.Lamp.ActiveSelf);
        // Three frames reach 0.75 s, and the fourth lands exactly on the start of the span.
        host.Step(3);
        Assert.False(s.Lamp.ActiveSelf);
        host.Step();
        Assert.True(s.Lamp.ActiveSelf);
        Assert.Equal(1f, s.Director.Time, 4);
    }

    [Fact]
    public void A_long_frame_fires_every_signal_it_passes_once_in_order_and_never_again()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = new Stage();
        s.Director.Play();
        // Moves the time on by hand in one jump over both markers, at 0.5 and at 2, as a very long
        // frame would.
        s.Director.Advance(2.5f);
        Assert.Equal(["early", "mid"], s.Signals);
        s.Director.Advance(0.5f);
        host.Step(10);
        Assert.Equal(["early", "mid"], s.Signals);
    }

    [Fact]
    public void A_signal_exactly_on_a_frame_boundary_fires_once()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var s = new Stage();
        s.Director.Play();
        // Markers at 0.5 and 2 fall exactly on the ends of frames 2 and 8. Such a marker belongs
        // to one of the two frames that meet there, or it would fire twice or not at all. Twenty
        // frames make 5 s, past the duration of 4, so play also ends by itself.
        host.Step(20);
        Assert.Equal(["early", "mid"], s.Signals);
        Assert.False(s.Director.IsPlaying);
        Assert.Equal(1, s.StoppedCount);
    }

    [Fact]
    public void Stopping_mid_way_ends_play_where_it_is_and_fires_nothing_later()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = new Stage();
        s.Director.Play();
        // At 1.5 s "early" has fired, "mid" has not, and the cart is between its keys, so any
        // later movement or signal would show.
        host.StepSeconds(1.5f);
        s.Director.Stop();
        var x = s.Cart.Transform.Position.X;
        host.StepSeconds(3f);
        Assert.False(s.Director.IsPlaying);
        Assert.Equal(["early"], s.Signals);
        Assert.Equal(1, s.StoppedCount);
        Assert.Equal(x, s.Cart.Transform.Position.X);
        // Stopping a director that has already stopped does nothing and raises no second Stopped
        // event.
        s.Director.Stop();
        Assert.Equal(1, s.StoppedCount);
    }

    [Fact]
    public void Pause_holds_the_time_and_play_goes_on_from_there()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        var s = new Stage();
        s.Director.Play();
        host.Step(4);
        s.Director.Pause();
        // Eight frames would have carried the time from 1 to 3, past "mid", if the pause did not
        // hold it.
        host.Step(8);
        Assert.Equal(1f, s.Director.Time, 4);
        // A paused director still counts as playing, so IsPlaying alone does not tell whether time
        // is moving.
        Assert.True(s.Director.IsPlaying);
        s.Director.Play();
        host.Step(4);
        Assert.Equal(2f, s.Director.Time, 4);
        Assert.Equal(["early", "mid"], s.Signals);
    }

    [Fact]
    public void Sampling_ahead_while_playing_passes_over_the_signals_between()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var s = new Stage();
        s.Director.Play();
        // Setting the time skips both markers without firing them. The 2 s that follow run past
        // the end at 4, which is why Stopped is raised once.
        s.Director.Time = 2.5f;
        host.StepSeconds(2f);
        Assert.Empty(s.Signals);
        Assert.Equal(1, s.StoppedCount);
    }

    [Fact]
    public void A_sound_cue_plays_once_when_play_passes_it()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        // A name of this test's own: the registry has no removal, and a leftover harms nobody.
        Assets.Register("timeline-test-tick", new AudioClip("tick", new float[100], 1000));
        var root = new SceneObject("Root");
        var d = root.AddComponent<TimelineDirector>();
        d.Asset = TimelineLoader.Parse("""{ "duration": 3, "tracks": [ { "kind": "Audio", "sounds": [ { "time": 1, "clip": "timeline-test-tick" } ] } ] }""", "t.json");
        d.Play();
        host.Step(3);
        // There is no source until the cue is due at 1 s: the director adds one to its own object
        // when it needs it.
        Assert.Null(root.GetComponent<AudioSource>());
        host.Step();
        Assert.True(root.GetComponent<AudioSource>()!.IsPlaying);
        // The clip is over well within these 0.75 s, and a cue fired again in a later frame would
        // have kept the source playing.
        host.Step(3);
        Assert.False(root.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void A_camera_track_without_a_target_drives_the_main_camera_and_its_field_of_view()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        // The track names no target, so the director finds its camera by this tag.
        var cam = new SceneObject("Cam") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var camera = cam.AddComponent<Engine.Rendering.Camera>();
        var d = new SceneObject("Director").AddComponent<TimelineDirector>();
        d.Asset = TimelineLoader.Parse("""
            { "tracks": [ { "kind": "Camera", "keys": [
                { "time": 0, "position": [0, 10, -10], "lookAt": [0, 0, 0], "fov": 40 },
                { "time": 2, "position": [0, 10, -20], "lookAt": [0, 0, 0], "fov": 60 } ] } ] }
            """, "cam.json");
        // The time of the last key, so position and field of view must equal that key's values.
        d.Evaluate(2f);
        Assert.Equal(new Vector3(0, 10, -20), cam.Transform.Position);
        Assert.Equal(60f, camera.FieldOfView, 3);
        // The look-at point is the origin, so the wanted direction is the negated position. A dot
        // product above 0.999 allows about 2.6 degrees of error.
        var toOrigin = Vector3.Normalize(-cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toOrigin) > 0.999f);
    }

    [Fact]
    public void Bad_entries_are_reported_with_the_file_and_left_out_while_the_rest_plays()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            // Holds three faults, one for each expected warning: an activation track with no
            // target, a position with two numbers, and a marker before time 0. The first costs the
            // whole track, the others only their own entry, so the transform track moves up to
            // index 0.
            var asset = TimelineLoader.Parse("""
                { "tracks": [
                    { "kind": "Activation", "spans": [ { "start": 0, "end": 1 } ] },
                    { "kind": "Transform", "target": "A", "keys": [ { "time": 1, "position": [1, 2] }, { "time": 2, "position": [1, 2, 3] } ] },
                    { "kind": "Signal", "markers": [ { "time": -1, "name": "never" }, { "time": 1, "name": "ok" } ] } ] }
                """, "bad.json")!;
            Assert.Equal(2, asset.tracks.Length);
            Assert.Single(asset.tracks[0].keys);
            Assert.Single(asset.tracks[1].markers);
            var warnings = log.Messages(LogLevel.Warning).ToArray();
            Assert.Equal(3, warnings.Length);
            Assert.All(warnings, w => Assert.Contains("bad.json", w));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_malformed_file_names_the_file_and_line_and_gives_no_timeline()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            Assert.Null(TimelineLoader.Parse("{\n  \"tracks\": [\n    { \"kind\": \"Wobble\" }\n  ]\n}", "broken.json"));
            var error = Assert.Single(log.Messages(LogLevel.Error));
            Assert.Contains("broken.json", error);
            Assert.Contains("line 3", error);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Playing_allocates_nothing_per_frame_once_started()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        // A duration of 60 s keeps the director playing throughout, as the 310 frames below take
        // only about 5.2 s.
        var s = new Stage("""
            { "duration": 60, "tracks": [
                { "kind": "Activation", "target": "Stage/Lamp", "spans": [ { "start": 0, "end": 30 } ] },
                { "kind": "Camera", "target": "Stage/Cart", "keys": [ { "time": 0, "position": [0, 0, 0], "lookAt": [0, 0, 5], "fov": 40 },
                    { "time": 60, "position": [10, 0, 0], "lookAt": [10, 0, 5], "fov": 50 } ] },
                { "kind": "Animator", "target": "Stage/Cart", "parameters": [ { "time": 1, "parameter": "speed", "value": 1 } ] } ] }
            """);
        s.Director.Play();
        // Lets one-time work from the first frames finish before counting starts. The parameter at
        // 1 s is still ahead, so it falls within the measured frames.
        host.Step(10);
        // The counter covers only the current thread, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(s.Director.IsPlaying);
    }
}
