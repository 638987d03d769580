using System.Numerics;

namespace Engine;

/// <summary>
/// The primary touch (the mouse stands in for it), keys, the first gamepad and the window size, as of this frame.
/// </summary>
public static class Input
{
    private static readonly InputFrame Current = new();
    private static readonly bool[] PreviousKeys = new bool[(int)Key.Count];
    private static readonly bool[] PreviousButtons = new bool[(int)GamepadButton.Count];
    private static bool _previousPointer;

    public static bool TouchBegan => Current.PointerDown && !_previousPointer;
    public static bool TouchHeld => Current.PointerDown;
    public static bool TouchEnded => !Current.PointerDown && _previousPointer;

    /// <summary>Touch or mouse position in screen pixels, origin bottom-left.</summary>
    public static Vector2 TouchPosition => Current.PointerPosition;
    public static float ScrollDelta => Current.ScrollDelta;

    public static bool GetKey(Key key) => Current.Keys[(int)key];
    public static bool GetKeyDown(Key key) => Current.Keys[(int)key] && !PreviousKeys[(int)key];
    public static bool GetKeyUp(Key key) => !Current.Keys[(int)key] && PreviousKeys[(int)key];

    public static bool GamepadConnected => Current.GamepadConnected;
    public static bool GetButton(GamepadButton button) => Current.GamepadButtons[(int)button];
    public static bool GetButtonDown(GamepadButton button) => Current.GamepadButtons[(int)button] && !PreviousButtons[(int)button];
    public static bool GetButtonUp(GamepadButton button) => !Current.GamepadButtons[(int)button] && PreviousButtons[(int)button];

    /// <summary>The left stick, each axis in -1…1, y up; what the pad reports, with no dead zone taken off.</summary>
    public static Vector2 LeftStick => Current.LeftStick;
    public static Vector2 RightStick => Current.RightStick;

    public static int ScreenWidth => Current.ScreenWidth;
    public static int ScreenHeight => Current.ScreenHeight;
    public static bool WindowFocused => Current.Focused;

    /// <summary>Set by the UI when this frame's touch began on a widget, so the world can ignore it.</summary>
    public static bool TouchOverUi { get; set; }

    internal static void Advance(IInputSource? source)
    {
        Array.Copy(Current.Keys, PreviousKeys, PreviousKeys.Length);
        Array.Copy(Current.GamepadButtons, PreviousButtons, PreviousButtons.Length);
        _previousPointer = Current.PointerDown;
        Current.ScrollDelta = 0f;
        source?.Sample(Current);
    }

    internal static void Reset()
    {
        Array.Clear(Current.Keys);
        Array.Clear(PreviousKeys);
        Array.Clear(Current.GamepadButtons);
        Array.Clear(PreviousButtons);
        Current.GamepadConnected = false;
        Current.LeftStick = Vector2.Zero;
        Current.RightStick = Vector2.Zero;
        _previousPointer = false;
        Current.PointerDown = false;
        Current.PointerPosition = Vector2.Zero;
        Current.ScreenWidth = 1280;
        Current.ScreenHeight = 720;
        Current.Focused = true;
        TouchOverUi = false;
    }
}
