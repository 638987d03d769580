/*
 * Adds no members; the distinct type selects its UpgradeCardsHud card.
 */
namespace Upgrade;

public class ArrowSpeed : Upgrades;
