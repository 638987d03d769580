using System.Numerics;

namespace Engine;

/// <summary>Input a test or a simulation scripts: set what is held, the host samples it each frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<GamepadButton> _buttons = new();

    public bool PointerDown { get; set; }
    public Vector2 PointerPosition { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool Focused { get; set; } = true;

    /// <summary>A fake gamepad: plugged in, with the buttons held and the sticks' deflection.</summary>
    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    /// <summary>Wheel notches delivered with the next sampled frame (positive: away from the user).</summary>
    public void Scroll(float notches) => _pendingScroll += notches;

    private float _pendingScroll;

    public void Press(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);
    public void Press(GamepadButton button) => _buttons.Add(button);
    public void Release(GamepadButton button) => _buttons.Remove(button);
    public void ReleaseAll() { _held.Clear(); _buttons.Clear(); PointerDown = false; LeftStick = RightStick = Vector2.Zero; }

    public void Sample(InputFrame frame)
    {
        Array.Clear(frame.Keys);
        foreach (var k in _held) frame.Keys[(int)k] = true;
        frame.PointerDown = PointerDown;
        frame.PointerPosition = PointerPosition;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.Focused = Focused;
        Array.Clear(frame.GamepadButtons);
        foreach (var b in _buttons) frame.GamepadButtons[(int)b] = true;
        frame.GamepadConnected = GamepadConnected || _buttons.Count > 0;
        frame.LeftStick = LeftStick;
        frame.RightStick = RightStick;
        frame.ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
    }
}
