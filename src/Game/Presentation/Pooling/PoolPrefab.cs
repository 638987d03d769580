using Engine;

namespace Pooling;

/// <summary>Base of components that live in a pool; it carries nothing, it only marks the kind.</summary>
public class PoolPrefab : Behaviour;
