/*
 * Fills a headless world with 10,000 objects, each carrying one behaviour whose update does a
 * single addition, and times whole host steps. With so little work per callback, the median mostly
 * reflects the engine's own per-behaviour cost.
 */
using Engine;

namespace Bench;

public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Description => "10,000 behaviours with an every-frame callback: cost and allocation per frame";

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Time.DeltaTime;
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 10_000; i++) new SceneObject("s" + i).AddComponent<Spinner>();
        var (ms, bytes) = Measure.Run(warmup: 60, runs: 600, () => host.Step());
        Console.WriteLine($"frame: 10,000 behaviours: median {ms:F3} ms per frame, {bytes:F1} bytes allocated per frame");
    }
}
