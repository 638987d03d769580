using System.Numerics;

namespace Engine;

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

    /// <summary>A gamepad is plugged in (the first one; the game is for one player).</summary>
    public bool GamepadConnected;
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];
    /// <summary>The left stick, each axis in -1…1, y up (pushed away from the player).</summary>
    public Vector2 LeftStick;
    public Vector2 RightStick;
}
