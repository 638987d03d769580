using Engine;
using Engine.UI;
using Units;

namespace Buildings;

/// <summary>A building that can be offered in the build menu and bought.</summary>
public interface IBuyable
{
    /// <summary>The building offers itself to the build menu, which makes one card per notice.</summary>
    event Action OfferCreated;

    /// <summary>Raised after a purchase.</summary>
    event Action OnBuy;

    /// <summary>Coins asked for the purchase.</summary>
    int BuyPrice { get; }

    /// <summary>Player level needed to buy it.</summary>
    int MinLevel { get; }

    string BuildingName { get; }
    string BuildingDescription { get; }

    /// <summary>The line naming what the building gives; empty hides it.</summary>
    string? BuildingInfoGive { get; }

    Sprite? Icon { get; }
    Sprite? BwIcon { get; }
    Sprite? IconType { get; }

    /// <summary>The building's upgrade side, or null for one without levels.</summary>
    IUpgradeable? Upgradeable { get; }

    bool Bought { get; }

    /// <summary>Takes the coins and builds; refused (nothing changes) when already bought or unaffordable.</summary>
    void Buy();

    /// <summary>Raises <see cref="OfferCreated"/> again.</summary>
    void CreateOffer();
}

/// <summary>A building with levels, published stats and upgrades.</summary>
public interface IUpgradeable
{
    event Action OnUpgrade;

    /// <summary>Raised when <see cref="StatsInfo"/> has been rebuilt.</summary>
    event Action StatsUpdated;

    /// <summary>The model the unit upgrade panel shows, or null.</summary>
    SceneObject? DemoVisual { get; }

    StatsInfo StatsInfo { get; }

    /// <summary>Current level, price of the next upgrade, level caption, at the top, minimum level.</summary>
    (int level, int price, string caption, bool maxed, int minLevel) Levels { get; }

    /// <summary>Takes the coins and raises the level by one; refused when unaffordable, unbought or at the top.</summary>
    void Upgrade();
}

/// <summary>The health side of a building: it can be hit, fall and be repaired.</summary>
public interface IDestroyable : IDamagable
{
    /// <summary>Raised when the building has been repaired.</summary>
    event Action OnFix;

    /// <summary>Sets up health, bar, smoke and registration once the building is bought.</summary>
    void InitScriptable();

    void DestroyBuilding();

    void Fix();
}
