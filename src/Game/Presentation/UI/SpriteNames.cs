/*
 * Gives UI code shared string keys for sprites, such as the circle and wall that make up the
 * damage marker.
 */
namespace UI;

/// <summary>Names of the sprites made at start-up; each also exists greyed as name + <see cref="GreySuffix"/>.</summary>
public static class SpriteNames
{
    /// <summary>
    /// The underscore is part of the suffix, so Coin + GreySuffix gives "coin_grey".
    /// </summary>
    public const string GreySuffix = "_grey";
    /// <summary>
    /// Each value is distinct and none ends in "_grey", so a plain name can't clash with a greyed
    /// one.
    /// </summary>
    public const string Coin = "coin", Star = "star", Heart = "heart", Sword = "sword", Bow = "bow", Shield = "shield",
        Lock = "lock", Hammer = "hammer", Upgrade = "upgrade", Farm = "farm", Barn = "barn", Barrack = "barrack",
        Wall = "wall", Tower = "tower", TownHall = "townhall", Ally = "ally", Enemy = "enemy", Close = "close",
        Play = "play", Battle = "battle", Settings = "settings", Sound = "sound", Music = "music", Vibration = "vibration", Teams = "teams", JoystickRing = "joystick_ring", JoystickKnob = "joystick_knob",
        Panel = "panel", BarBackground = "bar_bg", BarFill = "bar_fill", Circle = "circle", Glow = "glow";
}
