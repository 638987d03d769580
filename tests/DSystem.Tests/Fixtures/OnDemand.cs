/*
 * Gives each system a reason to depend on creation order. Needer asks for the later Needed, Left
 * and Right ask for each other, and BothInitialisers has two initialisers, while the journal keeps
 * the resulting sequence.
 */
using DSystem.Attributes;
using DSystem.Interfaces;

namespace DSystem.Tests.Fixtures.OnDemand;

[AutoRegistry]
public sealed class Needer : IInitializable
{
    [Inject] private Needed? _needed = null;

    public Needed? SeenAtInitialize;

    public Needer() => Journal.Add("Needer.created");

    public void Initialize()
    {
        SeenAtInitialize = _needed;
        Journal.Add("Needer.init");
    }
}

[AutoRegistry]
public sealed class Needed : IInitializable
{
    public Needed() => Journal.Add("Needed.created");

    public void Initialize() => Journal.Add("Needed.init");
}

[AutoRegistry]
public sealed class Left
{
    [Inject] public Right? Other;

    public Left() => Journal.Add("Left.created");
}

[AutoRegistry]
public sealed class Right
{
    [Inject] public Left? Other;

    public Right() => Journal.Add("Right.created");
}

[AutoRegistry]
public sealed class BothInitialisers : IInitializable, IDisableInitialize
{
    /// <summary>
    /// Both interfaces declare Initialize(), so explicit implementations are needed; one public
    /// method would serve both and the journal could not tell the calls apart.
    /// </summary>
    void IDisableInitialize.Initialize() => Journal.Add("BothInitialisers.afterInjection");

    void IInitializable.Initialize() => Journal.Add("BothInitialisers.initialize");
}
