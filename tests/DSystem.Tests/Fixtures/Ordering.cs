/*
 * Declares marked types out of their creation order, each constructor journaling a name so the
 * entries show the real sequence. InheritsMark has no attribute of its own and gets the mark, with
 * its default order, from the abstract MarkedBase.
 */
using DSystem.Attributes;
using Engine.Resources;

namespace DSystem.Tests.Fixtures.Ordering;

[AutoRegistry(5)]
public sealed class LateSystem
{
    public LateSystem() => Journal.Add("Late");
}

[AutoRegistry]
public sealed class FirstSystem
{
    public FirstSystem() => Journal.Add("First");
}

[AutoRegistry]
public sealed class SecondSystem
{
    public SecondSystem() => Journal.Add("Second");
}

[AutoRegistry]
public abstract class MarkedBase;

public sealed class InheritsMark : MarkedBase
{
    public InheritsMark() => Journal.Add("Inherits");
}

[AutoRegistry(-3)]
public sealed class EarliestSystem
{
    public EarliestSystem() => Journal.Add("Earliest");
}

[AutoRegistry("OrderingSettings")]
public sealed class OrderingSettings : SettingsAsset;
