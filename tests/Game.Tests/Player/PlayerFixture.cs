/*
 * Builds a small scene in which the king can be ridden by stick or keys, and drives it through
 * simulated input. The constructor registers an empty scene and the riding scene, loads the latter
 * and steps two frames, so a test starts with its objects in place. Press, Drag and Release change
 * the pointer and then step, because input takes effect only when a frame runs. Dispose clears
 * what would leak into the next test through class-wide state.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Engine.UI;
using Player;
using UI;
using Upgrade;
using Utility;

namespace Game.Tests.Player;

/// <summary>A walk-speed card whose level the test sets, standing in for the saved level.</summary>
public sealed class TestWalkSpeed : WalkSpeed
{
    /// <summary>
    /// Changing this tells nobody; a test has to raise the card's upgrade event afterwards for the
    /// king to pick up the new level.
    /// </summary>
    public float Levels;
    public override float UpgradeCount => Levels;
}

/// <summary>
/// A small riding scene: open ground, a camera looking along +Z (so screen right is world +X), the
/// stick on a screen canvas, and the king with his agent, sound, speed card and build panel.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public const float Speed = 5f;
    public static readonly Vector2 Centre = new(640f, 360f);

    public HeadlessHost Host { get; } = new();
    public PlayerController King { get; private set; } = null!;
    public NavAgent Agent { get; private set; } = null!;
    public JoyStick Stick { get; private set; } = null!;
    public CameraController Rig { get; private set; } = null!;
    public Transform Camera { get; private set; } = null!;
    public OnEnableChecker BuildPanel { get; private set; } = null!;
    public TestWalkSpeed WalkSpeed { get; private set; } = null!;

    /// <summary>
    /// The yaw, in degrees, turns the camera and not the king, so it changes which world direction
    /// the stick's right stands for.
    /// </summary>
    public PlayerFixture(float cameraYaw = 0f)
    {
        // Holds nothing, so that Dispose can switch to it and have the riding scene's objects
        // destroyed.
        Host.WithScene(0, "Empty", _ => { });
        Host.WithScene(2, "Ride", _ =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(200f, 200f);
            ground.AddComponent<NavSurface>();

            var canvas = UiFactory.CreateScreenCanvas("HUD");
            var ring = UiFactory.CreateImage(canvas.SceneObject, "JoyStick", new Vector2(0.5f), Vector2.Zero, new Vector2(280f, 280f));
            var knob = UiFactory.CreateImage(ring.SceneObject, "Handle", new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 120f));
            Stick = ring.SceneObject.AddComponent<JoyStick>();
            Stick.handle = knob.Transform;
            var panel = UiFactory.CreateElement(canvas.SceneObject, "BuildPanel", new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f));
            BuildPanel = panel.SceneObject.AddComponent<OnEnableChecker>();
            // Starts hidden, so the first SetActive(true) in a test is a real change that the king
            // and the camera rig can react to.
            panel.SceneObject.SetActive(false);

            var cards = new SceneObject("Cards");
            // Switched off before the card is added, so the card sits on an inactive object and
            // serves only as a source of level and value.
            cards.SetActive(false);
            WalkSpeed = cards.AddComponent<TestWalkSpeed>();
            WalkSpeed.value = 2f;

            var king = new SceneObject("King");
            var visual = SceneObject.CreateChild(king, "Visual");
            Agent = king.AddComponent<NavAgent>();
            Agent.Speed = Speed;
            Agent.AngularSpeed = 360f;
            // The agent moves the king but leaves his rotation alone; the controller turns the
            // visual part instead, at the angular speed above, which is 6 degrees a frame.
            Agent.UpdateRotation = false;
            king.AddComponent<PlayerSound>();
            King = king.AddComponent<PlayerController>();
            // The references are wired by hand while the scene is being built, before its first
            // frame is stepped.
            King.navAgent = Agent;
            King.playerRotatePart = visual.Transform;
            King.meTargetTransform = visual.Transform;
            King.speed = WalkSpeed;
            King.buildPanel = BuildPanel;

            var rig = new SceneObject("Rig");
            var cam = SceneObject.CreateChild(rig, "Main Camera");
            cam.Tag = Engine.Rendering.Camera.MainCameraTag;
            cam.Transform.LocalPosition = new Vector3(0f, 15f, -12f);
            cam.Transform.Rotation = Mathx.Euler(50f, cameraYaw, 0f);
            cam.AddComponent<Engine.Rendering.Camera>();
            Camera = cam.Transform;
            Rig = rig.AddComponent<CameraController>();
            Rig.mainCamera = cam.Transform;
            Rig.target = king.Transform;
            Rig.buildPanel = BuildPanel;
            Rig.buildOffset = new Vector3(0f, -3f, 6f);
        });
        Host.LoadScene(2);
        Host.Step(2);
    }

    public Vector3 KingPos => King.Transform.Position;

    public void Press(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.Input.PointerDown = true;
        Host.Step();
    }

    /// <summary>Presses at the centre, then holds <paramref name="offset"/> pixels away.</summary>
    public void Drag(Vector2 offset)
    {
        // Two frames are needed: the first fixes where the press began, the second measures the
        // offset from there. An offset of (30, 0) moves the pointer from (640, 360) to (670, 360).
        // The pointer stays down until Release.
        Press(Centre);
        Host.Input.PointerPosition = Centre + offset;
        Host.Step();
    }

    public void Release()
    {
        Host.Input.PointerDown = false;
        Host.Step();
    }

    public void Dispose()
    {
        // The horse flag is class-wide and would speed up the king of the next test. The scene has
        // to go before the host that runs it.
        Host.Input.ReleaseAll();
        global::Rewards.HorseEnabler.HorseEnabled = false;
        // Destroying the scene's objects removes the king's class-wide subscriptions.
        Host.World.Scenes.LoadNow(0);
        Host.Dispose();
    }
}
