/*
 * Copies raylib's current input state into the InputFrame the caller passes in. Two static tables
 * pair the engine's keys and pad buttons with raylib's: Sample walks the key table and reads mouse
 * and window, while SampleGamepad walks the pad table. No state is kept here between calls, and
 * buttons are written as held or not held, not as presses. raylib must have its window open before
 * Sample is called.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's mouse (the touch stand-in), keys, first gamepad, size and focus, sampled once per frame.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Built once for the type. A key with no pair here is never written by Sample, so its entry in
    /// the frame keeps its old value.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Native)[] Map = BuildMap();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The offset works only while both enums number their letters consecutively: Key.C is 2
        // past Key.A, so it pairs with KeyboardKey.A + 2. The digit and function-key loops rely on
        // the same rule.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }

    /// <summary>
    /// raylib names buttons by position, so its Trigger1 pair are the shoulders and its Trigger2
    /// pair the triggers, read here as plain on/off buttons.
    /// </summary>
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Native)[] Pad =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    ];

    public void Sample(InputFrame frame)
    {
        SampleGamepad(frame);
        foreach (var (key, native) in Map) frame.Keys[(int)key] = Raylib.IsKeyDown(native);
        // Read once, so the pointer's flip and ScreenHeight agree: with h = 720, a mouse y of 100
        // becomes 620.
        var h = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The window counts from the top; the game counts pixels from the bottom-left.
        frame.PointerPosition = new System.Numerics.Vector2(mouse.X, h - mouse.Y);
        frame.ScrollDelta = Raylib.GetMouseWheelMove();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = h;
        frame.Focused = Raylib.IsWindowFocused();
    }

    private static void SampleGamepad(InputFrame frame)
    {
        frame.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (!frame.GamepadConnected)
        {
            // Without this, a frame object used again after the pad is unplugged would still show
            // its last buttons and sticks as held.
            Array.Clear(frame.GamepadButtons);
            frame.LeftStick = frame.RightStick = System.Numerics.Vector2.Zero;
            return;
        }
        foreach (var (button, native) in Pad) frame.GamepadButtons[(int)button] = Raylib.IsGamepadButtonDown(0, native);
        // Pads report down as positive; the game's y is up.
        frame.LeftStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        frame.RightStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
    }
}
