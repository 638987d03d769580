using System.Numerics;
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
    // The turn to a target (in world space) or back to rest (in the wall's space), stepped here: a
    // heavy night's walls turn their archers dozens of times a second and tweens are not pooled.
    [DoNotCopy] private Quaternion _turnFrom, _turnTo;
    [DoNotCopy] private float _turnTime = -1f;
    [DoNotCopy] private bool _turnLocal;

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
        var from = Transform.Rotation;
        TurnTo(from, YawTowards(from, target.HitPos - Transform.Position), local: false);
    }

    /// <summary>The rotation that keeps pitch and roll of <paramref name="from"/> and faces <paramref name="direction"/> across the ground.</summary>
    private static Quaternion YawTowards(Quaternion from, Vector3 direction)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, from);
        var flatDir = new Vector2(direction.X, direction.Z);
        var flatForward = new Vector2(forward.X, forward.Z);
        if (flatDir.LengthSquared() < 1e-10f || flatForward.LengthSquared() < 1e-10f) return from;
        var turn = Mathx.DeltaAngle(MathF.Atan2(flatForward.X, flatForward.Y) * Mathx.Rad2Deg, MathF.Atan2(flatDir.X, flatDir.Y) * Mathx.Rad2Deg);
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Mathx.Deg2Rad) * from);
    }

    private void TurnTo(Quaternion from, Quaternion to, bool local)
    {
        _turnFrom = from;
        _turnTo = to;
        _turnLocal = local;
        _turnTime = 0f;
    }

    /// <summary>A turn is under way.</summary>
    public bool IsTurning => _turnTime >= 0f;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_turnTime < 0f) return;
        _turnTime += Time.DeltaTime;
        var t = Math.Min(1f, _turnTime / TurnSeconds);
        var q = Quaternion.Slerp(_turnFrom, _turnTo, Easing.Evaluate(Easing.Default, t));
        if (_turnLocal) Transform.LocalRotation = q;
        else Transform.Rotation = q;
        if (t >= 1f) _turnTime = -1f;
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
        TurnTo(Transform.LocalRotation, Quaternion.Identity, local: true);
    }

    private void TargetOnOnDead() => DropTarget();

    private void DropTarget()
    {
        if (_target is null) return;
        _target.OnDead -= _targetDead;
        _target = null;
    }
}
