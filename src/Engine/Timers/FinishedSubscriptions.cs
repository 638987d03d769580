using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Tells whether a subscription already ended by itself. The reactive library's subscriptions (and
/// its composite disposables) say so through a public <c>IsDisposed</c>; anything without one is
/// taken as still live and stays bound until its owner goes.
/// </summary>
internal static class FinishedSubscriptions
{
    private static readonly ConcurrentDictionary<Type, Func<IDisposable, bool>?> Probes = new();
    private static readonly MethodInfo MakeProbeMethod = typeof(FinishedSubscriptions).GetMethod(nameof(MakeProbe), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static readonly Predicate<IDisposable> IsFinished = static d =>
    {
        var probe = Probes.GetOrAdd(d.GetType(), static t => FindProbe(t));
        return probe is not null && probe(d);
    };

    private static Func<IDisposable, bool>? FindProbe(Type type)
    {
        var getter = type.GetProperty("IsDisposed", BindingFlags.Public | BindingFlags.Instance, null, typeof(bool), Type.EmptyTypes, null)?.GetMethod;
        if (getter is null || type.IsValueType) return null;
        return (Func<IDisposable, bool>)MakeProbeMethod.MakeGenericMethod(type).Invoke(null, [getter])!;
    }

    private static Func<IDisposable, bool> MakeProbe<T>(MethodInfo getter) where T : class, IDisposable
    {
        var read = getter.CreateDelegate<Func<T, bool>>();
        return d => read((T)d);
    }
}
