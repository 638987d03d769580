using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

public enum RenderPass { Offscreen, Collect, Shadows, Lit, Sky, Effects, Post, Ui }

/// <summary>
/// Where a frame's drawing time goes, for benchmarks: when on, the renderer waits for the GL driver
/// to finish after each pass and adds the time to that pass. Waiting costs time itself, so frames
/// measured with it on are not comparable to frames without.
/// </summary>
public sealed class PassClock
{
    public static readonly int Count = Enum.GetValues<RenderPass>().Length;

    private readonly double[] _ms = new double[Count];
    private long _mark;
    private bool _unavailable;

    public bool Enabled { get; set; }

    /// <summary>Milliseconds each pass took, summed since the last <see cref="Reset"/>.</summary>
    public ReadOnlySpan<double> Milliseconds => _ms;

    public void Reset() => Array.Clear(_ms);

    internal void Start()
    {
        if (!Enabled) return;
        Finish();
        _mark = Stopwatch.GetTimestamp();
    }

    internal void Lap(RenderPass pass)
    {
        if (!Enabled) return;
        Finish();
        var now = Stopwatch.GetTimestamp();
        _ms[(int)pass] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
    }

    private void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (_unavailable) return;
        if (!GlNative.TryFinish()) _unavailable = true;
    }
}
