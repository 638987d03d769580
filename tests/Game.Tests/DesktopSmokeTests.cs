using System.Buffers.Binary;
using System.IO.Compression;
using App.Demo;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>A fact that only runs where a window can be opened (an X server or xvfb-run).</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (!DesktopHost.HasDisplay()) Skip = "No DISPLAY or WAYLAND_DISPLAY: run the tests under xvfb-run -a to open the window.";
    }
}

/// <summary>A theory that only runs where a window can be opened (an X server or xvfb-run).</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (!DesktopHost.HasDisplay()) Skip = "No DISPLAY or WAYLAND_DISPLAY: run the tests under xvfb-run -a to open the window.";
    }
}

/// <summary>
/// The real window runs in its own process: one global GL window and a native crash must never take
/// the test host down with it. These tests make no world of their own, so they run beside the rest.
/// </summary>
[Collection(ChildProcesses.Collection)]
public sealed class DesktopSmokeTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private (int ExitCode, string Errors) RunGame(bool withDisplay, params string[] args)
    {
        var (code, _, errors) = _game.Run(withDisplay, args);
        return (code, errors);
    }

    /// <summary>The saved frame, checked to be window-sized and not blank.</summary>
    internal static Png ReadLitFrame(string png)
    {
        var image = Png.Read(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var distinct = new HashSet<int>();
        for (var i = 0; i < image.Pixels.Length; i += 4)
            distinct.Add(image.Pixels[i] << 16 | image.Pixels[i + 1] << 8 | image.Pixels[i + 2]);
        Assert.True(distinct.Count > 1000, $"Only {distinct.Count} distinct colours: the frame looks blank.");
        return image;
    }

    [NeedsDisplayFact]
    public void The_game_scene_opens_in_a_real_window_lit_and_without_an_error()
    {
        // A returning player: consent given and the opening cut-scene seen, so the loading scene opens the game.
        var data = Path.Combine(_game.Dir, "data");
        Directory.CreateDirectory(data);
        using (var store = new Engine.Persistence.SqlitePreferenceStore(Path.Combine(data, Engine.Persistence.Prefs.DefaultFileName)))
        {
            store.SetInt(global::Progress.PrefsKeys.CutSceneIndex.Name, 1);
            store.SetInt(global::Progress.PrefsKeys.Consent.Name, 1);
        }
        var png = Path.Combine(_game.Dir, "game.png");

        var (code, errors) = RunGame(true, "--screenshot", png, "--frames", "90");

        Assert.True(code == 0, errors);
        Assert.Contains($"(scene Game #{Game.Scenes.GameScenes.Main})", errors);
        Assert.DoesNotContain(" ERROR ", errors);
        Assert.DoesNotContain("   at ", errors);
        // A program that does not compile falls back to a plainer look without failing the run.
        Assert.DoesNotContain("failed to compile", errors);
        ReadLitFrame(png);
    }

    // The first start leaves the record of the code it compiled; the next compiles that code ahead
    // from the record, and must open the game as the first did.
    [NeedsDisplayFact]
    public void A_second_start_opens_the_game_from_the_first_start_s_compile_record()
    {
        var data = Path.Combine(_game.Dir, "data");
        var record = Path.Combine(data, "cache", App.StartupProfile.FileName);
        for (var start = 1; start <= 2; start++)
        {
            var png = Path.Combine(_game.Dir, $"start{start}.png");
            var (code, errors) = RunGame(true, "--screenshot", png, "--frames", "30");
            Assert.True(code == 0, errors);
            Assert.DoesNotContain(" ERROR ", errors);
            Assert.True(File.Exists(record) && new FileInfo(record).Length > 0, $"start {start} left no compile record");
            ReadLitFrame(png);
        }
    }

    [NeedsDisplayFact]
    public void A_screenshot_into_a_missing_folder_is_refused_before_the_window_opens()
    {
        var png = Path.Combine(_game.Dir, "no such folder", "x.png");
        var (code, errors) = RunGame(true, "--demo", "--screenshot", png, "--frames", "2");
        Assert.Equal(2, code);
        Assert.Contains("does not exist", errors);
        Assert.False(File.Exists(png));
    }

    [NeedsDisplayFact]
    public void A_screenshot_that_cannot_be_written_is_reported_as_a_failure_and_never_as_saved()
    {
        // Every write to this device fails as a full disk does; the native writer did not notice.
        var (code, errors) = RunGame(true, "--demo", "--screenshot", "/dev/full", "--frames", "2");
        Assert.Equal(1, code);
        Assert.Contains("Could not write the screenshot to /dev/full", errors);
        Assert.DoesNotContain("Saved", errors);
    }

    [Fact]
    public void Without_a_display_the_game_says_how_to_run_and_exits_2()
    {
        var (code, errors) = RunGame(false, "--demo", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("--headless", errors);
        Assert.Contains("xvfb-run", errors);
        Assert.DoesNotContain("   at ", errors);
    }

    /// <summary>Just enough PNG reading for 8-bit RGB and RGBA images.</summary>
    internal sealed record Png(int Width, int Height, byte[] Pixels)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }

        public static Png Read(byte[] data)
        {
            var pos = 8;
            int w = 0, h = 0, channels = 0;
            using var idat = new MemoryStream();
            while (pos + 8 <= data.Length)
            {
                var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
                var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
                var body = data.AsSpan(pos + 8, len);
                if (type == "IHDR")
                {
                    w = BinaryPrimitives.ReadInt32BigEndian(body);
                    h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    Assert.Equal(8, body[8]);
                    channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException($"PNG colour type {body[9]}") };
                }
                else if (type == "IDAT") idat.Write(body);
                pos += 12 + len;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            var bytes = raw.ToArray();
            var stride = w * channels;
            var cur = new byte[stride];
            var prev = new byte[stride];
            var pixels = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            {
                var filter = bytes[y * (stride + 1)];
                Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                    cur[i] = (byte)(cur[i] + filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    });
                }
                for (var x = 0; x < w; x++)
                {
                    var o = (y * w + x) * 4;
                    pixels[o] = cur[x * channels];
                    pixels[o + 1] = cur[x * channels + 1];
                    pixels[o + 2] = cur[x * channels + 2];
                    pixels[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
                }
                (prev, cur) = (cur, prev);
            }
            return new Png(w, h, pixels);
        }

        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }

    [NeedsDisplayFact]
    public void A_window_kept_larger_than_the_monitor_opens_within_it_keeps_that_size_at_close_and_full_screen_comes_back()
    {
        var data = Path.Combine(_game.Dir, "data");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, Engine.Persistence.Prefs.DefaultFileName);
        using (var store = new Engine.Persistence.SqlitePreferenceStore(file))
        {
            store.SetInt(global::Progress.PrefsKeys.CutSceneIndex.Name, 1);
            store.SetInt(global::Progress.PrefsKeys.Consent.Name, 1);
            store.SetInt(Settings.DisplaySettings.WindowWidthKey.Name, 9000);
            store.SetInt(Settings.DisplaySettings.WindowHeightKey.Name, 9000);
        }

        var (code, errors) = RunGame(true, "--frames", "20");

        Assert.True(code == 0, errors);
        var after = new Engine.Persistence.SqlitePreferenceStore(file);
        var w = after.GetInt(Settings.DisplaySettings.WindowWidthKey.Name, 0);
        var h = after.GetInt(Settings.DisplaySettings.WindowHeightKey.Name, 0);
        // 9000 is in range, so it was read as kept; the window opened within the monitor and that size was saved.
        Assert.InRange(w, Settings.DisplaySettings.MinWindow, 8999);
        Assert.InRange(h, Settings.DisplaySettings.MinWindow, 8999);
        Assert.Equal(0, after.GetInt(Settings.DisplaySettings.FullScreenKey.Name, 0));
        after.SetInt(Settings.DisplaySettings.FullScreenKey.Name, 1);
        after.Dispose();

        // Full screen comes back and is kept again, with the windowed size left as it was.
        (code, errors) = RunGame(true, "--frames", "20");
        Assert.True(code == 0, errors);
        using var again = new Engine.Persistence.SqlitePreferenceStore(file);
        Assert.Equal(1, again.GetInt(Settings.DisplaySettings.FullScreenKey.Name, 0));
        Assert.Equal((w, h), (again.GetInt(Settings.DisplaySettings.WindowWidthKey.Name, 0), again.GetInt(Settings.DisplaySettings.WindowHeightKey.Name, 0)));
    }
}

