/*
 * Finds the benchmarks in this assembly by reflection, runs the one whose Name equals the first
 * argument, and returns an exit code. Measure holds the timing loop that benchmarks call with
 * their own body. A new benchmark needs only a concrete class with a parameterless constructor,
 * because nothing else registers it.
 */
namespace Bench;

/// <summary>A benchmark run by hand: dotnet run -c Release --project bench/Bench -- NAME.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run();
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        var chosen = args.Length == 0 ? null : all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen is null)
        {
            Console.WriteLine("Benchmarks:");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            // No argument or a help flag exits with 0; an unknown name prints the same list but
            // exits with 2, so a script can tell the two apart.
            return args.Length == 0 || args[0] is "--help" or "-h" ? 0 : 2;
        }
        chosen.Run();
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
        // Read after the times array exists, so the count covers what the loop allocates and not
        // the array.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            body();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // With 200 runs this is times[100], the upper of the two middle values. runs must be at
        // least 1.
        return (times[runs / 2], bytes / (double)runs);
    }
}
