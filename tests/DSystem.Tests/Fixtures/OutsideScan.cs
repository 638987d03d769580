using DSystem.Attributes;

namespace DSystem.Tests.Fixtures.OutsideScan;

/// <summary>Marked, but outside the namespaces the tests scan: only an on-demand request creates it.</summary>
[AutoRegistry]
public sealed class OnlyOnDemand
{
    public OnlyOnDemand() => Journal.Add("OnlyOnDemand.created");
}
