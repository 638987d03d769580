using Engine.Audio;
using Engine.Desktop.Ui;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>What the desktop window is asked to do.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = Application.Name;
    /// <summary>Render this many frames, save <see cref="ScreenshotPath"/> and exit (0: run until closed).</summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Called as soon as the window is open, before the renderer, the sound and the fonts load: main-thread
    /// set-up placed here runs while what was started in the background (the fonts' glyphs) finishes.
    /// </summary>
    public Action? OnWindowOpen { get; init; }
    /// <summary>Called once the window and GL are up, before the first frame (scene set-up that needs the renderer).</summary>
    public Action<SceneRenderer>? OnOpened { get; init; }
    /// <summary>Called after each frame with its number (benchmarks measure through it).</summary>
    public Action<long>? AfterFrame { get; init; }
    /// <summary>Seconds of game time per frame whatever the wall clock says (scripted runs repeat exactly); null follows the clock.</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Opens full screen (borderless, the monitor's size); the windowed size is kept for when it leaves.</summary>
    public bool FullScreen { get; init; }
    /// <summary>Opens at no more than the monitor's size (for a size kept from an earlier run, perhaps on another monitor).</summary>
    public bool ClampToMonitor { get; init; }
    /// <summary>The windowed size and the full-screen state after a change has settled, and at close if one is unreported.</summary>
    public Action<int, int, bool>? WindowChanged { get; init; }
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
        if (options.ScreenshotPath is { } shot)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(shot));
            if (dir is not null && !Directory.Exists(dir))
            {
                Console.Error.WriteLine($"Cannot save the screenshot: the folder '{dir}' does not exist.");
                return 2;
            }
        }

        // Fonts drawn in the background keep the log at errors until they are up.
        Raylib.SetTraceLogLevel(UiFonts.Preparing ? TraceLogLevel.Error : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no usable GL driver?). Run with --headless.");
            return 1;
        }
        // Escape belongs to the game (it opens the settings), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.ClampToMonitor) WindowState.ClampToMonitor();
        if (options.FullScreen) Raylib.ToggleBorderlessWindowed();
        var windowState = new WindowState(options.WindowChanged, (Math.Max(64, options.Width), Math.Max(64, options.Height), options.FullScreen));

        // Before the first scene loads, so an await in its set-up already comes back to this thread.
        using var mainThread = loop.InstallMainThreadContext();
        Application.ResetQuit();
        var world = loop.World;
        var renderer = new SceneRenderer();
        var audio = new RaylibAudioBackend();
        var exit = 0;
        try
        {
            options.OnWindowOpen?.Invoke();
            renderer.Load();
            world.AddModule(renderer);
            audio.Open();
            world.GetModule<AudioModule>().Backend = audio;
            loop.InputSource = new RaylibInput();
            Haptics.Device = new GamepadHaptics();
            try { UiPainter.Load(Path.Combine(Application.ContentPath, "fonts")); }
            catch (Exception e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            options.OnOpened?.Invoke(renderer);

            var fps = -1;
            long frame = 0;
            var shownScenes = new HashSet<int>();
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                if (Application.TargetFrameRate != fps)
                {
                    fps = Application.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, fps));
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                    (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                    Raylib.ToggleBorderlessWindowed();
                windowState.Poll();

                var last = options.Frames > 0 && frame + 1 >= options.Frames;
                if (last && options.ScreenshotPath is not null) renderer.CaptureNextFrame();
                renderer.Times.BeginFrame();
                Raylib.BeginDrawing();
                // A scene loaded at the end of this frame is first drawn by the next one.
                var drawing = world.Scenes.ActiveScene;
                try { loop.RunFrame(options.FixedFrameTime ?? Raylib.GetFrameTime()); }
                catch (Exception e) { Log.Exception(e); }
                frame++;
                if (last && options.ScreenshotPath is { } path && !SaveScreenshot(renderer, path, world.Scenes.ActiveScene)) exit = 1;
                Raylib.EndDrawing();
                if (frame == 1) Log.Info($"First frame shown {StartupMilliseconds():F0} ms after the process started.");
                // Start-up is measured to the first frame of each scene the player meets (the loading
                // screen, then the one to play in).
                if (drawing is not null && shownScenes.Add(drawing.BuildIndex))
                    Log.Info($"Scene {drawing.Name} first shown {StartupMilliseconds():F0} ms after the process started.");
                options.AfterFrame?.Invoke(frame);
                if (last) break;
            }
        }
        finally
        {
            try { windowState.Close(); }
            catch (Exception e) { Log.Exception(e); }
            UiPainter.Unload();
            world.GetModule<AudioModule>().Backend = SilentAudioBackend.Instance;
            Haptics.Device = null!;
            audio.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private static double StartupMilliseconds()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    /// <summary>
    /// Writes the last frame (UI included) as a PNG at the full path given. The PNG is made in memory
    /// and written by us: the native writer does not check that its bytes reached the disk, so on a
    /// full disk it would say yes and leave an empty file.
    /// </summary>
    public static unsafe bool SaveScreenshot(SceneRenderer renderer, string path, Scene? shown = null)
    {
        var full = Path.GetFullPath(path);
        if (renderer.FinalTarget.Id == 0)
        {
            Console.Error.WriteLine("No frame was captured for the screenshot.");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(renderer.FinalTarget.Texture);
        Raylib.ImageFlipVertical(ref image);
        // Blending leaves alpha below one under see-through UI; the window shows those pixels opaque.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        byte[]? png = null;
        var size = 0;
        fixed (byte* kind = ".png"u8)
        {
            var bytes = Raylib.ExportImageToMemory(image, (sbyte*)kind, &size);
            if (bytes is not null)
            {
                png = new ReadOnlySpan<byte>(bytes, size).ToArray();
                Raylib.MemFree(bytes);
            }
        }
        Raylib.UnloadImage(image);
        if (png is null || png.Length == 0)
        {
            Console.Error.WriteLine($"Could not write the screenshot to {full}: the frame could not be encoded.");
            return false;
        }
        var existed = File.Exists(full);
        try
        {
            using (var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            Console.Error.WriteLine(shown is null ? $"Saved {full}" : $"Saved {full} (scene {shown.Name} #{shown.BuildIndex})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the screenshot to {full}: {e.Message}");
            // Half a PNG is worse than none, but only a file this run created is ours to remove.
            if (!existed)
                try { File.Delete(full); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
