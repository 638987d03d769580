using Engine;

namespace Coins;

/// <summary>Marks an object as a coin; it has no behaviour of its own.</summary>
public class Coin : Component;
