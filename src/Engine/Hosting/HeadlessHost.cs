namespace Engine;

/// <summary>
/// Runs the frame loop without a window at a fixed frame time: tests and simulations step frames
/// themselves, and the same seed and inputs give the same run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly IDisposable _context;

    public World World { get; }
    public FrameLoop Loop { get; }
    public ScriptedInput Input { get; } = new();
    public float FrameTime { get; set; }

    public HeadlessHost(int seed = 0, float frameTime = 1f / 60f)
    {
        Engine.Input.Reset();
        Application.ResetQuit();
        World = new World();
        World.Random.Reseed(seed);
        Loop = new FrameLoop(World) { InputSource = Input };
        FrameTime = frameTime;
        _context = Loop.InstallMainThreadContext();
    }

    /// <summary>Registers a scene builder under a build index.</summary>
    public HeadlessHost WithScene(int buildIndex, string name, Action<Scene> build)
    {
        World.Scenes.Register(buildIndex, name, build);
        return this;
    }

    public Scene? LoadScene(int buildIndex) => World.Scenes.LoadNow(buildIndex);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.RunFrame(FrameTime);
    }

    /// <summary>
    /// Steps frames until game time (scaled by the time scale, stopped while paused) has advanced by at
    /// least <paramref name="seconds"/>. Throws when game time stands still (time scale 0) before it
    /// gets there, since no number of frames would.
    /// </summary>
    public void StepSeconds(float seconds)
    {
        RequireFrameTime();
        var end = World.Time.ScaledTicks + FrameLoop.ToTicks(seconds);
        while (World.Time.ScaledTicks < end)
        {
            if (World.Time.TimeScale <= 0f)
                throw new InvalidOperationException("Game time is stopped (time scale 0), so StepSeconds would never arrive; use StepUnscaledSeconds or Step.");
            Loop.RunFrame(FrameTime);
        }
    }

    /// <summary>Steps frames until real (unscaled) time has advanced by at least <paramref name="seconds"/>, whatever the time scale.</summary>
    public void StepUnscaledSeconds(float seconds)
    {
        RequireFrameTime();
        var end = World.Time.UnscaledTicks + FrameLoop.ToTicks(seconds);
        while (World.Time.UnscaledTicks < end) Loop.RunFrame(FrameTime);
    }

    private void RequireFrameTime()
    {
        if (!(FrameTime > 0f)) throw new InvalidOperationException($"The frame time is {FrameTime}: stepping by seconds needs frames that take time.");
    }

    /// <summary>Runs until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.RunFrame(FrameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        _context.Dispose();
    }
}
