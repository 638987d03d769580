using Engine;

namespace Coins;

/// <summary>Marks the object that holds the level's star pick-ups; it has no behaviour of its own.</summary>
public class StarsPool : Component;
