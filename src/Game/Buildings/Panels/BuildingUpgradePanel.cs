using Buildings;
using DSystem.Interfaces;
using Engine;

namespace Upgrade.BuildingsUpgradeSystem;

/// <summary>The pop-up panel of one building with its BUY or UPGRADE button.</summary>
public class BuildingUpgradePanel : Behaviour, IDisableInitialize
{
    public static BuildingUpgradePanel? Instance { get; private set; }

    /// <summary>The king walked onto a bought building: its buy or upgrade panel is wanted.</summary>
    public static event Action<IBuyable>? OpenRequested;

    /// <summary>The king walked off a bought building: its panel may close.</summary>
    public static event Action<IBuyable>? CloseRequested;

    /// <summary>Asks for the panel of <paramref name="buyable"/>: announced to whoever shows it, and opened on the scene's panel if there is one.</summary>
    public static void RequestOpen(IBuyable buyable)
    {
        OpenRequested?.Invoke(buyable);
        Instance?.OpenUpgrade(buyable);
    }

    /// <summary>Asks the panel to close; the panel may refuse (during a tutorial step).</summary>
    public static void RequestClose(IBuyable buyable)
    {
        CloseRequested?.Invoke(buyable);
        Instance?.Close();
    }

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
