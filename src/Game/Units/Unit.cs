using System.Numerics;
using Buildings;
using DSystem.Attributes;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Tweening;
using Navigation;
using Night;
using Pools;
using R3;
using Units.Upgrades;
using Utils;
using Weapons;

namespace Units;

/// <summary>
/// Every fighter of the night. Five times a second it asks its kind for a target, walks into range
/// through its navigation agent, stops, faces the target and swings on a timer; the swing's hit frame
/// deals the blow. Subclasses choose the target, deal the blow their own way and set the stats.
/// </summary>
[Inject]
public abstract class Unit : Behaviour, IDamagable, IAnimAttackReceiver
{
    public const float TargetPeriod = 0.2f;
    public const float DeathSeconds = 3f;

    public float speed = 3.5f;
    public float detectRange = 12f;
    public Ease colorEaseType = Ease.Linear;
    public float attackRange = 1.6f;
    public float attackSpeed = 0.1f;
    public Transform? visual;
    public Animator? characterAnim;
    public UnitUpgrade[] upgrades = [];
    public ParticleEffect? hitFx;
    public Transform? hitPos;
    public Transform? weaponsParent;
    /// <summary>What it shoots at the hit frame; <see cref="WeaponKind.None"/> strikes in melee.</summary>
    public WeaponKind projectile;
    /// <summary>The health bar: its front fill drops at once, its lagging fill follows a moment later. Shown while hurt in a fight.</summary>
    public WorldBar? hpBar;
    /// <summary>The mark of its side on the ground: it goes with the unit's life, so a body lying for its last seconds no longer counts as a fighter.</summary>
    public SceneObject? teamMarker;

    protected static readonly int DieId = AnimIds.Of("Die");
    protected static readonly int ShootId = AnimIds.Of("Shoot");
    protected static readonly int IdleId = AnimIds.Of("Idle");
    protected static readonly int RunId = AnimIds.Of("Run");
    protected static readonly int WalkId = AnimIds.Of("Walk");
    private const string AttackState = "Attack";

    /// <summary>The per-renderer hit shine the lit shader reads (0 = none).</summary>
    public static readonly int ShineId = ShaderIds.Get(Game.Scenes.GameAssets.HitShine);

    private static bool _refusedDamageLogged;
    private const int PhaseSlots = 12;
    private static int _phaseCounter;

    /// <summary>Starts the spreading of first target choices afresh (a new run, a test).</summary>
    internal static void ResetTargetPhases() => _phaseCounter = 0;

    public IDamagable? TargetOpponent { get; protected set; }
    public float AttackTimer { get; set; }
    public CustomNavMeshAgent? NavAgent { get; private set; }
    public int MaxHealth { get; protected set; }
    public float Damage { get; protected set; }
    public bool IsDead { get; private set; }

    /// <summary>Current health; 0 or less once dead.</summary>
    public float CurrentHealth => _curHp;

    protected float _curHp;
    protected bool _attacking;
    // The five-a-second target choice: one timer for the unit's whole life, re-armed at each fight's
    // start and held at each end, so bringing a unit back from the pool makes no new timer.
    [DoNotCopy] private ITimer? _targetTimer;
    protected MeshRenderer[] _visualRenderers = [];

    [DoNotCopy] private CallbackList _onDead = new();
    [DoNotCopy] private readonly VisualMotion _motion = new();
    [DoNotCopy] private Action? _myTargetDead, _startFight, _stopFight;
    [DoNotCopy] private float _deathCountdown;
    // The last point the agent was sent to: a target that has hardly moved needs no new path.
    [DoNotCopy] private Vector3 _sentAim;
    [DoNotCopy] private bool _hasSentAim;

    public event Action OnDead
    {
        add => _onDead.Add(value);
        remove => _onDead.Remove(value);
    }

    public Vector3 HitPos => hitPos is { } p ? p.Position : Transform.Position;

    /// <summary>The unit is in range of its target and swinging.</summary>
    public bool IsAttacking => _attacking;

