using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles code ahead of its first call, on a background thread, so that the main thread finds it
/// ready: start-up code runs once, and its first call pays more for compiling than for running. Only
/// the compiler runs, no code of the methods (static constructors included), so nothing the main
/// thread owns is touched; whatever is not compiled yet compiles when first called, as it would anyway.
/// </summary>
public static class CodeWarmer
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>
    /// The types of <paramref name="assembly"/> in <paramref name="namespaces"/> and the namespaces under
    /// them (nested and compiler-made types included), grouped in the order of the list.
    /// </summary>
    public static List<Type> TypesOf(Assembly assembly, params string[] namespaces)
    {
        Type[] all;
        try { all = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = [.. e.Types.OfType<Type>()]; }
        var picked = new List<Type>();
        foreach (var ns in namespaces)
            foreach (var t in all)
                if (t.Namespace is { } name && (name == ns || name.StartsWith(ns + ".", StringComparison.Ordinal))) picked.Add(t);
        return picked;
    }

    /// <summary>Compiles, in their order, the methods and constructors of <paramref name="types"/> that need no type arguments; returns how many.</summary>
    public static int Compile(IEnumerable<Type> types)
    {
        var compiled = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Declared))
                if (!method.IsAbstract && !method.ContainsGenericParameters && TryCompile(method.MethodHandle)) compiled++;
            foreach (var ctor in type.GetConstructors(Declared))
                if (TryCompile(ctor.MethodHandle)) compiled++;
        }
        return compiled;
    }

    private static bool TryCompile(RuntimeMethodHandle method)
    {
        // Some bodies cannot be compiled on their own (the runtime's own, native stubs): they compile when called.
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            return false;
        }
    }
}
