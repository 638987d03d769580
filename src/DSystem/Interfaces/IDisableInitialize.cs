namespace DSystem.Interfaces;

/// <summary>
/// Initialised by the injector after every scene load while its own enabled switch is on, even when
/// its scene object is inactive (so before its creation callback may have run); also right after an
/// explicit <c>RegistryInjection</c>.
/// </summary>
public interface IDisableInitialize
{
    void Initialize();
}
