namespace Engine;

/// <summary>
/// Everything one run of the engine holds: the loaded scenes, the lifecycle queues, the clocks and
/// the engine modules. There is one current world; a host (desktop or headless) creates it.
/// Its parts: this file (state, current world, modules), the registry (World.Registry.cs),
/// lifecycle scheduling (World.Lifecycle.cs) and queries (World.Queries.cs).
/// </summary>
public sealed partial class World
{
    private static World? _current;

    /// <summary>The running world; a default headless one is made on first use.</summary>
    public static World Current => _current ??= new World();

    internal static bool HasCurrent => _current is not null;

    public SceneManagerState Scenes { get; }
    public TimeState Time { get; } = new();
    public Timers.GameClock ScaledClock { get; }
    public Timers.GameClock UnscaledClock { get; }
    public Timers.GameFrameProvider Frames { get; }
    internal RoutineRunner Routines { get; }
    internal TemplateCopier Copier { get; }
    public Rng Random { get; } = new(0);
    /// <summary>The date and time of day in this world (real minutes away, advert pacing); tests put a fake here.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    private readonly List<EngineModule> _modules = new();
    // The loop walks this copy, so a module created from inside another module's phase cannot shift the walk.
    private EngineModule[] _moduleSnapshot = [];
    private readonly Dictionary<Type, EngineModule> _moduleByType = new();

    public World()
    {
        if (_current is { } previous) CarryOnServices(previous);
        _current = this;
        ScaledClock = new Timers.GameClock();
        UnscaledClock = new Timers.GameClock();
        Frames = new Timers.GameFrameProvider();
        Routines = new RoutineRunner(this);
        Copier = new TemplateCopier(this);
        Scenes = new SceneManagerState(this);
        R3.ObservableSystem.DefaultTimeProvider = ScaledClock;
        R3.ObservableSystem.DefaultFrameProvider = Frames;
        R3.ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Exception(e));
        Engine.Time.Bind(Time);
    }

    /// <summary>Makes this world the current one again (used by hosts that own several).</summary>
    public void MakeCurrent()
    {
        _current = this;
        R3.ObservableSystem.DefaultTimeProvider = ScaledClock;
        R3.ObservableSystem.DefaultFrameProvider = Frames;
        Engine.Time.Bind(Time);
    }

    // ---- modules ------------------------------------------------------------------------------

    /// <summary>The engine module of a type, created and registered on first use.</summary>
    public T GetModule<T>() where T : EngineModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule
        => _moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void AddModule(EngineModule module)
    {
        if (_moduleByType.ContainsKey(module.GetType())) return;
        _moduleByType[module.GetType()] = module;
        _modules.Add(module);
        _modules.Sort((a, b) => a.Priority.CompareTo(b.Priority));
        _moduleSnapshot = _modules.ToArray();
        module.Attach(this);
    }

    internal void RunModules(FramePhase phase)
    {
        var modules = _moduleSnapshot;
        for (var i = 0; i < modules.Length; i++)
        {
            try { modules[i].OnPhase(phase); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
