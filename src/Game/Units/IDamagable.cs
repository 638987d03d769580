using System.Numerics;
using Engine;

namespace Units;

/// <summary>Anything that can be hit and die: units, the king, buildings.</summary>
public interface IDamagable
{
    /// <summary>Raised once, when the object dies or falls.</summary>
    event Action OnDead;

    Transform Transform { get; }

    /// <summary>The world point that hits and projectiles aim at.</summary>
    Vector3 HitPos { get; }

    bool IsDead { get; }

    void TakeDamage(float damage);
}
