using Buildings;
using DSystem.Interfaces;
using Engine;

namespace Upgrade.BuildingsUpgradeSystem;

/// <summary>The pop-up panel of one building with its BUY or UPGRADE button.</summary>
public class BuildingUpgradePanel : Behaviour, IDisableInitialize
{
    public static BuildingUpgradePanel? Instance { get; private set; }

    // The panel starts inactive, so it becomes reachable at the injector's scene pass rather than when created.
    public void Initialize() => Instance = this;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void OpenUpgrade(IBuyable buyable) { }

    public void Close() { }
}
