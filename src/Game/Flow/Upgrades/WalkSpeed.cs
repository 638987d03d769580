/*
 * Adds only a class name, under which the base class saves and reads this card's level.
 */
namespace Upgrade;

public class WalkSpeed : Upgrades;
