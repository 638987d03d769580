/*
 * Times two costs of the injector over one generated scene: a repeated InjectScene pass, then
 * ordinary frames in which it dispatches its systems. The small types declared first are the
 * workload: a registered service and ticker, a consumer with two injected fields, and a panel with
 * an Initialize call. The scene callback both creates the injector and fills the scene, so
 * LoadScene must run before either measurement.
 */
using DSystem;
using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;

namespace Bench.InjectorScenario;

[AutoRegistry]
public sealed class BenchService;

[AutoRegistry]
public sealed class BenchTicker : IUpdatable
{
    public long Ticks;
    public void Update() => Ticks++;
}

public sealed class BenchPart : Behaviour;

[Inject]
public sealed class BenchConsumer : Behaviour
{
    [Inject] public BenchService? Service;
    [Inject] public BenchPart? Part;
}

public sealed class BenchPanel : Behaviour, IDisableInitialize
{
    public int Inits;
    public void Initialize() => Inits++;
}

public sealed class InjectorBench : IBenchmark
{
    public string Name => "injector";
    public string Description => "scene pass over 10,000 components (half injected, a tenth initialised) and the per-frame system dispatch";

    public void Run()
    {
        using var host = new HeadlessHost();
        MainInjector injector = null!;
        host.WithScene(0, "Bench", _ =>
        {
            // The filter admits only types from this namespace, which leaves BenchTicker as the
            // one system to dispatch each frame.
            injector = MainInjector.Create(typeof(InjectorBench).Assembly.GetName().Name!, t => t.Namespace == typeof(InjectorBench).Namespace);
            // 5,000 consumers, 5,000 child parts and, at every fifth index, 1,000 panels make
            // 11,000 behaviours.
            for (var i = 0; i < 5_000; i++)
            {
                var o = new SceneObject("c" + i);
                o.AddComponent<BenchConsumer>();
                SceneObject.CreateChild(o, "part").AddComponent<BenchPart>();
                if (i % 5 == 0) o.AddComponent<BenchPanel>();
            }
        });
        Log.MinimumLevel = LogLevel.Warning;
        host.LoadScene(0);

        var (passMs, passBytes) = Measure.Run(warmup: 5, runs: 50, injector.InjectScene);
        Console.WriteLine($"injector: scene pass over {CountBehaviours()} behaviours: median {passMs:F3} ms, {passBytes / 1024.0:F1} KiB allocated per pass");

        var (frameMs, frameBytes) = Measure.Run(warmup: 60, runs: 600, () => host.Step());
        Console.WriteLine($"injector: frame with the injector dispatching one system: median {frameMs:F4} ms, {frameBytes:F1} bytes allocated per frame");
    }

    private static int CountBehaviours()
    {
        var all = new List<Behaviour>();
        World.Current.FindAll(all);
        return all.Count;
    }
}
