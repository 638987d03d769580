using System.Numerics;
using Engine.UI;
using Progress;

namespace Settings;

/// <summary>
/// The UI size and the window's size and full-screen state, kept in the store so the next run opens
/// as this one was left. Values read back are checked: a size out of range or unreadable falls back
/// to the default rather than opening a window no one can use.
/// </summary>
public static class DisplaySettings
{
    public const int MinPercent = 75, MaxPercent = 150, StepPercent = 25, DefaultPercent = 100;
    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWindow = 320, MaxWindow = 16384;

    /// <summary>
    /// The canvas room the HUD needs (the tab bar with its margins across; the counters, the battle
    /// button and the tab bar down): a larger UI stops growing where less would be left.
    /// </summary>
    public static readonly Vector2 HudRoom = new(800f, 720f);

    public static readonly IntKey UiScaleKey = new("UiScale", DefaultPercent);
    public static readonly IntKey WindowWidthKey = new("WindowWidth", DefaultWidth);
    public static readonly IntKey WindowHeightKey = new("WindowHeight", DefaultHeight);
    public static readonly BoolKey FullScreenKey = new("FullScreen", false);

    /// <summary>The UI size in percent, one of 75, 100, 125 and 150; anything else saved reads as 100.</summary>
    public static int UiScalePercent
    {
        get
        {
            var p = UiScaleKey.Read();
            return p is >= MinPercent and <= MaxPercent && p % StepPercent == 0 ? p : DefaultPercent;
        }
        set
        {
            var p = Math.Clamp((int)MathF.Round(value / (float)StepPercent) * StepPercent, MinPercent, MaxPercent);
            UiScaleKey.Write(p);
            Apply();
        }
    }

    /// <summary>Gives the current world the saved UI size; every scene calls it as it is built, since each world starts at 100 %.</summary>
    public static void Apply()
    {
        UiScaling.Factor = UiScalePercent / 100f;
        UiScaling.MinimumCanvas = HudRoom;
    }

    /// <summary>The saved window: its size in pixels and whether it was full screen; a bad size reads as the default one.</summary>
    public static (int Width, int Height, bool FullScreen) Window
    {
        get
        {
            var w = WindowWidthKey.Read();
            var h = WindowHeightKey.Read();
            if (w is < MinWindow or > MaxWindow || h is < MinWindow or > MaxWindow) (w, h) = (DefaultWidth, DefaultHeight);
            return (w, h, FullScreenKey.Read());
        }
    }

    /// <summary>Keeps the window's windowed size (ignored when out of range) and its full-screen state.</summary>
    public static void SaveWindow(int width, int height, bool fullScreen)
    {
        if (width is >= MinWindow and <= MaxWindow && height is >= MinWindow and <= MaxWindow)
        {
            WindowWidthKey.Write(width);
            WindowHeightKey.Write(height);
        }
        FullScreenKey.Write(fullScreen);
    }
}
