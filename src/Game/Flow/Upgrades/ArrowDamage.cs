/*
 * Adds nothing to Upgrades; its type keys a UpgradeCardsHud.Looks entry.
 */
namespace Upgrade;

public class ArrowDamage : Upgrades;
