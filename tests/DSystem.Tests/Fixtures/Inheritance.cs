/*
 * Sets an early provider (order -1) and a late one (order 1) around order-0 consumers, so that own
 * fields can be seen creating a missing system while inherited fields take only what is registered
 * already.
 */
using DSystem.Attributes;

namespace DSystem.Tests.Fixtures.Inheritance;

[AutoRegistry(-1)]
public sealed class Provided;

public abstract class SystemBase
{
    [Inject] public Provided? FromBaseRegistered;
    [Inject] public LateProvided? FromBaseNotYetRegistered;
}

[AutoRegistry]
public sealed class Inheritor : SystemBase
{
    [Inject] public Provided? OwnRegistered;
}

[AutoRegistry]
public sealed class OwnDeclarer
{
    [Inject] public LateProvided? Own;
    [Inject] public static LateProvided? StaticField;
    public LateProvided? Unmarked;
}

[AutoRegistry(1)]
public sealed class LateProvided
{
    public LateProvided() => Journal.Add("LateProvided.created");
}
