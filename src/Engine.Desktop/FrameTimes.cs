using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Desktop.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// The frame-time overlay: frames per second, the frame's length (mean and slowest of the last half
/// second), and what a frame spends on logic (everything before drawing), on drawing (as the CPU
/// hands the passes to the driver), and on the swap (which waits for the driver to finish and for
/// the display). The driver works behind the CPU's back, so each pass's own cost is measured only on
/// one frame in <see cref="SampleEvery"/>, which waits for the driver after every pass: that frame is
/// slower, the others are not touched. Figures are refreshed twice a second.
/// </summary>
public sealed unsafe class FrameTimes
{
    public const int SampleEvery = 15;
    private const double WindowMs = 500;
    private const float TextPx = 20f, LineH = 24f, Pad = 10f, BarMs = 20f, BarW = 120f;

    private static readonly (RenderPass pass, string name)[] Passes =
    [
        (RenderPass.Collect, "draw list"), (RenderPass.Shadows, "shadows"), (RenderPass.Lit, "lit scene"), (RenderPass.Sky, "sky"), (RenderPass.Effects, "effects"),
        (RenderPass.Post, "colour pass"), (RenderPass.Ui, "UI and bars"), (RenderPass.Offscreen, "previews"),
    ];

    private readonly PassClock _clock;

    /// <summary>The 3D view's share of the window's resolution, as the renderer last drew it.</summary>
    public float ViewScale { get; set; } = 1f;
    private long _frameStart, _logicEnd, _drawEnd;
    private bool _started, _sampling;
    private long _frames;

    // The running half second.
    private double _windowStart, _sumFrame, _maxFrame, _sumLogic, _sumDraw, _sumSwap;
    private int _count, _samples;
    private readonly double[] _sumPass = new double[PassClock.Count];

    // What is shown, as text ready for the painter.
    private const int Heads = 3;
    private readonly byte[][] _lines = new byte[Heads][];
    private readonly byte[][] _names = new byte[Passes.Length][];
    private readonly byte[][] _values = new byte[Passes.Length][];
    private readonly float[] _barMs = new float[Passes.Length];
    private bool _hasFigures;

    internal FrameTimes(PassClock clock)
    {
        _clock = clock;
        for (var i = 0; i < _lines.Length; i++) _lines[i] = [0];
        for (var i = 0; i < Passes.Length; i++)
        {
            _names[i] = Utf8(Passes[i].name);
            _values[i] = [0];
        }
    }

    /// <summary>Shown over everything, F3 switching it.</summary>
    public bool Visible { get; set; }

    /// <summary>Frames per second over the last half second (0 before the first half second).</summary>
    public double FramesPerSecond { get; private set; }
    public double FrameMs { get; private set; }
    public double LogicMs { get; private set; }
    public double DrawMs { get; private set; }
    public double SwapMs { get; private set; }
    /// <summary>The latest frame's logic alone (everything before drawing), for benchmarks that keep each frame's.</summary>
    public double LastLogicMs { get; private set; }

    /// <summary>Each pass's milliseconds on the frames that waited for it (the last half second's mean).</summary>
    public ReadOnlySpan<double> PassMs => _passMs;
    private readonly double[] _passMs = new double[PassClock.Count];

