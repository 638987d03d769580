using Engine;
using Engine.Animation;

namespace Player;

/// <summary>
/// Sits on the king's animated model and hands the attack animation's hit frame to the combat
/// component, which lives higher up on the king.
/// </summary>
public class PlayerAnimChecker : Behaviour, IAnimAttackReceiver
{
    private PlayerShooting? _player;

    protected override void OnFirstFrame() => _player = GetComponentInParent<PlayerShooting>();

    public void AnimAttack()
    {
        if (_player is { IsDestroyed: false }) _player.AnimAttack();
    }
}
