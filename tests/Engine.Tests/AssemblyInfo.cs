// Tests share the process's current world, input frame, log sinks and asset registry, so a class that
// touches any of them stays in the assembly's one default collection, where tests run one at a time.
// A class that touches none of them joins the independent collection below, which runs beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]

namespace Engine.Tests
{
    /// <summary>For test classes that use no engine state shared by the process (no world, no log, no input).</summary>
    public static class Independent
    {
        public const string Collection = "independent of the current world";
    }
}