    protected override void OnCreated()
    {
        // Room for a crowd of attackers and projectiles watching this unit (in the thick of a heavy night
        // several dozen), so a fight does not grow it.
        _onDead = new CallbackList(64);
        _myTargetDead = MyTargetDead;
        _startFight = StartFight;
        _stopFight = StopFight;
        NavAgent = GetComponent<CustomNavMeshAgent>();
        if (hitFx is not null && hitPos is not null) hitFx.Transform.Position = hitPos.Position;
        _motion.Bind(visual, hpBar);
    }

    protected override void OnFirstFrame()
    {
        if (NavAgent is not null) NavAgent.StoppingDistance = Math.Max(0f, attackRange - 0.2f);
        _curHp = MaxHealth;
        _motion.FillBar();
        _visualRenderers = visual is not null ? visual.GetComponentsInChildren<MeshRenderer>(includeInactive: true) : [];
        _motion.BindRenderers(_visualRenderers, ShineId, colorEaseType);
    }

    // Night start, night end and a lost game reach the unit while it is switched on.
    protected override void OnEnabled() => FightSignals.Join(_startFight!, _stopFight!);

    protected override void OnDisabled()
    {
        FightSignals.Leave(_startFight!, _stopFight!);
        ForgetTarget();
    }

    protected override void OnDestroyed()
    {
        _targetTimer?.Dispose();
        _targetTimer = null;
        OnDisabled();
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _motion.Step(dt);
        if (_deathCountdown > 0f)
        {
            _deathCountdown -= dt;
            if (_deathCountdown <= 0f) SceneObject.SetActive(false);
            return;
        }
        if (!_attacking) return;
        AttackTimer -= dt;
        if (AttackTimer > 0f || IsDead) return;
        characterAnim?.SetTrigger(ShootId);
        AttackTimer = attackSpeed;
    }

    /// <summary>Brings a unit from the pool (or a fresh one) to life, standing still; subclasses add their stats.</summary>
    public virtual void Initialization()
    {
        if (NavAgent is not null) NavAgent.Enabled = true;
        SceneObject.SetActive(true);
        IsDead = false;
        teamMarker?.SetActive(true);
        _deathCountdown = 0f;
        _hasSentAim = false;
        _motion.ResetPose();
        if (NavAgent is not null) NavAgent.Speed = speed;
        AttackTimer = 0f;
        DisableNavMesh();
    }

    /// <summary>Sets <see cref="MaxHealth"/> and <see cref="Damage"/> from the unit's kind and level.</summary>
    public abstract void UpdateStats();

    /// <summary>The kind's choice of target; false leaves the unit doing what it was doing.</summary>
    protected abstract bool GetTarget(out IDamagable? target);

