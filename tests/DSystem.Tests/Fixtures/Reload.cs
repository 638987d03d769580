using DSystem.Attributes;
using DSystem.Interfaces;
using Engine;

namespace DSystem.Tests.Fixtures.Reload;

[AutoRegistry]
public sealed class CountedSystem
{
    public CountedSystem() => Journal.Add("CountedSystem.created");
}

[Inject]
public sealed class PersistentProbe : Behaviour, IDisableInitialize
{
    [Inject] public CountedSystem? System;
    public int Inits;

    public void Initialize() => Inits++;
}

/// <summary>An injector that records whether its first frame ran; used as the duplicate.</summary>
public sealed class RecordingInjector : MainInjector
{
    public bool FirstFrameRan;

    protected override void OnFirstFrame() => FirstFrameRan = true;
}
