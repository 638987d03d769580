using Engine;

namespace Controls;

/// <summary>What a player can ask for with one key. A new action is a value here and a row in <see cref="ControlActions.All"/>.</summary>
public enum GameAction
{
    RideUp,
    RideDown,
    RideLeft,
    RideRight,
    Battle,
    BuildTab,
    UnitsTab,
    UpgradesTab,
    SettingsTab,
    Pause,
    NightSpeed1,
    NightSpeed2,
    NightSpeed3,
}

/// <summary>
/// One row of the binding table: the action, its name on the key-binding page, the key a fresh
/// installation uses, and the gamepad button that does the same (fixed; None when the pad reaches it
/// through the menus instead).
/// </summary>
public sealed record ControlAction(GameAction Action, string Name, Key DefaultKey, GamepadButton Pad = GamepadButton.None);

/// <summary>The binding table, in the order the key-binding page lists it.</summary>
public static class ControlActions
{
    public static readonly ControlAction[] All =
    [
        new(GameAction.RideUp, "Ride up", Key.W),
        new(GameAction.RideDown, "Ride down", Key.S),
        new(GameAction.RideLeft, "Ride left", Key.A),
        new(GameAction.RideRight, "Ride right", Key.D),
        new(GameAction.Battle, "Start the night", Key.B, GamepadButton.North),
        new(GameAction.BuildTab, "Build tab", Key.E, GamepadButton.West),
        new(GameAction.UnitsTab, "Units tab", Key.U),
        new(GameAction.UpgradesTab, "Upgrades tab", Key.G),
        new(GameAction.SettingsTab, "Settings", Key.O, GamepadButton.Select),
        new(GameAction.Pause, "Pause", Key.Space),
        new(GameAction.NightSpeed1, "Nights at \u00d71", Key.Digit1),
        new(GameAction.NightSpeed2, "Nights at \u00d72", Key.Digit2),
        new(GameAction.NightSpeed3, "Nights at \u00d73", Key.Digit3),
    ];

    private static readonly ControlAction?[] ByAction = Index();

    private static ControlAction?[] Index()
    {
        var values = Enum.GetValues<GameAction>();
        var by = new ControlAction?[values.Length];
        foreach (var a in All) by[(int)a.Action] = a;
        return by;
    }

    public static ControlAction Of(GameAction action) =>
        (uint)action < (uint)ByAction.Length && ByAction[(int)action] is { } a ? a : throw new ArgumentOutOfRangeException(nameof(action));

    /// <summary>
    /// Keys that always do the same thing and cannot be given to an action, so the menus can never be
    /// locked away: the arrows ride and walk the menus, Tab and Enter walk and press, Escape backs out,
    /// F11 is full screen, F3 shows the frame times, and the modifiers make Shift+Tab and Alt+Enter.
    /// </summary>
    public static string? ReservedFor(Key key) => key switch
    {
        Key.Up or Key.Down or Key.Left or Key.Right => "riding and the menus",
        Key.Tab => "moving between buttons",
        Key.Enter => "pressing the framed button",
        Key.Escape => "closing panels and pausing",
        Key.F11 => "full screen",
        Key.F3 => "the frame-time overlay",
        Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt => "key combinations",
        _ => null,
    };

    /// <summary>How a key is written on the page and in messages ("W", "3", "Space", "Up arrow").</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.None => "none",
        _ => key.ToString(),
    };

    /// <summary>How a pad button is written on the page.</summary>
    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.South => "pad A (south)",
        GamepadButton.East => "pad B (east)",
        GamepadButton.West => "pad X (west)",
        GamepadButton.North => "pad Y (north)",
        GamepadButton.Select => "pad Select",
        GamepadButton.Start => "pad Start",
        GamepadButton.LeftShoulder => "pad LB",
        GamepadButton.RightShoulder => "pad RB",
        GamepadButton.None => "",
        _ => "pad " + button,
    };
}
