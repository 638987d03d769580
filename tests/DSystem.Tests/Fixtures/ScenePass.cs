/*
 * Provides scene components that differ in one respect each: marked, marked through a base class,
 * unmarked, or asking only for initialisation.
 */
using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;

namespace DSystem.Tests.Fixtures.ScenePass;

[AutoRegistry]
public sealed class SceneService;

public sealed class Probe : Behaviour;

[Inject]
public class MarkedConsumer : Behaviour
{
    [Inject] public SceneService? Service;
    [Inject] public Probe? Probe;
}

public sealed class DerivedConsumer : MarkedConsumer;

public sealed class UnmarkedConsumer : Behaviour
{
    [Inject] public SceneService? Service;
}

public sealed class InitProbe : Behaviour, IDisableInitialize
{
    public int Inits;
    public bool CreatedBeforeFirstInit;

    protected override void OnCreated() => Journal.Add("InitProbe.created");

    public void Initialize()
    {
        // Sampled on the first call only, so a later scene pass cannot hide that initialisation
        // came before OnCreated.
        if (Inits == 0) CreatedBeforeFirstInit = Journal.Entries.Contains("InitProbe.created");
        Inits++;
    }
}
