using System.Numerics;
using Coins;
using DSystem.Attributes;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tweening;
using Night;
using Units;
using Units.Enemies;
using Upgrade;
using Utils;
using WinLose;

namespace Player;

/// <summary>
/// The king's health and his place among the things enemies may attack. He becomes a target when he
/// attacks and stops being one five seconds after his last attack, so a king who keeps out of the
/// fight is left alone. A hit flashes his model and drains his bar; at no health he falls, which
/// loses the night. He is healed when a night ends; a lost night reloads the scene, which brings him
/// back to life.
/// </summary>
[Inject]
public class PlayerHealthManager : Behaviour, IDamagable, IEnemyTarget
{
    public const float RelaxSeconds = 5f;
    public const float FlashSeconds = 0.2f;
    public const int HitSoundIndex = 0;

    public static readonly int DeadId = AnimIds.Of("Dead");
    public static readonly int LevelUpId = AnimIds.Of("LevelUp");

    public static PlayerHealthManager? Instance { get; private set; }

    /// <summary>The king has fallen.</summary>
    public static event Action? PlayerDead;

    /// <summary>Health per player level.</summary>
    public float startHealth = 10f;
    /// <summary>The health bar: its front fill drops at once, the second colour trails it a moment later.</summary>
    public WorldBar? hpBar;
    public Animator? anim, kingAnim;
    public PlayerHealthUpgrade? upgrade;
    public ParticleEffect? levelUpFx, hitFx;
    public Animator? levelUpAnim;
    public Ease colorEaseType = Ease.OutQuad;
    /// <summary>The king's model: every renderer under it flashes on a hit.</summary>
    public SceneObject? visual;
    /// <summary>The point hits aim at; the king's position raised by half a unit when not set.</summary>
    public Transform? hitPos;
    /// <summary>
    /// Never put on the enemies' list, however he attacks: a staged fight shows the king shooting
    /// without the crowd it sets round him cutting the night short.
    /// </summary>
    public bool keptOffList;

    private float _health, _maxHealth;
    private float _removingTimer;
    // Whether the king put himself on the enemies' list: read every frame, so no search of the list.
    [DoNotCopy] private bool _listed;
    private MeshRenderer[] _visualRenderers = [];
    [DoNotCopy] private CallbackList _onDead = new();
    [DoNotCopy] private readonly VisualMotion _motion = new();
    [DoNotCopy] private bool _subscribed;
    [DoNotCopy] private PlayerHealthUpgrade? _upgradeSubscribed;
    [DoNotCopy] private Action? _resetHp, _updateHealth, _levelUp;

    public event Action OnDead
    {
        add => _onDead.Add(value);
        remove => _onDead.Remove(value);
    }

    public bool IsDead { get; private set; }

    public Vector3 HitPos => hitPos is { } p ? p.Position : Transform.Position + new Vector3(0f, 0.5f, 0f);

    public float Health => _health;

    public float MaxHealth => _maxHealth;

    /// <summary>Seconds since the king last attacked.</summary>
    public float RemovingTimer => _removingTimer;

    /// <summary>The king is among the things enemies may attack.</summary>
    public bool IsTarget => _listed;

    public bool IsFlashing => _motion.Flashing;

    protected override void OnCreated()
    {
        Instance = this;
        _onDead = new CallbackList();
        _resetHp = ResetHp;
        _updateHealth = UpdateHealth;
        _levelUp = LevelUpEffect;
        _motion.Bind(null, hpBar);
    }

    protected override void OnFirstFrame()
    {
        _visualRenderers = visual is not null ? visual.GetComponentsInChildren<MeshRenderer>(includeInactive: true) : [];
        _motion.BindRenderers(_visualRenderers, Unit.ShineId, colorEaseType);
        AddToContainer();
        ShowBar(false);
        LosePanelUI.Closed += _resetHp;
        NightController.NightEnded += _resetHp;
        ExpManager.LevelUpped += _levelUp;
        if (upgrade is not null)
        {
            _upgradeSubscribed = upgrade;
            upgrade.Upgraded += _updateHealth;
        }
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
        {
            LosePanelUI.Closed -= _resetHp;
            NightController.NightEnded -= _resetHp;
            ExpManager.LevelUpped -= _levelUp;
            if (_upgradeSubscribed is not null) _upgradeSubscribed.Upgraded -= _updateHealth;
            _upgradeSubscribed = null;
            _subscribed = false;
        }
        Unlist();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Full health for the player level (and the bought health levels), bars unchanged.</summary>
    public void UpdateHealth()
    {
        _maxHealth = startHealth * ExpManager.PlayerLevel + (upgrade is not null ? upgrade.FinishValue : 0f);
        _health = _maxHealth;
    }

    /// <summary>Sets the health for the level and fills the bars to match; it does not make the king a target.</summary>
    public void AddToContainer()
    {
        UpdateHealth();
        SetBars(_maxHealth > 0f ? _health / _maxHealth : 0f);
    }

    /// <summary>Full health, full bars, the bar put away.</summary>
    public void ResetHp()
    {
        UpdateHealth();
        _motion.FillBar();
        ShowBar(false);
    }

    /// <summary>The king has attacked: he is a target for the next five seconds, and again from each attack.</summary>
    public void AddTarget()
    {
        _removingTimer = 0f;
        if (IsDead || keptOffList || UnitContainer.Instance is not { } container) return;
        container.AddEnemyTarget(this);
        _listed = true;
    }

    private void Unlist()
    {
        _listed = false;
        UnitContainer.Instance?.RemoveEnemyTarget(this);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _motion.Step(dt);
        _removingTimer += dt;
        if (_removingTimer < RelaxSeconds || !_listed) return;
        _removingTimer = 0f;
        Unlist();
        if (UnitContainer.Instance is not { } container) return;
        var enemies = container.EnemyUnitsCollection;
        for (var i = 0; i < enemies.Count; i++)
            if (enemies[i] is Enemy e) e.PlayerRelaxed();
    }

    public void TakeDamage(float damage)
    {
        if (IsDead || !float.IsFinite(damage) || damage < 0f) return;
        hitFx?.Play();
        VibrationManager.Vibrate();
        _health -= damage;
        ShowBar(true);
        _motion.DropBar(_maxHealth > 0f ? _health / _maxHealth : 0f);
        SoundManager.Instance?.PlaySound(HitSoundIndex, 0.9f, 1.1f, false);
        if (_health <= 0f) Die();
        if (!_motion.Flashing) _motion.Flash(FlashSeconds);
    }

    private void Die()
    {
        if (IsDead) return;
        IsDead = true;
        Unlist();
        _onDead.Invoke();
        PlayerDead?.Invoke();
        anim?.SetBool(DeadId, true);
        kingAnim?.SetBool(DeadId, true);
    }

    private void LevelUpEffect()
    {
        levelUpFx?.Play();
        levelUpAnim?.SetTrigger(LevelUpId);
    }

    private void SetBars(float fill)
    {
        if (hpBar is null) return;
        hpBar.Fill = fill;
        hpBar.LagFill = fill;
    }

    private void ShowBar(bool on)
    {
        if (hpBar is null || hpBar.Enabled == on) return;
        if (on) UI.TeamPalette.PaintUnit(hpBar, ally: true);
        hpBar.Enabled = on;
    }

    internal static void RaisePlayerDead() => PlayerDead?.Invoke();
}
