namespace Engine.Desktop;

/// <summary>What the desktop window is asked to do.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Nightkeep";
    /// <summary>Render this many frames, save <see cref="ScreenshotPath"/> and exit (0: run until closed).</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
}

/// <summary>Runs the frame loop in a native window.</summary>
public static class DesktopHost
{
    /// <summary>True when an X11 or Wayland display is available to open a window on.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs until the window closes (or the frame count is reached); returns the process exit code.</summary>
    public static int Run(FrameLoop loop, DesktopOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display found (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, or under xvfb-run -a.");
            return 2;
        }
        Console.Error.WriteLine("The desktop window is not built yet; use --headless.");
        return 2;
    }
}
