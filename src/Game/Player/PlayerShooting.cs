using System.Numerics;
using Coins;
using DSystem.Attributes;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Night;
using Pools;
using Tutorial;
using Units;
using Upgrade;
using Utils;
using WinLose;

namespace Player;

/// <summary>
/// The king's own fight. During a night he takes the enemy nearest to him and, while it is within
/// range, turns his model toward it and attacks on his attack animation's hit frame: an arrow that
/// hurts when it lands, or a sword blow that hurts at once and harder. The player never aims; walking
/// into range is the player's part. Damage grows with the player level.
/// </summary>
[Inject]
public class PlayerShooting : Behaviour, IAttackReach
{
    public const float DefaultRange = 5f;
    public const int TutorialStepOnAttack = 2;
    public const int BowSoundIndex = 1, SwordSoundIndex = 2;
    private const string AttackState = "Attack";
    private const float RestSeconds = 0.1f, AimTowardCamera = 0.1f;

    public static readonly int ShootId = AnimIds.Of("Shoot");

    /// <summary>The enemy the king is set on, or none; enemies read it to know he is after them.</summary>
    public static IDamagable? CurrentTarget { get; internal set; }

    /// <summary>The greatest distance at which a target is taken and kept.</summary>
    public float range = DefaultRange;
    /// <summary>Kept for the level designer; the sword strikes at the same range as the bow.</summary>
    public float swordRange = 1f;
    /// <summary>Damage per attack at player level 1; each level adds as much again.</summary>
    public float startDamage = 2f;
    /// <summary>Seconds of rest after each attack before he looks for the next.</summary>
    public float shootInterval = 2f;
    public float swordMultiplier = 2f;
    /// <summary>The model turned toward the target (inside the part that turns with the riding).</summary>
    public Transform? visual;
    public Transform? startPoint;
    public Transform? aim;
    public Animator? anim;
    public Transform? playerArrow;
    public SceneObject? bow, sword;
    /// <summary>The ring of his reach on the ground, pinned while he fights.</summary>
    public UI.RangeRing? rangeRing;
    public PlayerHealthManager? hpManager;
    /// <summary>The bought damage levels: each adds its step to every blow.</summary>
    public ArrowDamage? arrowDamage;

    private bool _isFight;
    private float _lastShoot;
    private float _damage;
    [DoNotCopy] private bool _aiming;
    [DoNotCopy] private Engine.Rendering.Camera? _camera;
    [DoNotCopy] private Action? _targetDead, _startFight, _stopFight, _fell, _updateUpgrades;
    [DoNotCopy] private Action<IDamagable?>? _arrowArrived;
    [DoNotCopy] private ArrowDamage? _damageSubscribed;

    public bool IsFighting => _isFight;

    public float AttackRange => range;

    /// <summary>The ring's object on the ground.</summary>
    public SceneObject? circleAim => rangeRing?.Ring;

    /// <summary>Damage of one arrow, or of a sword blow before its multiplier.</summary>
    public float Damage => _damage;

    /// <summary>Seconds until the next attack is tried.</summary>
    public float LastShoot => _lastShoot;

    public bool UsesSword => sword is { IsDestroyed: false, ActiveSelf: true } && !(bow is { IsDestroyed: false, ActiveSelf: true });

    protected override void OnCreated()
    {
        _camera = Engine.Rendering.Camera.Main;
        _targetDead = TargetDead;
        _startFight = StartFight;
        _stopFight = StopFight;
        _fell = Fell;
        _updateUpgrades = UpdateShootUpgrades;
        _arrowArrived = ArrowArrived;
        NightController.NightStarted += _startFight;
        NightController.NightEnded += _stopFight;
        PlayerHealthManager.PlayerDead += _fell;
        WinLoseManager.GameLost += _stopFight;
        ExpManager.ExpAdded += _updateUpgrades;
        if (arrowDamage is not null)
        {
            _damageSubscribed = arrowDamage;
            arrowDamage.Upgraded += _updateUpgrades;
        }
    }

    protected override void OnDestroyed()
    {
        NightController.NightStarted -= _startFight;
        NightController.NightEnded -= _stopFight;
        PlayerHealthManager.PlayerDead -= _fell;
        WinLoseManager.GameLost -= _stopFight;
        ExpManager.ExpAdded -= _updateUpgrades;
        if (_damageSubscribed is not null) _damageSubscribed.Upgraded -= _updateUpgrades;
        _damageSubscribed = null;
        ForgetTarget();
    }

    protected override void OnFirstFrame() => UpdateShootUpgrades();

    public void StartFight()
    {
        // A fallen king fights no more this scene, even if another night is started before it reloads.
        if (hpManager is { IsDead: true }) return;
        _isFight = true;
        if (rangeRing is not null) rangeRing.Pinned = true;
    }

    /// <summary>Ends the fight; a target already taken stays aimed at until it dies or leaves the range.</summary>
    public void StopFight()
    {
        _isFight = false;
        if (rangeRing is not null) rangeRing.Pinned = false;
    }

    // A fallen king stops aiming too: his model lies still and the mark leaves his last target.
    private void Fell()
    {
        StopFight();
        TargetDead();
    }

