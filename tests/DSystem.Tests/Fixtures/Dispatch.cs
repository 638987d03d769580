/*
 * Supplies the systems for the frame and teardown tests. TickA and TickB journal on either side of
 * Faulty, which throws, and of the two disposables only the plain system is expected to be
 * disposed along with its injector.
 */
using DSystem.Attributes;
using DSystem.Interfaces;
using Engine.Resources;

namespace DSystem.Tests.Fixtures.Dispatch;

[AutoRegistry]
public sealed class TickA : IUpdatable
{
    public void Update() => Journal.Add("A");
}

[AutoRegistry]
public sealed class Faulty : IUpdatable
{
    public void Update() => throw new InvalidOperationException("broken on purpose");
}

[AutoRegistry]
public sealed class TickB : IUpdatable
{
    public void Update() => Journal.Add("B");
}

[AutoRegistry]
public sealed class DisposableSystem : IDisposable
{
    public void Dispose() => Journal.Add("DisposableSystem.disposed");
}

[AutoRegistry("SharedSettings")]
public sealed class SharedSettings : SettingsAsset, IDisposable
{
    public void Dispose() => Journal.Add("SharedSettings.disposed");
}