    public void StartFight()
    {
        ResetHp();
        // Hundreds of units start together at nightfall: their first choices are spread over one period
        // (the first comes at most a period after the start), so no frame makes every choice at once.
        // A second start (a spawn during the night, then the night's own start) re-arms the one timer.
        var first = TargetPeriod * (1f - (_phaseCounter++ % PhaseSlots) / (float)PhaseSlots);
        _targetTimer ??= GameTime.Scaled.CreateTimer(static u => ((Unit)u!).GetAndGoToTarget(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _targetTimer.Change(TimeSpan.FromSeconds(first), TimeSpan.FromSeconds(TargetPeriod));
    }

    public virtual void StopFight()
    {
        characterAnim?.SetBool(RunId, false);
        HoldTargetTimer();
        ShowBar(false);
    }

    private void HoldTargetTimer() => _targetTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    public void ResetHp()
    {
        _curHp = MaxHealth;
        _motion.FillBar();
        ShowBar(false);
    }

    public virtual void GetAndGoToTarget()
    {
        // Fighting is for the night: a timer left running into the day chooses nothing.
        if (!NightController.IsNight) return;
        if (!GetTarget(out var found) || found is null)
        {
            NoTarget();
            return;
        }
        // Never change target in the middle of a swing.
        if (characterAnim is not null && characterAnim.IsInState(AttackState)) return;
        SetTarget(found);
        ToTarget();
    }

    /// <summary>A target tick at night found nothing; by default the unit carries on as it was.</summary>
    protected virtual void NoTarget() { }

    protected void SetTarget(IDamagable found)
    {
        if (!ReferenceEquals(found, TargetOpponent))
        {
            TargetOpponent?.OnDead -= _myTargetDead;
            found.OnDead += _myTargetDead;
            _hasSentAim = false;
        }
        TargetOpponent = found;
    }

    protected void ToTarget()
    {
        if (TargetOpponent is not { } target) return;
        var aim = AimPoint(target);
        if (Vector3.Distance(Transform.Position, aim) < attackRange)
        {
            DisableNavMesh();
            _hasSentAim = false;
            if (visual is not null)
            {
                _motion.CompleteVisual();
                var to = target.Transform.Position - Transform.Position;
                to.Y = 0f;
                if (to.LengthSquared() > 1e-8f)
                {
                    // The visual turns in the unit's frame: take the root's own turn out of the world heading.
                    var world = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
                    var parent = visual.Parent?.Rotation ?? Quaternion.Identity;
                    _motion.TurnLocal(Quaternion.Inverse(parent) * world, 0.15f);
                }
            }
            _attacking = true;
            return;
        }
        _attacking = false;
        EnableNavMesh(0.1f);
        if (NavAgent is null) return;
        var sameAim = _hasSentAim && Vector3.DistanceSquared(aim, _sentAim) < RepathDistanceSquared(aim);
        if (!sameAim)
        {
            NavAgent.SetDestination(aim);
            _sentAim = aim;
            _hasSentAim = true;
        }
        characterAnim?.SetBool(RunId, true);
    }

    // A target that has moved less than a tenth of the way (at least half a unit) keeps the path already planned.
    private float RepathDistanceSquared(Vector3 aim)
    {
        var d = MathF.Max(0.5f, Vector3.Distance(Transform.Position, aim) * 0.1f);
        return d * d;
    }

    private Vector3 AimPoint(IDamagable target) => GetHitPos(target, target is DestroyController);

    /// <summary>
    /// Where the unit measures its range to: the target's position, or for a building the walkable point
    /// nearest to it, since a building's centre lies inside its hole in the ground.
    /// </summary>
    public Vector3 GetHitPos(IDamagable target, bool sampleIt)
    {
        var pos = target.Transform.Position;
        if (!sampleIt) return pos;
        var mask = NavAgent?.AreaMask ?? NavigationWorld.AllAreas;
        return NavQuery.FindNearest(pos, out var hit, float.PositiveInfinity, mask) ? hit.Position : pos;
    }

    /// <summary>The swing's hit frame: the blow lands if the target is still in range.</summary>
    public void AnimAttack()
    {
        if (!_attacking || TargetOpponent is not { } target || IsDead) return;
        if (Vector3.Distance(Transform.Position, AimPoint(target)) < attackRange) Attack(target);
    }

    /// <summary>What one blow deals: <see cref="Damage"/>, unless a boost of the moment changes it.</summary>
    protected virtual float HitDamage => Damage;

    /// <summary>A melee blow of <see cref="HitDamage"/>, or a projectile whose arrival deals it.</summary>
    protected virtual void Attack(IDamagable target)
    {
        if (projectile == WeaponKind.None) target.TakeDamage(HitDamage);
        else ShootAt(projectile, target);
    }

    /// <summary>
    /// The nearest living target of <paramref name="list"/> within <see cref="detectRange"/>. Walks only
    /// that list and compares squared distances, so a choice five times a second stays cheap.
    /// </summary>
    protected bool NearestOf<T>(List<T>? list, out IDamagable? found) where T : class
    {
        found = null;
        if (list is null) return false;
        var here = Transform.Position;
        var best = detectRange * detectRange;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not IDamagable d || d.IsDead || ReferenceEquals(d, this)) continue;
            var dist = Vector3.DistanceSquared(here, d.Transform.Position);
            if (dist > best) continue;
            best = dist;
            found = d;
        }
        return found is not null;
    }