    /// <summary>The host calls this as a frame begins, before the frame loop runs.</summary>
    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_started)
        {
            var frame = Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
            _sumFrame += frame;
            _maxFrame = Math.Max(_maxFrame, frame);
            _sumLogic += Stopwatch.GetElapsedTime(_frameStart, _logicEnd).TotalMilliseconds;
            _sumDraw += Stopwatch.GetElapsedTime(_logicEnd, _drawEnd).TotalMilliseconds;
            _sumSwap += Stopwatch.GetElapsedTime(_drawEnd, now).TotalMilliseconds;
            _count++;
            var nowMs = now * 1000.0 / Stopwatch.Frequency;
            if (nowMs - _windowStart >= WindowMs) Publish(nowMs);
        }
        else _windowStart = now * 1000.0 / Stopwatch.Frequency;
        _started = true;
        _frameStart = now;
        _logicEnd = _drawEnd = now;
        _frames++;
    }

    // The renderer's hooks: logic ends where drawing starts.
    internal void DrawStarts()
    {
        _logicEnd = Stopwatch.GetTimestamp();
        LastLogicMs = Stopwatch.GetElapsedTime(_frameStart, _logicEnd).TotalMilliseconds;
        // Someone else (a benchmark) timing every frame owns the clock; the overlay only reads it then.
        _sampling = Visible && !_clock.Enabled && _frames % SampleEvery == 0;
        if (!_sampling) return;
        _clock.Reset();
        _clock.Enabled = true;
    }

    internal void DrawEnds()
    {
        if (_sampling)
        {
            _clock.Enabled = false;
            var ms = _clock.Milliseconds;
            for (var i = 0; i < _sumPass.Length; i++) _sumPass[i] += ms[i];
            _samples++;
            _clock.Reset();
            _sampling = false;
        }
        _drawEnd = Stopwatch.GetTimestamp();
    }

    private void Publish(double nowMs)
    {
        var span = nowMs - _windowStart;
        FramesPerSecond = _count * 1000.0 / Math.Max(1.0, span);
        FrameMs = _sumFrame / _count;
        LogicMs = _sumLogic / _count;
        DrawMs = _sumDraw / _count;
        SwapMs = _sumSwap / _count;
        if (_samples > 0)
            for (var i = 0; i < _passMs.Length; i++) _passMs[i] = _sumPass[i] / _samples;
        if (Visible) Format();
        _windowStart = nowMs;
        _sumFrame = _maxFrame = _sumLogic = _sumDraw = _sumSwap = 0;
        _count = _samples = 0;
        Array.Clear(_sumPass);
    }

    // Twice a second while shown: a handful of short strings, never per frame.
    private void Format()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        _lines[0] = Utf8(string.Format(inv, "{0:F0} fps   {1:F1} ms a frame, slowest {2:F1}   3D at {3:F0} %", FramesPerSecond, FrameMs, _maxFrame, ViewScale * 100f));
        _lines[1] = Utf8(string.Format(inv, "logic {0:F2} ms   drawing {1:F2} ms   swap {2:F2} ms", LogicMs, DrawMs, SwapMs));
        _lines[2] = Utf8($"passes, each waited for (1 frame in {SampleEvery}):");
        for (var i = 0; i < Passes.Length; i++)
        {
            var ms = _passMs[(int)Passes[i].pass];
            _barMs[i] = (float)ms;
            _values[i] = Utf8(string.Format(inv, "{0:F2} ms", ms));
        }
        _hasFigures = true;
    }

    private static void Text(Font font, byte[] utf8, float x, float y, RColor colour)
    {
        fixed (byte* text = utf8)
            Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(x, y), TextPx, 0f, colour);
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>Draws the overlay in the window's top-left corner, over the UI.</summary>
    internal void Draw()
    {
        if (!Visible || UiPainter.OverlayFont(TextPx) is not { } font) return;
        if (!_hasFigures)
        {
            _lines[0] = Utf8("measuring...");
            _hasFigures = true;
        }
        var rows = Heads + Passes.Length;
        const float width = 430f;
        var height = Pad * 2 + LineH * rows;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.DrawRectangle(8, 8, (int)width, (int)height, new RColor(10, 12, 20, 205));
        var x = 8 + Pad;
        var y = 8 + Pad;
        for (var i = 0; i < Heads; i++)
        {
            var colour = i == 0 ? new RColor(255, 235, 140, 255) : i == 2 ? new RColor(170, 180, 200, 255) : RColor.White;
            Text(font, _lines[i], x, y, colour);
            y += LineH;
        }
        var valueRight = x + 230f;
        var barX = (int)(x + width - Pad * 2 - BarW);
        for (var i = 0; i < Passes.Length; i++)
        {
            Text(font, _names[i], x + 8f, y, RColor.White);
            fixed (byte* v = _values[i])
            {
                var w = Raylib.MeasureTextEx(font, (sbyte*)v, TextPx, 0f).X;
                Raylib.DrawTextEx(font, (sbyte*)v, new Vector2(valueRight - w, y), TextPx, 0f, RColor.White);
            }
            var bar = Math.Clamp(_barMs[i] / BarMs, 0f, 1f) * BarW;
            Raylib.DrawRectangle(barX, (int)(y + 5), (int)BarW, (int)(LineH - 12), new RColor(255, 255, 255, 40));
            if (bar >= 1f) Raylib.DrawRectangle(barX, (int)(y + 5), (int)bar, (int)(LineH - 12), new RColor(120, 200, 255, 230));
            y += LineH;
        }
        Rlgl.DrawRenderBatchActive();
    }
}
