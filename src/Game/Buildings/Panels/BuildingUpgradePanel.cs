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

    public void OpenUpgrade(IBuyable buyable) { }

    public void Close() { }
}
