namespace Bench;

/// <summary>Benchmarks, run by hand: dotnet run -c Release --project bench/Bench -- NAME.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string what, Action run)> Benchmarks = new()
    {
        ["frame"] = ("10,000 behaviours with an every-frame callback: cost and allocation per frame", FrameBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var b))
        {
            Console.WriteLine("Benchmarks:");
            foreach (var (name, (what, _)) in Benchmarks) Console.WriteLine($"  {name,-12} {what}");
            return args.Length == 0 || args[0] is "--help" or "-h" ? 0 : 2;
        }
        b.run();
        return 0;
    }
}

/// <summary>Medians over many runs, and bytes allocated on this thread.</summary>
public static class Measure
{
    public static (double medianMs, double bytesPerRun) Run(int warmup, int runs, Action body)
    {
        for (var i = 0; i < warmup; i++) body();
        var times = new double[runs];
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            body();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[runs / 2], bytes / (double)runs);
    }
}
