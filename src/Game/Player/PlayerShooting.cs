using DSystem.Attributes;
using Engine;
using Units;

namespace Player;

/// <summary>The king's automatic attacks; enemies check whether they are his current target.</summary>
[Inject]
public class PlayerShooting : Behaviour
{
    public static IDamagable? CurrentTarget { get; internal set; }

    /// <summary>The hit frame of the king's attack animation.</summary>
    public virtual void AnimAttack() { }
}
