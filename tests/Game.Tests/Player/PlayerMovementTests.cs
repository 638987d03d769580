/*
 * Follows movement from input to the king: pointer or keys set the class-wide JoyStick.Move, the
 * controller turns it into a world direction relative to the camera, and the agent carries him
 * along it. The tests cover speed, turning, sound, and the panels that stop him and let him go.
 * Each builds its own PlayerFixture and counts sixty frames to the second. Many hold the stick
 * with one Drag and only step afterwards, since the pointer stays down.
 */
using System.Numerics;
using Player;
using Rewards;
using UI;
using Utility;
using WinLose;
using Engine;

namespace Game.Tests.Player;

public class PlayerMovementTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Offsets are divided by 100 and cut to length 1. So 30 pixels give 0.3, 100 sits exactly on
    /// the rim, and (300, 300) becomes (3, 3), which is scaled back to 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0.3f, 0f)]
    [InlineData(0f, -30f, 0f, -0.3f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(300f, 300f, 0.70710677f, 0.70710677f)]
    [InlineData(100f, 0f, 1f, 0f)]
    public void A_drag_sets_the_stick_to_its_pixel_offset_over_100_clamped_to_the_rim_and_the_king_rides_at_full_speed(float dx, float dy, float mx, float my)
    {
        using var f = new PlayerFixture();
        f.Drag(new Vector2(dx, dy));

        Assert.Equal(mx, JoyStick.Move.X, Tolerance);
        Assert.Equal(my, JoyStick.Move.Y, Tolerance);
        Assert.True(JoyStick.Mouse);
        Assert.Equal(1f, PlayerController.CurrentSpeed, Tolerance);

        // Any deflection is full speed: one second covers the agent's speed in the dragged direction.
        var before = f.KingPos;
        f.Host.Step(60);
        var moved = f.KingPos - before;
        // Stick Y maps to world Z, so the distance is measured on the ground plane.
        Assert.Equal(PlayerFixture.Speed, new Vector2(moved.X, moved.Z).Length(), 0.05f);
        var dir = Vector2.Normalize(new Vector2(mx, my));
        Assert.Equal(dir.X, moved.X / PlayerFixture.Speed, 0.01f);
        Assert.Equal(dir.Y, moved.Z / PlayerFixture.Speed, 0.01f);
    }

    [Fact]
    public void The_stick_appears_where_the_press_began_and_hides_out_of_sight_with_its_knob_centred_on_release()
    {
        using var f = new PlayerFixture();
        var at = new Vector2(900f, 200f);
        f.Press(at);
        Assert.Equal(new Vector3(at, 0f), f.Stick.Transform.Position);
        f.Host.Input.PointerPosition = at + new Vector2(-50f, 20f);
        f.Host.Step();
        // The offset is about 54 pixels long, inside the rim, so the knob sits at it unclamped.
        Assert.Equal(new Vector3(-50f, 20f, 0f), f.Stick.handle!.LocalPosition);

        f.Release();

        Assert.Equal(JoyStick.HiddenPosition, f.Stick.Transform.Position);
        Assert.Equal(Vector3.Zero, f.Stick.handle.LocalPosition);
        Assert.Equal(Vector2.Zero, JoyStick.Move);
        Assert.False(JoyStick.Mouse);
    }

    [Fact]
    public void Holding_without_moving_plays_the_walking_sound_and_runs_the_tutorial_timer_but_does_not_move()
    {
        using var f = new PlayerFixture();
        var start = f.KingPos;
        f.Press(PlayerFixture.Centre);
        // Forty frames are two thirds of a second, enough to pass the tutorial's hold time.
        f.Host.Step(40);

        Assert.Equal(0f, PlayerController.CurrentSpeed);
        Assert.Equal(0f, f.King.horseAnimator?.GetFloat(PlayerController.VelocityId) ?? 0f);
        Assert.Equal(start, f.KingPos);
        Assert.True(PlayerSound.IsPlaying);
        Assert.True(f.King.TutorTimer > PlayerController.TutorialHoldSeconds);

        f.Release();
        Assert.False(PlayerSound.IsPlaying);
    }

    [Fact]
    public void The_horse_boost_covers_one_and_a_half_times_the_distance()
    {
        using var f = new PlayerFixture();
        f.Drag(new Vector2(80f, 0f));
        var a = f.KingPos;
        f.Host.Step(30);
        var plain = (f.KingPos - a).Length();

        // The drag is still held, so both stretches last 30 frames with the same stick and the
        // ratio of distances is the ratio of speeds: 2.5 units against 3.75.
        HorseEnabler.HorseEnabled = true;
        var b = f.KingPos;
        f.Host.Step(30);
        var boosted = (f.KingPos - b).Length();

        Assert.Equal(1.5f, boosted / plain, 0.01f);
    }

    [Fact]
    public void A_walk_speed_level_bought_while_riding_changes_the_speed_at_once()
    {
        using var f = new PlayerFixture();
        f.Drag(new Vector2(0f, 60f));
        f.Host.Step(5);
        Assert.Equal(PlayerFixture.Speed, f.Agent.Speed);

        f.WalkSpeed.Levels = 1;
        // The speed is checked right after this with no frame in between, so the controller has to
        // react to the event itself. One level at 2 per level lifts 5 to 7.
        f.WalkSpeed.RaiseUpgraded();

        Assert.Equal(PlayerFixture.Speed + 2f, f.Agent.Speed);
        var before = f.KingPos;
        f.Host.Step();
        // A frame at speed 7 covers 0.117 units and at the old speed 0.083, so the tolerance of
        // 0.002 tells them apart.
        Assert.Equal((PlayerFixture.Speed + 2f) / 60f, (f.KingPos - before).Length(), 0.002f);
    }

    [Fact]
    public void A_stopped_king_keeps_publishing_his_position_while_the_stick_still_follows_the_finger()
    {
        using var f = new PlayerFixture();
        f.King.Stop();
        f.Drag(new Vector2(60f, 0f));
        var held = f.KingPos;
        f.Host.Step(20);

        Assert.Equal(held, f.KingPos);
        Assert.Equal(new Vector3(60f, 0f, 0f), f.Stick.handle!.LocalPosition);
        Assert.Equal(0f, PlayerController.CurrentSpeed);

        // Carried off by something else (a cut-scene, a teleport), he is still found where he is.
        f.Agent.Teleport(new Vector3(10f, 0f, 10f));
        // The published position is refreshed as frames run, so it catches up with the teleport
        // only after a step.
        f.Host.Step();
        Assert.Equal(f.KingPos, PlayerController.Pos);
        Assert.Equal(10f, PlayerController.Pos.X, 0.3f);
    }

    /// <summary>
    /// Each row holds a label, the event that stops the king and the one that frees him. In the
    /// last row they come from different places: a lost game stops him, and closing the bottom menu
    /// releases him.
    /// </summary>
    public static TheoryData<string, Action, Action> StopAndResume() => new()
    {
        { "win panel", WinPanel.RaiseOpened, WinPanel.RaiseClosed },
        { "lose panel", LosePanelUI.RaiseOpened, LosePanelUI.RaiseClosed },
        { "bottom menu", BottomMenu.RaiseOpened, BottomMenu.RaiseClosed },
        { "lost game, then menu closed", WinLoseManager.RaiseGameLost, BottomMenu.RaiseClosed },
    };

    [Theory]
    [MemberData(nameof(StopAndResume))]
    public void Panels_stop_the_king_and_their_closing_lets_him_ride_again(string _, Action stop, Action resume)
    {
        using var f = new PlayerFixture();
        f.Drag(new Vector2(0f, 80f));
        stop();
        // Read straight after the stop with no frame between, so even one more frame of riding
        // would show.
        var held = f.KingPos;
        f.Host.Step(10);
        Assert.True(f.King.IsStopped);
        Assert.Equal(held, f.KingPos);

        resume();
        // The drag was never released, so he rides on without a new press. Ten frames at speed 5
        // cover about 0.83 units, above the 0.5 asked for.
        f.Host.Step(10);
        Assert.False(f.King.IsStopped);
        Assert.True(f.KingPos.Z > held.Z + 0.5f);
    }

    [Fact]
    public void Showing_the_build_panel_stops_the_king_and_hiding_it_does_not_resume_him()
    {
        using var f = new PlayerFixture();
        f.BuildPanel.SceneObject.SetActive(true);
        Assert.True(f.King.IsStopped);
        f.BuildPanel.SceneObject.SetActive(false);
        Assert.True(f.King.IsStopped);
        // Hiding the panel leaves him stopped; it takes the bottom menu's closing to free him.
        BottomMenu.RaiseClosed();
        Assert.False(f.King.IsStopped);
    }

    [Fact]
    public void A_destroyed_king_no_longer_hears_the_panels()
    {
        // Without a using, because the disposal is itself the step under test; the king is kept in
        // a local so he can still be inspected afterwards.
        var f = new PlayerFixture();
        var king = f.King;
        f.Dispose();
        Assert.True(king.IsDestroyed);

        // The closing event comes first because it could clear a stop. The two that follow would
        // each stop a king who still listened, so a false flag at the end shows that he heard
        // neither.
        WinPanel.RaiseClosed();
        BottomMenu.RaiseOpened();
        WinLoseManager.RaiseGameLost();

        Assert.False(king.IsStopped);
    }

    /// <summary>
    /// The stick is pushed right each time, and the camera's right turns with its yaw: at 90
    /// degrees it looks along +X, so its right is -Z.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, -1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, 1f)]
    public void The_stick_steers_relative_to_the_camera_heading(float cameraYaw, float worldX, float worldZ)
    {
        using var f = new PlayerFixture(cameraYaw);
        f.Drag(new Vector2(50f, 0f));

        Assert.Equal(worldX, f.King.Direction.X, 1e-3f);
        Assert.Equal(worldZ, f.King.Direction.Z, 1e-3f);
    }

    [Fact]
    public void The_king_turns_towards_where_he_rides_no_faster_than_his_angular_speed()
    {
        using var f = new PlayerFixture();
        var part = f.King.playerRotatePart!;
        // The press at the centre gives no direction, so only the second frame of the drag has
        // turned him. The full half turn takes 30 such frames, and 40 more are plenty.
        f.Drag(new Vector2(0f, -80f));
        // Half a turn at 360 degrees per second: a sixtieth of a second allows 6 degrees.
        Assert.Equal(6f, Mathx.Angle(Quaternion.Identity, part.Rotation), 0.05f);
        f.Host.Step(40);
        Assert.Equal(180f, Mathx.Angle(Quaternion.Identity, part.Rotation), 0.05f);
    }

    /// <summary>
    /// Two keys on different axes are scaled to length 1 like a diagonal drag, while opposite keys
    /// cancel to zero and count as no input.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.S, Key.D }, 0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Movement_keys_feed_the_same_stick(Key[] keys, float mx, float my)
    {
        using var f = new PlayerFixture();
        foreach (var k in keys) f.Host.Input.Press(k);
        f.Host.Step();

        Assert.Equal(mx, JoyStick.Move.X, Tolerance);
        Assert.Equal(my, JoyStick.Move.Y, Tolerance);
        Assert.Equal(mx != 0f || my != 0f, JoyStick.Mouse);
        // Keys move the king without bringing the stick on screen.
        Assert.Equal(JoyStick.HiddenPosition, f.Stick.Transform.Position);
    }

    [Fact]
    public void A_held_mouse_wins_over_the_keys()
    {
        using var f = new PlayerFixture();
        f.Host.Input.Press(Key.W);
        f.Drag(new Vector2(40f, 0f));

        // W alone would give (0, 1). The result is purely the drag's 40 pixels, so the key is
        // ignored and not added in.
        Assert.Equal(new Vector2(0.4f, 0f), JoyStick.Move);
    }
}
