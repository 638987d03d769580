/*
 * Measures whether a pooled unit gets slower or keeps more memory the more often it is reused. Run
 * takes one unit through 1,000 rounds of activating, binding three timers, stepping the host and
 * deactivating. It then compares the median of the first 100 rounds with that of the last 100, and
 * the memory in use after round 100 with that at the end. A ratio near 1 and few kept bytes mean
 * that finished timers leave little behind.
 */
using Engine;
using R3;

namespace Bench;

public sealed class TimerReuseBench : IBenchmark
{
    public string Name => "timers";
    public string Description => "A pooled unit's lifetime-bound timers over 1,000 reuses: cost per reuse early and late, memory kept";

    private sealed class PooledUnit : Behaviour;

    public void Run()
    {
        using var host = new HeadlessHost();
        var unit = new SceneObject("Unit").AddComponent<PooledUnit>();
        host.Step();
        const int reuses = 1_000;
        var times = new double[reuses];
        long keptAt100 = 0;
        for (var r = 0; r < reuses; r++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            // Taken from the pool: the unit's usual timers, each bound to it and each running out.
            unit.SceneObject.SetActive(true);
            GameTime.After(0.2f).Subscribe(_ => { }).AddTo(unit);
            GameTime.AfterFrames(2).Subscribe(_ => { }).AddTo(unit);
            GameTime.EveryFrame().Take(3).Subscribe(_ => { }).AddTo(unit);
            host.Step(13);
            // Back into the pool: deactivated, never destroyed.
            unit.SceneObject.SetActive(false);
            times[r] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The baseline waits for 100 reuses so that one-time growth is left out; the
            // difference then spans the other 900. It is read after times[r] is stored, so the
            // collections are not timed.
            if (r == 99) keptAt100 = Kept();
        }
        var kept = Kept() - keptAt100;
        var early = Median(times.AsSpan(0, 100));
        var late = Median(times.AsSpan(reuses - 100, 100));
        Console.WriteLine($"timers: a pooled unit reused {reuses} times with 3 bound timers each: median {early:F3} ms per reuse in the first 100, " +
                          $"{late:F3} ms in the last 100 (ratio {late / early:F2}); {kept / (double)(reuses - 100):F1} bytes kept per reuse after the first 100");
    }

    private static long Kept()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass frees objects that the first one only handed to their finalizers.
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static double Median(Span<double> values)
    {
        // Sorting the span itself would reorder the caller's times, so a copy is sorted.
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
