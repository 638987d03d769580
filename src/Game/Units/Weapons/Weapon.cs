using System.Numerics;
using Engine;
using Engine.Rendering;
using Pooling;
using Units;

namespace Weapons;

/// <summary>
/// A projectile in flight: it follows its target's hit point on a lifted arc and, on arrival, parks
/// itself back in its pool and calls the shooter back. It deals no damage of its own. A target that
/// dies during the flight is no longer followed: the projectile lands where the target was when it
/// was launched and calls back with no target, so a pooled target that has come back to life is
/// never hurt by a shot meant for its earlier life.
/// </summary>
public class Weapon : PoolPrefab
{
    public const float ArrivalDistance = 0.1f;

    /// <summary>
    /// World units per second of game time. A flight is part of the fight: it stops with the game when
    /// it is paused, so nothing lands while the player looks away, and keeps pace with it at a night's
    /// faster speeds, so a fast night ends as a slow one would.
    /// </summary>
    public float flySpeed = 20f;
    /// <summary>Height of the visible part over the flight line by the share of the launch distance still to go (1 at launch, 0 on arrival).</summary>
    public AnimationCurve? flyanim;
    public Transform? animCurveObject;
    public TrailRenderer? myTRRend;

    private float _firstDist;
    [DoNotCopy] private IDamagable? _target;
    [DoNotCopy] private Action<IDamagable?>? _arrived;
    [DoNotCopy] private bool _dead, _flying;
    [DoNotCopy] private Vector3 _lastPos;
    [DoNotCopy] private Action? _onTargetDead;

    public bool InFlight => _flying;

    protected override void OnCreated() => _onTargetDead = () => _dead = true;

    /// <summary>
    /// Launches from <paramref name="startPos"/> at <paramref name="target"/>. <paramref name="arrived"/>
    /// runs once on arrival with the target, or with null when the target died on the way.
    /// </summary>
    public void SetNewPos(Vector3 startPos, IDamagable target, Action<IDamagable?>? arrived)
    {
        // A projectile launched again in flight drops its first flight without a call back.
        EndFlight();
        SceneObject.SetActive(true);
        if (animCurveObject is not null) animCurveObject.LocalPosition = Vector3.Zero;
        Transform.Position = startPos;
        Transform.LocalScale = Vector3.One;
        _firstDist = Vector3.Distance(startPos, target.HitPos);
        myTRRend?.Clear();
        _dead = target.IsDead;
        _lastPos = target.HitPos;
        _target = target;
        _arrived = arrived;
        target.OnDead += _onTargetDead;
        _flying = true;
    }

    /// <summary>Ends the flight without calling back and parks the projectile.</summary>
    public void Stop()
    {
        EndFlight();
        SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!_flying || _target is not { } target) return;
        var aim = _dead ? _lastPos : target.HitPos;
        var pos = Transform.Position;
        var d = Vector3.Distance(pos, aim);
        if (animCurveObject is not null)
        {
            var h = flyanim?.Evaluate(_firstDist > 1e-5f ? d / _firstDist : 0f) ?? 0f;
            animCurveObject.LocalPosition = new Vector3(0f, h, 0f);
            var look = aim - animCurveObject.Position;
            if (look.LengthSquared() > 1e-8f) animCurveObject.Rotation = Mathx.LookRotation(look);
        }
        var step = flySpeed * Time.DeltaTime;
        Transform.Position = d <= step ? aim : pos + (aim - pos) * (step / d);
        // Measured before the move, so the projectile is seen on its aim point for one frame before it lands.
        if (d >= ArrivalDistance) return;
        var arrived = _arrived;
        var hit = _dead ? null : target;
        EndFlight();
        Transform.LocalPosition = new Vector3(0f, 100f, 0f);
        SceneObject.SetActive(false);
        arrived?.Invoke(hit);
    }

    protected override void OnDestroyed() => EndFlight();

    private void EndFlight()
    {
        if (_target is not null && _onTargetDead is not null) _target.OnDead -= _onTargetDead;
        _target = null;
        _arrived = null;
        _flying = false;
    }
}