/// <summary>The frame-time overlay, switched by F3 in a real window.</summary>
[Collection(ChildProcesses.Collection)]
public sealed class FrameTimesOverlayTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // The overlay's corner of the window: its mean brightness and how many of its pixels are near white.
    private (double mean, int bright) Corner(params string[] keys)
    {
        var png = Path.Combine(_game.Dir, $"corner-{keys.Length}.png");
        string[] args = ["--demo", "--screenshot", png, "--frames", "40", .. keys];
        var (code, _, errors) = _game.Run(true, args);
        Assert.True(code == 0, errors);
        var image = DesktopSmokeTests.ReadLitFrame(png);
        double sum = 0;
        var bright = 0;
        var n = 0;
        for (var y = 14; y < 230; y++)
        for (var x = 14; x < 430; x++)
        {
            var (r, g, b) = image.At(x, y);
            sum += (r + g + b) / 3.0;
            if (r > 235 && g > 235 && b > 235) bright++;
            n++;
        }
        return (sum / n, bright);
    }

    [NeedsDisplayFact]
    public void F3_lays_a_dark_panel_of_light_figures_over_the_corner_and_a_second_press_takes_it_away()
    {
        var plain = Corner();
        var shown = Corner("--script-keys", "F3@2");
        var hidden = Corner("--script-keys", "F3@2,F3@6");

        Assert.True(shown.mean < plain.mean * 0.6, $"corner brightness {shown.mean:F0} with the overlay, {plain.mean:F0} without");
        Assert.True(shown.bright > plain.bright + 500, $"{shown.bright} near-white pixels with the overlay, {plain.bright} without");
        Assert.InRange(hidden.mean, plain.mean * 0.9, plain.mean * 1.1);
    }
}

