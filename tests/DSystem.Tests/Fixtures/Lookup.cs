using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;
using Engine.Resources;

namespace DSystem.Tests.Fixtures.Lookup;

[AutoRegistry("NotThere")]
public sealed class AbsentSettings : SettingsAsset;

[AutoRegistry("PresentSettings")]
public sealed class PresentSettings : SettingsAsset, IInitializable
{
    [Inject] public LookupService? Service;
    public int Initialized;

    public void Initialize() => Initialized++;
}

[AutoRegistry]
public sealed class LookupService;

[AutoRegistry]
public sealed class WantsSettings
{
    [Inject] public AbsentSettings? Absent;
    [Inject] public PresentSettings? Present;
    [Inject] public NotMarked? Unknown;
}

public sealed class NotMarked;

/// <summary>A scene component whose settings field was authored in the scene.</summary>
[Inject]
public sealed class AuthoredSettingsHolder : Behaviour
{
    [Inject] public AbsentSettings? Absent;
}

/// <summary>An object set up outside any scene pass, as a pooled object is.</summary>
public sealed class Pooled : IDisableInitialize
{
    [Inject] public LookupService? Service;
    [Inject] public OutsideScan.OnlyOnDemand? OnDemand;
    public int Initialized;

    public void Initialize() => Initialized++;
}
