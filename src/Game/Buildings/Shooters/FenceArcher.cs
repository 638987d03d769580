using Engine;
using Engine.Animation;
using Engine.Tweening;
using Pools;
using Units;

namespace Buildings;

/// <summary>
/// An archer standing on a wall: he turns to his target and looses the arrow from his shooting
/// animation. An arrow in flight hurts whoever he aims at when it lands, and nobody if that enemy died.
/// </summary>
public class FenceArcher : WallShooter, IAnimAttackReceiver
{
    public const float TurnSeconds = 0.2f;
    private static readonly int ShootId = AnimIds.Of("Shoot");
    private static readonly int WalkId = AnimIds.Of("Walk");
    private static readonly int RunId = AnimIds.Of("Run");
    private static readonly int IdleId = AnimIds.Of("Idle");

    public Animator? anim;

    [DoNotCopy] private IDamagable? _target;
    [DoNotCopy] private Action? _targetDead;
    [DoNotCopy] private Action<IDamagable?>? _arrived;

    public IDamagable? Target => _target;

    protected override void OnCreated()
    {
        base.OnCreated();
        _targetDead = TargetOnOnDead;
        _arrived = _ => _target?.TakeDamage(_damage);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (anim is null) return;
        anim.SetBool(WalkId, false);
        anim.SetBool(RunId, false);
        anim.SetBool(IdleId, true);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        DropTarget();
    }

    protected override void Shoot(IDamagable target)
    {
        ChangeTarget(target);
        anim?.SetTrigger(ShootId);
    }

    public void ChangeTarget(IDamagable target)
    {
        DropTarget();
        _target = target;
        target.OnDead += _targetDead;
        Tweens.Kill(Transform);
        Transform.TweenLookAt(target.HitPos, TurnSeconds, verticalAxisOnly: true);
    }

    /// <summary>The release frame of the shooting animation.</summary>
    public void AnimAttack()
    {
        if (_target is null) return;
        WeaponPool.ShootBow(StartPos, _target, _arrived);
    }

    public override void FightEnd()
    {
        base.FightEnd();
        Tweens.Kill(Transform);
        Transform.TweenLocalRotate(System.Numerics.Quaternion.Identity, TurnSeconds);
    }

    private void TargetOnOnDead() => DropTarget();

    private void DropTarget()
    {
        if (_target is null) return;
        _target.OnDead -= _targetDead;
        _target = null;
    }
}