    [DoNotCopy] private Action<IDamagable?>? _projectileArrived;

    /// <summary>
    /// Launches a projectile of <paramref name="kind"/> from the launch point; the blow lands on arrival
    /// with <see cref="HitDamage"/> as it is then, and not at all when the target died on the way.
    /// </summary>
    protected void ShootAt(WeaponKind kind, IDamagable target)
    {
        _projectileArrived ??= hit => hit?.TakeDamage(HitDamage);
        WeaponPool.Shoot(kind, LaunchPoint, target, _projectileArrived);
    }

    /// <summary>Where its projectiles leave from: the launch point of its model, else its hit point.</summary>
    protected Vector3 LaunchPoint => weaponsParent is { } w ? w.Position : HitPos;

    public virtual void TakeDamage(float count)
    {
        if (IsDead) return;
        if (!float.IsFinite(count) || count < 0f)
        {
            if (!_refusedDamageLogged)
            {
                _refusedDamageLogged = true;
                Log.Error($"Damage {count} refused: a hit must be a finite amount of 0 or more.", this);
            }
            return;
        }
        _curHp -= count;
        ShowBar(true);
        _motion.DropBar(MaxHealth > 0 ? _curHp / MaxHealth : 0f);
        hitFx?.Play();
        _motion.CompleteVisual();
        _motion.Punch(new Vector3(0f, 0.15f, 0f), 0.2f);
        if (_curHp <= 0f) Die(true, true);
        SoundManager.Instance?.PlaySound(0, 0.9f, 1.1f, true);
        if (!_motion.Flashing) _motion.Flash(0.2f);
    }

    /// <summary>A hit flash is running.</summary>
    public bool IsFlashing => _motion.Flashing;

    public virtual void Die(bool anim, bool canWin)
    {
        if (IsDead) return;
        IsDead = true;
        DisableNavMesh();
        if (NavAgent is not null) NavAgent.Enabled = false;
        HoldTargetTimer();
        ForgetTarget();
        weaponsParent?.KillTweens(complete: true);
        ShowBar(false);
        teamMarker?.SetActive(false);
        _attacking = false;
        if (anim)
        {
            characterAnim?.SetTrigger(DieId);
            _deathCountdown = DeathSeconds;
        }
        else SceneObject.SetActive(false);
        _onDead.Invoke();
    }

    /// <summary>The target died: drop it, stop swinging, and stop listening to it, since a pooled target lives again.</summary>
    public void MyTargetDead()
    {
        ForgetTarget();
        AttackTimer = 0f;
        _attacking = false;
    }

    private void ForgetTarget()
    {
        TargetOpponent?.OnDead -= _myTargetDead;
        TargetOpponent = null;
        _hasSentAim = false;
    }

    public void DisableNavMesh()
    {
        if (NavAgent is not null) NavAgent.Speed = 0f;
        if (characterAnim is null) return;
        characterAnim.SetBool(IdleId, true);
        characterAnim.SetBool(RunId, false);
        characterAnim.SetBool(WalkId, false);
    }

    public void EnableNavMesh() => EnableNavMesh(0.2f);

    private void EnableNavMesh(float resetSeconds)
    {
        if (NavAgent is not null) NavAgent.Speed = speed;
        ResetRotation(resetSeconds);
        characterAnim?.SetBool(IdleId, false);
    }

    public void ResetRotation() => ResetRotation(0.2f);

    private void ResetRotation(float seconds)
    {
        if (visual is null || visual.LocalRotation == Quaternion.Identity) return;
        _motion.CompleteVisual();
        _motion.TurnLocal(Quaternion.Identity, seconds);
    }

    private void ShowBar(bool on)
    {
        if (hpBar is null || hpBar.Enabled == on) return;
        // Pools grow from templates made before the player chose the colours.
        if (on) UI.TeamPalette.PaintUnit(hpBar, this is Allies.Ally);
        hpBar.Enabled = on;
    }
}
