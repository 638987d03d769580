using Engine;

namespace Engine.Tests;

// Kept apart: reading a flag of the class itself would run its set-up.
public static class WarmedFlag
{
    public static bool Ran;
}

public static class WarmedNoisy
{
    // A static constructor with a side effect: compiling must not run it.
    public static readonly int Value = Touch();
    private static int Touch() { WarmedFlag.Ran = true; return 3; }
    public static int Twice() => Value * 2;
    public static int Generic<T>(T t) => Value;
    private static Func<int> Lambda() => () => Value + 1;
}

public class CodeWarmerTests
{
    // Compiling ahead is done on a worker thread while the main thread owns the scene: it must compile
    // only, never run the code it compiles, not even the class set-up that a field read would start.
    [Fact]
    public void Compiling_ahead_runs_none_of_the_code_it_compiles()
    {
        var types = CodeWarmer.TypesOf(typeof(WarmedNoisy).Assembly, "Engine.Tests").Where(t => t == typeof(WarmedNoisy) || t.DeclaringType == typeof(WarmedNoisy)).ToList();
        Assert.Contains(types, t => t.DeclaringType == typeof(WarmedNoisy));
        Assert.True(CodeWarmer.Compile(types) >= 3);
        Assert.False(WarmedFlag.Ran);
        Assert.Equal(6, WarmedNoisy.Twice());
        Assert.True(WarmedFlag.Ran);
    }
}
