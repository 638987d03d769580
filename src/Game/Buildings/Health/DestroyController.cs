using DSystem.Attributes;
using Engine;

namespace Buildings;

/// <summary>The health of one building; damage markers follow its hits and its fall.</summary>
[Inject]
public class DestroyController : Behaviour
{
    public static event Action<DestroyController>? TakingDamage;
    public static event Action<DestroyController>? TakingDamageStopped;
    public static event Action<DestroyController>? OnStaticDead;

    internal static void RaiseTakingDamage(DestroyController building) => TakingDamage?.Invoke(building);

    internal static void RaiseTakingDamageStopped(DestroyController building) => TakingDamageStopped?.Invoke(building);

    internal static void RaiseOnStaticDead(DestroyController building) => OnStaticDead?.Invoke(building);
}
