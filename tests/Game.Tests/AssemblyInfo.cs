// The engine keeps one current world per process, and the game its class-wide singletons: tests that
// build a world stay in the assembly's one default collection, where they run one at a time. Tests
// that only drive the game in child processes join the collection below, which runs beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]

namespace Game.Tests
{
    /// <summary>For test classes that make no world in this process and touch none of its shared state.</summary>
    public static class ChildProcesses
    {
        public const string Collection = "child processes only";
    }
}