/// <summary>The demo in a real window, checked against where the engine projects it in a world of this process.</summary>
public sealed class DemoWindowTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // The default scale grades and stretches the scene in one pass; at full size the edge smoothing
    // reads the scene texel under each window pixel: both must land the picture upright and in place.
    [NeedsDisplayTheory]
    [InlineData(null)]
    [InlineData("1")]
    public void Demo_screenshot_is_a_lit_scene_and_drawn_where_the_camera_projects(string? renderScale)
    {
        var png = Path.Combine(_game.Dir, "shots", "demo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        string[] args = ["--demo", "--screenshot", png, "--frames", "30"];
        if (renderScale is not null) args = [.. args, "--render-scale", renderScale];
        var (code, _, errors) = _game.Run(true, args);
        Assert.True(code == 0, errors);
        Assert.True(File.Exists(png), errors);

        var image = DesktopSmokeTests.ReadLitFrame(png);
        // The window shows every pixel opaque, see-through UI included; so must the saved picture.
        for (var i = 3; i < image.Pixels.Length; i += 4)
            Assert.True(image.Pixels[i] == 255, $"Pixel {i / 4} has alpha {image.Pixels[i]}.");

        // The red flag stands right of centre (+X); the drawn pixel must be where the engine's projection says.
        var flag = ProjectDemoObject("Flag");
        Assert.True(flag.X > 640f);
        var (r, g, b) = image.At((int)flag.X, image.Height - 1 - (int)flag.Y);
        Assert.True(r > 150 && r > g * 2 && r > b * 2, $"Expected the red flag at {flag}, found ({r}, {g}, {b}).");
    }

    private static Vector2Like ProjectDemoObject(string name)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        DemoScene.Register(host.World.Scenes);
        host.LoadScene(DemoScene.BuildIndex);
        host.Step();
        var target = SceneObject.Find(name)!;
        var p = Camera.Main!.WorldToScreenPoint(target.Transform.Position);
        return new Vector2Like(p.X, p.Y);
    }

    private readonly record struct Vector2Like(float X, float Y);
}
