namespace Engine;

/// <summary>
/// Buttons of a gamepad by place, not by the letters printed on them: the face buttons are named for
/// where they sit (south is the lower one under the right thumb), so one mapping serves every pad.
/// </summary>
public enum GamepadButton
{
    None,
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start,
    LeftStick, RightStick,
    Count,
}
