using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>
/// A headless world stepping 1/8 s frames (exact in binary, so "0.5 s" is exactly four frames) that
/// also records every error logged while it lives.
/// </summary>
public sealed class TweenFixture : IDisposable
{
    public const float Frame = 0.125f;

    public HeadlessHost Host { get; }
    public CapturingSink LogSink { get; } = new();

    public TweenFixture(float frameTime = Frame)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Log.AddSink(LogSink);
    }

    public IEnumerable<string> Errors => LogSink.Messages(LogLevel.Error);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="seconds"/> of frames have run (whole frames of the fixture's length).</summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameTime));

    public static Transform NewTransform(string name = "t", Vector3 localPosition = default)
    {
        var t = new SceneObject(name).Transform;
        t.LocalPosition = localPosition;
        return t;
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Host.Dispose();
    }
}
