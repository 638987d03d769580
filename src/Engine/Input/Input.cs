using System.Numerics;

namespace Engine;

/// <summary>Keys the game and the host read.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>One frame of raw input as a host samples it.</summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public bool PointerDown;
    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition;
    public float ScrollDelta;
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public bool Focused = true;
}

/// <summary>Fills an <see cref="InputFrame"/> once per frame (the window, or a test script).</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}

/// <summary>
/// The primary touch (the mouse stands in for it), keys and the window size, as of this frame.
/// </summary>
public static class Input
{
    private static readonly InputFrame Current = new();
    private static readonly bool[] PreviousKeys = new bool[(int)Key.Count];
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

    public static int ScreenWidth => Current.ScreenWidth;
    public static int ScreenHeight => Current.ScreenHeight;
    public static bool WindowFocused => Current.Focused;

    /// <summary>Set by the UI when this frame's touch began on a widget, so the world can ignore it.</summary>
    public static bool TouchOverUi { get; set; }

    internal static void Advance(IInputSource? source)
    {
        Array.Copy(Current.Keys, PreviousKeys, PreviousKeys.Length);
        _previousPointer = Current.PointerDown;
        Current.ScrollDelta = 0f;
        source?.Sample(Current);
    }

    internal static void Reset()
    {
        Array.Clear(Current.Keys);
        Array.Clear(PreviousKeys);
        _previousPointer = false;
        Current.PointerDown = false;
        Current.PointerPosition = Vector2.Zero;
        Current.ScreenWidth = 1280;
        Current.ScreenHeight = 720;
        Current.Focused = true;
        TouchOverUi = false;
    }
}

/// <summary>Input a test or a simulation scripts: set what is held, the host samples it each frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();

    public bool PointerDown { get; set; }
    public Vector2 PointerPosition { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool Focused { get; set; } = true;

    /// <summary>Wheel notches delivered with the next sampled frame (positive: away from the user).</summary>
    public void Scroll(float notches) => _pendingScroll += notches;

    private float _pendingScroll;

    public void Press(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);
    public void ReleaseAll() { _held.Clear(); PointerDown = false; }

    public void Sample(InputFrame frame)
    {
        Array.Clear(frame.Keys);
        foreach (var k in _held) frame.Keys[(int)k] = true;
        frame.PointerDown = PointerDown;
        frame.PointerPosition = PointerPosition;
        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        frame.Focused = Focused;
        frame.ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
    }
}
