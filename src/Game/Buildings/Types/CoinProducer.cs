using Engine;
using Engine.Physics;
using Upgrade.BuildingsUpgradeSystem;

namespace Buildings.Types;

/// <summary>A farm or a barn: the king riding onto a bought one asks for its panel, and riding off lets it close.</summary>
public abstract class CoinProducer : UpgradeableBuilding, ITriggerListener
{
    public const string PlayerTag = "Player";

    public abstract int Income { get; }

    public void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.CompareTag(PlayerTag) && Bought) BuildingUpgradePanel.RequestOpen(this);
    }

    public void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.CompareTag(PlayerTag) && Bought) BuildingUpgradePanel.RequestClose(this);
    }
}
