using System.Numerics;
using Engine;

namespace Utility;

/// <summary>
/// The floating stick: a press anywhere puts it under the finger, dragging moves the knob up to 100
/// units away. On the desktop the riding keys and a gamepad's left stick drive the same <see cref="Move"/>
/// and <see cref="Mouse"/>, so nothing downstream can tell a keyboard or pad player from a touch player;
/// a held mouse wins over them.
/// </summary>
[ExecutionOrder(-10)] // the king reads this frame's stick, not last frame's
public class JoyStick : Behaviour
{
    public const float Radius = 100f;
    /// <summary>Where the stick waits, out of sight, while nothing holds it.</summary>
    public static readonly Vector3 HiddenPosition = new(0f, 99999f, 0f);

    /// <summary>The stick reacts to presses. Nothing in the game turns it off; it is a switch for tools.</summary>
    // Hides the behaviour's own switch by name: the stick is switched off for every instance at once.
    public static new bool Enabled { get; set; } = true;

    /// <summary>The primary touch, the mouse button, a riding key or the pad's stick is held this frame.</summary>
    public static bool Mouse { get; private set; }

    /// <summary>The knob of the live stick, published on its first frame.</summary>
    public static Transform? _Handle { get; private set; }

    /// <summary>Stick deflection, each axis in -1…1: the knob's offset over 100, or the riding keys and the pad's stick.</summary>
    public static Vector2 Move => _move;

    public Transform? handle;

    private static Vector2 _move;
    // The stick that last wrote the shared state; only it may clear that state when it goes.
    private static JoyStick? _owner;
    private Vector3 _start;

    protected override void OnCreated()
    {
        // A new scene starts with the stick at rest whatever the last one left behind.
        Mouse = false;
        _move = Vector2.Zero;
        Hide();
    }

    protected override void OnFirstFrame() => _Handle = handle;

    protected override void OnDestroyed()
    {
        if (_Handle == handle) _Handle = null;
        if (ReferenceEquals(_owner, this)) { Mouse = false; _move = Vector2.Zero; _owner = null; }
    }

    protected override void OnUpdate()
    {
        _owner = this;
        var keys = KeyboardMove();
        if (Enabled && Input.TouchHeld)
        {
            Mouse = true;
            if (Input.TouchBegan)
            {
                var touch = Input.TouchPosition;
                _start = new Vector3(touch.X, touch.Y, 0f);
                Transform.Position = _start;
                SetHandle(Vector3.Zero);
            }
            else
            {
                var touch = Input.TouchPosition;
                var offset = new Vector3(touch.X, touch.Y, 0f) - _start;
                if (offset.LengthSquared() > Radius * Radius) offset = Vector3.Normalize(offset) * Radius;
                SetHandle(offset);
            }
            _move = handle is null ? Vector2.Zero : new Vector2(handle.LocalPosition.X / Radius, handle.LocalPosition.Y / Radius);
            return;
        }

        Hide();
        Mouse = Enabled && keys != Vector2.Zero;
        _move = Mouse ? keys : Vector2.Zero;
    }

    private void SetHandle(Vector3 local)
    {
        if (handle is not null) handle.LocalPosition = local;
    }

    private void Hide()
    {
        Transform.Position = HiddenPosition;
        SetHandle(Vector3.Zero);
    }

    /// <summary>The riding keys (bound, W A S D by default), the arrows and the pad's left stick as a stick.</summary>
    public static Vector2 KeyboardMove() => Controls.KeyBindings.RideStick();
}