    public void UpdateShootUpgrades()
        => _damage = startDamage * ExpManager.PlayerLevel + (arrowDamage is not null ? arrowDamage.FinishValue : 0f);

    protected override void OnUpdate()
    {
        if (_aiming) Aim();
        if (!_isFight) return;
        _lastShoot -= Time.DeltaTime;
        if (_lastShoot < 0f) Shoot();
    }

    /// <summary>Looks for the nearest enemy and, when it is in range, starts the attack animation.</summary>
    public void Shoot()
    {
        if (!TryNearestEnemy(out var nearest, out var distance) || distance > range) return;
        if (!ReferenceEquals(nearest, CurrentTarget))
        {
            if (CurrentTarget is not null) CurrentTarget.OnDead -= _targetDead;
            CurrentTarget = nearest;
            nearest!.OnDead += _targetDead;
            SetNewTarget();
        }
        TutorialManager.SetNewStep(TutorialStepOnAttack, true);
        // Asked for every frame until the blow lands: once the swing has begun, a trigger latched now
        // would start a second swing straight after it.
        if (anim is not null && !anim.IsInState(AttackState)) anim.SetTrigger(ShootId);
    }

    // Walks the living enemies once without sorting them: only the nearest is wanted.
    private bool TryNearestEnemy(out IDamagable? nearest, out float distance)
    {
        nearest = null;
        distance = float.PositiveInfinity;
        if (UnitContainer.Instance?.EnemyUnitsCollection is not { } enemies) return false;
        var here = Transform.Position;
        var best = float.PositiveInfinity;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is not IDamagable d || d.IsDead) continue;
            var dist = Vector3.DistanceSquared(here, d.Transform.Position);
            if (dist >= best) continue;
            best = dist;
            nearest = d;
        }
        if (nearest is null) return false;
        distance = MathF.Sqrt(best);
        return true;
    }

    private void SetNewTarget()
    {
        _aiming = true;
        aim?.SceneObject.SetActive(true);
        if (visual is not null) Tweens.Kill(visual);
        Aim();
    }

    private void Aim()
    {
        if (CurrentTarget is not { } target)
        {
            StopRotate();
            return;
        }
        var hit = target.HitPos;
        if (_camera is null || _camera.IsDestroyed) _camera = Engine.Rendering.Camera.Main;
        if (aim is not null)
        {
            var toCamera = Vector3.Zero;
            if (_camera is not null && visual is not null)
            {
                toCamera = _camera.Transform.Position - visual.Position;
                toCamera.Y = 0f;
                toCamera = Mathx.SafeNormalize(toCamera);
            }
            aim.Position = hit + toCamera * AimTowardCamera;
        }
        if (visual is not null)
        {
            var look = hit - visual.Position;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-8f) visual.Rotation = Mathx.Euler(0f, MathF.Atan2(look.X, look.Z) * Mathx.Rad2Deg, 0f);
        }
        if (Vector3.Distance(Transform.Position, target.Transform.Position) > range) TargetDead();
    }

    /// <summary>The target died or left the range: the mark goes and the model turns back to its riding pose.</summary>
    public void TargetDead()
    {
        ForgetTarget();
        aim?.SceneObject.SetActive(false);
        StopRotate();
    }

    private void ForgetTarget()
    {
        if (CurrentTarget is not null && _targetDead is not null) CurrentTarget.OnDead -= _targetDead;
        CurrentTarget = null;
    }

    private void StopRotate()
    {
        if (!_aiming) return;
        _aiming = false;
        if (visual is null) return;
        Tweens.Kill(visual);
        if (visual.LocalRotation != Quaternion.Identity) visual.TweenLocalRotate(Quaternion.Identity, RestSeconds);
    }

    /// <summary>The hit frame of the attack animation: the arrow leaves, or the sword lands.</summary>
    public virtual void AnimAttack()
    {
        // A swing that was under way when the fight stopped (the king fell, the night ended) does nothing.
        if (!_isFight || CurrentTarget is not { } target) return;
        hpManager?.AddTarget();
        anim?.ResetTrigger(ShootId);
        if (!UsesSword)
        {
            SoundManager.Instance?.PlaySound(BowSoundIndex, 0.9f, 1.1f, false);
            playerArrow?.SceneObject.SetActive(false);
            var from = startPoint is not null ? startPoint.Position : Transform.Position + Vector3.UnitY;
            WeaponPool.ShootBow(from, target, _arrowArrived);
        }
        else
        {
            var d = (int)(_damage * swordMultiplier);
            SoundManager.Instance?.PlaySound(SwordSoundIndex, 0.9f, 1.1f, false);
            target.TakeDamage(d);
            DamageText.Instance?.Show(d, target.Transform.Position);
        }
        _lastShoot = shootInterval;
    }

    // The arrow reads the damage as it lands, so a level gained during its flight already counts.
    private void ArrowArrived(IDamagable? hit)
    {
        playerArrow?.SceneObject.SetActive(true);
        if (hit is null || hit.IsDead) return;
        var d = (int)_damage;
        DamageText.Instance?.Show(d, hit.Transform.Position);
        hit.TakeDamage(_damage);
    }
}
