/*
 * Adds no members to Upgrades; UpgradeCardsHud.Looks is keyed by it.
 */
namespace Upgrade;

public class PlayerHealthUpgrade : Upgrades;
