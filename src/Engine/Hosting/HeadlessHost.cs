namespace Engine;

/// <summary>
/// Runs the frame loop without a window at a fixed frame time: tests and simulations step frames
/// themselves, and the same seed and inputs give the same run.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;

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
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.SyncContext);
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

    /// <summary>Steps frames until the scaled game time has advanced by at least <paramref name="seconds"/>.</summary>
    public void StepSeconds(float seconds)
    {
        var end = World.Time.UnscaledTicks + FrameLoop.ToTicks(seconds);
        var guard = 0;
        while (World.Time.UnscaledTicks < end && guard++ < 1_000_000) Loop.RunFrame(FrameTime);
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
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
