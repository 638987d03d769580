using System.Numerics;
using Engine;
using Engine.Persistence;

namespace Controls;

/// <summary>
/// The keys the player bound to the actions, kept in the preference store under "KeyBinding" and the
/// action's name, as the key's name. A key serves one action at most; a key the table keeps for the
/// menus is never given away. The bindings are read from the store once per store (a restart reads
/// them again) and every change is written at once, so the per-frame questions cost an array look-up.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "KeyBinding";

    /// <summary>Below this deflection the left stick counts as at rest: worn sticks never sit at zero.</summary>
    public const float StickDeadZone = 0.25f;

    private static readonly Key[] Keys = new Key[Enum.GetValues<GameAction>().Length];
    private static IPreferenceStore? _loadedFrom;

    /// <summary>True while the key-binding page waits for a key: no action answers to keys then.</summary>
    public static bool Capturing { get; set; }

    public static string StoreKey(GameAction action) => KeyPrefix + action;

    /// <summary>The key bound to <paramref name="action"/>: the saved one, or the default when none is saved or the saved one is unusable.</summary>
    public static Key KeyOf(GameAction action)
    {
        Load();
        return Keys[(int)action];
    }

    /// <summary>The action <paramref name="key"/> is bound to, if any.</summary>
    public static GameAction? ActionOn(Key key)
    {
        Load();
        if (key == Key.None) return null;
        for (var i = 0; i < Keys.Length; i++)
            if (Keys[i] == key) return (GameAction)i;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and saves it; null when done, else the
    /// reason it was refused, for the player (nothing changes then).
    /// </summary>
    public static string? TryBind(GameAction action, Key key)
    {
        Load();
        if (key is Key.None or Key.Count || !Enum.IsDefined(key)) return "That key cannot be bound.";
        if (ControlActions.ReservedFor(key) is { } use) return $"{ControlActions.KeyName(key)} is kept for {use}.";
        if (ActionOn(key) is { } other && other != action)
            return $"{ControlActions.KeyName(key)} is already bound to {ControlActions.Of(other).Name}.";
        Keys[(int)action] = key;
        Prefs.SetString(StoreKey(action), key.ToString());
        return null;
    }

    /// <summary>Every action back on its default key, saved so.</summary>
    public static void ResetDefaults()
    {
        foreach (var a in ControlActions.All) Prefs.SetString(StoreKey(a.Action), a.DefaultKey.ToString());
        _loadedFrom = null;
        Load();
    }

    /// <summary>The action's key or pad button is held this frame.</summary>
    public static bool Held(GameAction action)
    {
        if (Capturing) return false;
        var row = ControlActions.Of(action);
        var key = KeyOf(action);
        return (key != Key.None && Input.GetKey(key)) || (row.Pad != GamepadButton.None && Input.GetButton(row.Pad));
    }

    /// <summary>The action's key or pad button went down this frame.</summary>
    public static bool Pressed(GameAction action)
    {
        if (Capturing) return false;
        var row = ControlActions.Of(action);
        var key = KeyOf(action);
        return (key != Key.None && Input.GetKeyDown(key)) || (row.Pad != GamepadButton.None && Input.GetButtonDown(row.Pad));
    }

    /// <summary>
    /// The riding keys, the arrows and the left stick as one stick: the keys give full deflection with
    /// diagonals kept on the unit circle; the stick, past its dead zone, gives its own.
    /// </summary>
    public static Vector2 RideStick()
    {
        var x = 0f;
        var y = 0f;
        if (!Capturing)
        {
            if (Held(GameAction.RideRight) || Input.GetKey(Key.Right)) x += 1f;
            if (Held(GameAction.RideLeft) || Input.GetKey(Key.Left)) x -= 1f;
            if (Held(GameAction.RideUp) || Input.GetKey(Key.Up)) y += 1f;
            if (Held(GameAction.RideDown) || Input.GetKey(Key.Down)) y -= 1f;
        }
        var v = new Vector2(x, y);
        var sq = v.LengthSquared();
        if (sq > 0f) return sq > 1f ? v / MathF.Sqrt(sq) : v;
        var stick = Input.LeftStick;
        var length = stick.Length();
        if (Capturing || !float.IsFinite(length) || length < StickDeadZone) return Vector2.Zero;
        // From the dead zone's edge the deflection starts again at zero, so the king sets off gently.
        var scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }

    private static bool TakenBefore(int row, Key key)
    {
        for (var j = 0; j < row; j++)
            if (Keys[(int)ControlActions.All[j].Action] == key) return true;
        return false;
    }

    private static void Load()
    {
        var store = Prefs.Store;
        if (ReferenceEquals(store, _loadedFrom)) return;
        _loadedFrom = store;
        foreach (var a in ControlActions.All) Keys[(int)a.Action] = a.DefaultKey;
        // A saved key that is unknown, kept for the menus or taken by an action read before it falls
        // back to its default: a damaged or hand-edited store must never leave two actions on one key.
        foreach (var a in ControlActions.All)
        {
            if (!Prefs.HasKey(StoreKey(a.Action))) continue;
            var saved = Prefs.GetString(StoreKey(a.Action), "");
            if (!Enum.TryParse<Key>(saved, ignoreCase: false, out var key) || key is Key.None or Key.Count || !Enum.IsDefined(key)
                || ControlActions.ReservedFor(key) is not null)
                continue;
            Keys[(int)a.Action] = key;
        }
        for (var i = 0; i < ControlActions.All.Length; i++)
        {
            var a = ControlActions.All[i];
            if (TakenBefore(i, Keys[(int)a.Action])) Keys[(int)a.Action] = TakenBefore(i, a.DefaultKey) ? Key.None : a.DefaultKey;
        }
    }
}
