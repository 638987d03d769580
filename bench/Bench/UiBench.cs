/*
 * Measures layout and painting of a screen of widgets by painting it into an off-screen texture
 * after each frame of a real window. Run builds the world and the widgets, and DesktopHost.Run
 * then drives 460 frames. OnOpened creates the texture, which needs the window's graphics context,
 * and AfterFrame times the pass and the frame around it. When the window has closed, the samples
 * are sorted for the median and the 95th percentile.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Ui;
using Engine.UI;
using Game.Scenes;
using Raylib_cs;
using UI;

namespace Bench;

public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "the UI pass (layout + painting) of 200 widgets at 1280 x 720 in a real window (needs a display or xvfb-run)";

    private const int Warmup = 60;
    private const int Measured = 400;
    private const int Width = 1280, Height = 720;

    public void Run()
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("ui: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return;
        }
        var world = new World();
        world.MakeCurrent();
        var loop = new FrameLoop(world);
        var widgets = BuildWidgets();
        Application.TargetFrameRate = 0;

        var pass = new double[Measured];
        var frames = new double[Measured];
        long bytes = 0;
        var target = default(RenderTexture2D);
        var last = Stopwatch.GetTimestamp();

        DesktopHost.Run(loop, new DesktopOptions
        {
            Width = Width,
            Height = Height,
            Frames = Warmup + Measured,
            OnOpened = _ => target = Raylib.LoadRenderTexture(Width, Height),
            AfterFrame = frame =>
            {
                var frameEnd = Stopwatch.GetTimestamp();
                // Negative during warm-up; frame 61 gives slot 0 and frame 460 gives slot 399.
                var i = (int)frame - 1 - Warmup;
                // The pass is timed on its own, into a target of the window's size, so the scene's cost stays out of it.
                Raylib.BeginTextureMode(target);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                UiPainter.Paint(world, Width, Height);
                // Raylib collects draws in a batch. Flushing it here puts their submission inside
                // the timed span; otherwise it would happen in EndTextureMode, after the clock has
                // stopped.
                Rlgl.DrawRenderBatchActive();
                var end = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Raylib.EndTextureMode();
                // Warm-up frames paint as well, so that one-time costs are paid there, but their
                // numbers are dropped.
                if (i >= 0)
                {
                    pass[i] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
                    // Runs from the end of the last callback to the start of this one, so the
                    // extra pass timed here is not part of the whole-frame figure.
                    frames[i] = Stopwatch.GetElapsedTime(last, frameEnd).TotalMilliseconds;
                    bytes += allocated;
                }
                // Freed in the last callback, while the graphics context that owns the texture
                // still exists.
                if (frame == Warmup + Measured) Raylib.UnloadRenderTexture(target);
                // Must stay last, or the next frame's time would include work done in this
                // callback.
                last = Stopwatch.GetTimestamp();
            },
        });

        Array.Sort(pass);
        Array.Sort(frames);
        // With 400 sorted samples the median is slot 200 and the 95th percentile is slot 380.
        Console.WriteLine($"ui: {widgets} widgets at {Width} x {Height}: UI pass median {pass[Measured / 2]:F3} ms per frame " +
                          $"(95th percentile {pass[Measured * 95 / 100]:F3} ms), {bytes / (double)Measured:F0} bytes allocated per frame; " +
                          $"whole frame median {frames[Measured / 2]:F2} ms");
    }

    /// <summary>A settings-like screen: a panel of rows, each a label, a button, a slider, a toggle and an icon.</summary>
    private static int BuildWidgets()
    {
        GameAssets.Register();
        var canvas = UiFactory.CreateScreenCanvas("BenchCanvas");
        var root = canvas.SceneObject;
        var count = 0;
        const int columns = 4, rows = 10;
        // 4 columns of 10 rows with 5 widgets each give the 200 widgets; the cells that hold them
        // are not counted.
        for (var c = 0; c < columns; c++)
            for (var r = 0; r < rows; r++)
            {
                // Cells are 450 x 96 on a pitch of 470 x 104, which leaves gaps of 20 and 8. Rows
                // go down with negative y: column 3, row 9 is at 1430, -956.
                var cell = UiFactory.CreateElement(root, $"Cell{c}_{r}", new Vector2(0, 1), new Vector2(20 + c * 470, -20 - r * 104), new Vector2(450, 96)).SceneObject;
                UiFactory.CreateImage(cell, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(64, 64), SpriteNames.Coin);
                UiFactory.CreateLabel(cell, "Name", $"Row {r} <b>gold</b> <sprite=0>", new Vector2(0, 1), new Vector2(70, 0), new Vector2(200, 40), 28f);
                UiFactory.CreateButton(cell, "Buy", "Buy 30", new Vector2(1, 1), new Vector2(0, 0), new Vector2(150, 44));
                // r + c is at most 12, so the start value runs from 0 to about 0.86 and stays
                // inside the slider's range.
                UiFactory.CreateSlider(cell, "Volume", new Vector2(0, 0), new Vector2(70, 6), new Vector2(220, 24), 0f, 1f, (r + c) / 14f);
                UiFactory.CreateToggle(cell, "On", new Vector2(1, 0), new Vector2(0, 4), new Vector2(80, 40), isOn: r % 2 == 0);
                // Must match the number of widgets created above, since the printed total comes
                // from it.
                count += 5;
            }
        return count;
    }
}
