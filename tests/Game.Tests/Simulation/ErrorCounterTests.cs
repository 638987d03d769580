using System.Runtime.CompilerServices;
using App.Simulation;
using Engine;

namespace Game.Tests.Simulation;

public class ErrorCounterTests
{
    private sealed class Logged : EngineObject;

    // Apart, so nothing of the logging frame holds the object once it returns.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LogAbout(Simulator.ErrorCounter counter)
    {
        var context = new Logged();
        foreach (var level in new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error })
            counter.Write(new LogEntry(level, "m", context, DateTime.UtcNow));
        return new WeakReference(context);
    }

    [Fact]
    public void The_simulators_error_count_counts_only_errors_and_lets_go_of_what_they_were_about()
    {
        var counter = new Simulator.ErrorCounter();

        var context = LogAbout(counter);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(2, counter.Count);
        // A run of many nights logs about objects of every scene it loads; kept, they keep those scenes.
        Assert.False(context.IsAlive);
    }
}
