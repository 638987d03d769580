using System.Numerics;
using Buildings.Types;
using Coins;
using DSystem.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Resources;
using Night;
using Units;
using Units.Enemies;
using Utils;
using WinLose;

namespace Buildings;

/// <summary>
/// The health of one building. Once bought it is a target of the enemies; hits at night drain its bar
/// and thicken its smoke, and at no health it falls into ruins and leaves the registry. The night's
/// result panel closing repairs it to full health. Walls take their hit points from their published
/// stats, everything else from a number per player level.
/// </summary>
[Inject]
public class DestroyController : Behaviour, IDestroyable, IEnemyTarget
{
    public const string SettingsName = "DestroyableSettings";
    /// <summary>Seconds without a hit after which the building counts as no longer under attack.</summary>
    public const float QuietSeconds = 5f;
    public const int HitSoundIndex = 3;

    public static event Action<DestroyController>? TakingDamage;
    public static event Action<DestroyController>? TakingDamageStopped;
    public static event Action<DestroyController>? OnStaticDead;

    /// <summary>The standing model, hidden while fallen.</summary>
    public SceneObject? visual;
    /// <summary>The ruins, shown while fallen.</summary>
    public SceneObject? destroyed;
    /// <summary>Its local position is where the bar hangs.</summary>
    public Transform? sliderPos;
    public BuildingData? data;
    /// <summary>Hit points per player level for a building without published stats (and for barracks).</summary>
    public int hpIfNotUpgradable = 100;
    /// <summary>Also leave the target registry when switched off.</summary>
    public bool onDisable;

    [Inject] private BuildingsGeneralSettings? _settings;

    [DoNotCopy] private ParticleEffect? _destroyFX;
    [DoNotCopy] private IUpgradeable? _upgradeable;
    [DoNotCopy] private ParticleEffect? _smokeFX;
    [DoNotCopy] private BuildingsSlider? _slider;
    [DoNotCopy] private float _startHp, _hp, _takingDamageTimer;
    [DoNotCopy] private bool _isDead, _inited, _watching, _subscribed, _waitingForBuy, _isFence;
    [DoNotCopy] private Action? _onDead;
    [DoNotCopy] private Action? _init, _updateStartHp, _fix;

    public event Action OnDead
    {
        add => _onDead += value;
        remove => _onDead -= value;
    }

    public event Action? OnFix;

    Transform IDamagable.Transform => Transform;
    Transform ITarget.Transform => Transform;
    public Vector3 HitPos => Transform.Position;
    public bool IsDead => _hp <= 0f;

    public float StartHp => _startHp;
    public float Hp => _hp;
    /// <summary>The building lies in ruins until the next repair.</summary>
    public bool IsFallen => _isDead;
    /// <summary>Health is set up: the building is bought and registered (unless fallen).</summary>
    public bool IsInited => _inited;
    /// <summary>Part of a wall: the registry files it among the walls as well.</summary>
    public bool IsFence => _isFence;
    public BuildingsSlider? Slider => _slider;
    public ParticleEffect? Smoke => _smokeFX;

    protected override void OnCreated()
    {
        _init = InitScriptable;
        _updateStartHp = UpdateStartHp;
        _fix = Fix;
    }

    protected override void OnFirstFrame()
    {
        data ??= GetComponentInParent<BuildingData>();
        _upgradeable = data?.GetComponent<IUpgradeable>();
        _isFence = GetComponentInParent<Fence>() is not null || GetComponentInChildren<Fence>(includeInactive: true) is not null;
        _settings ??= Assets.Load<BuildingsGeneralSettings>(BuildingsGeneralSettings.AssetName);
        _destroyFX = BuildingsGeneralSettings.CopyUnder(_settings?.DestroyTemplate, Transform);
        if (data is null || data.Bought) InitScriptable();
        else
        {
            data.OnBuy += _init;
            _waitingForBuy = true;
        }
    }

    /// <summary>Sets up health, smoke, bar and registration; a second call (a repeated purchase notice) changes nothing.</summary>
    public void InitScriptable()
    {
        if (_inited) return;
        _inited = true;
        StopWaitingForBuy();
        if (StatsSource is { } source) source.StatsUpdated += _updateStartHp;
        UpdateStartHp();
        _hp = _startHp;

        var settings = Assets.Load<DestroyableSettings>(SettingsName);
        if (settings is null) Log.Warning($"No \"{SettingsName}\" settings: buildings show no health bar or smoke.", this);
        if (settings?.SmokeTemplate is { } smoke)
        {
            _smokeFX = SceneObject.Instantiate(smoke, Transform).GetComponent<ParticleEffect>();
            if (_smokeFX is not null)
            {
                _smokeFX.Transform.Position = Transform.Position;
                _smokeFX.SceneObject.SetActive(false);
            }
        }
        if (settings?.SliderTemplate is { } bar)
        {
            _slider = SceneObject.Instantiate(bar, Transform).GetComponent<BuildingsSlider>();
            if (_slider is not null)
            {
                _slider.Transform.LocalScale = Vector3.One;
                _slider.Transform.LocalPosition = sliderPos?.LocalPosition ?? Vector3.Zero;
                _slider.SceneObject.SetActive(false);
            }
        }

        AddToContainer();
        WinPanel.Closed += _fix;
        LosePanelUI.Closed += _fix;
        ExpManager.LevelUpped += _updateStartHp;
        _subscribed = true;
    }

    // Barracks publish the stats of their allies, not their own health.
    private IUpgradeable? StatsSource => _upgradeable is { } u && u is not Barrack ? u : null;

    /// <summary>
    /// Takes the maximum from the stats or the player level and refills a standing building to it.
    /// A fallen building only learns its new maximum: it stays in ruins, out of the registry, until
    /// the next repair stands it up at full health.
    /// </summary>
    public void UpdateStartHp()
    {
        _startHp = StatsSource is { } source && source.StatsInfo.StatsValues is { Count: > 0 } values
            ? values[0]
            : hpIfNotUpgradable * (float)ExpManager.PlayerLevel;
        if (!_isDead) _hp = _startHp;
    }

    public void TakeDamage(float damage)
    {
        if (!NightController.IsNight || _isDead || !_inited) return;
        // A broken number would leave the health unreadable: the building could neither fall nor be repaired.
        if (!float.IsFinite(damage) || damage < 0f) return;
        _takingDamageTimer = 0f;
        _hp -= Rewards.NightBoost.BuildingDamage(damage);
        var r = _startHp > 0f ? _hp / _startHp : 0f;
        if (IsAlive(_slider))
        {
            _slider!.SceneObject.SetActive(true);
            _slider.Show(r);
        }
        if (IsAlive(_smokeFX))
        {
            _smokeFX!.SceneObject.SetActive(true);
            _smokeFX.EmissionRate = SmokeRate(r);
            if (!_smokeFX.IsEmitting) _smokeFX.Play();
        }
        TakingDamage?.Invoke(this);
        SoundManager.Instance?.PlaySound(HitSoundIndex, 0.9f, 1.1f, true);
        _watching = true;
        if (_hp <= 0f) DestroyBuilding();
    }

    /// <summary>Smoke particles a second: 5 at full health, 25 at none.</summary>
    public static float SmokeRate(float healthShare) => 25f - 20f * Math.Clamp(healthShare, 0f, 1f);

    protected override void OnUpdate()
    {
        if (!_watching) return;
        _takingDamageTimer += Time.DeltaTime;
        if (_takingDamageTimer < QuietSeconds) return;
        _watching = false;
        TakingDamageStopped?.Invoke(this);
    }

    public void DestroyBuilding()
    {
        if (_isDead) return;
        // Fallen before anything hears of it, so a listener that hits it again cannot fell it twice.
        _isDead = true;
        if (_hp > 0f) _hp = 0f;
        SoundManager.Instance?.DestroyBuildPlay();
        RemoveFromContainer();
        visual?.SetActive(false);
        destroyed?.SetActive(true);
        if (IsAlive(_destroyFX)) _destroyFX!.Play();
        HideDamage();
        OnStaticDead?.Invoke(this);
        _onDead?.Invoke();
    }

    /// <summary>Stands the building again at full health; an undamaged one is left alone.</summary>
    public void Fix()
    {
        if (!_inited) return;
        if (!_isDead && _startHp <= _hp) return;
        if (_isDead) AddToContainer();
        _hp = _startHp;
        _isDead = false;
        visual?.SetActive(true);
        destroyed?.SetActive(false);
        HideDamage();
        OnFix?.Invoke();
    }

    public void AddToContainer() => UnitContainer.Instance?.AddEnemyTarget(this);

    private void RemoveFromContainer() => UnitContainer.Instance?.RemoveEnemyTarget(this);

    private void HideDamage()
    {
        if (IsAlive(_slider)) _slider!.SceneObject.SetActive(false);
        if (IsAlive(_smokeFX))
        {
            _smokeFX!.Stop(clear: true);
            _smokeFX.SceneObject.SetActive(false);
        }
    }

    protected override void OnDisabled()
    {
        if (!onDisable) return;
        Unsubscribe();
        RemoveFromContainer();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        // A building taken away in the middle of a scene must not stay behind as a target.
        RemoveFromContainer();
    }

    private void StopWaitingForBuy()
    {
        if (!_waitingForBuy) return;
        _waitingForBuy = false;
        if (data is not null) data.OnBuy -= _init;
    }

    private void Unsubscribe()
    {
        StopWaitingForBuy();
        if (!_subscribed) return;
        _subscribed = false;
        if (StatsSource is { } source) source.StatsUpdated -= _updateStartHp;
        WinPanel.Closed -= _fix;
        LosePanelUI.Closed -= _fix;
        ExpManager.LevelUpped -= _updateStartHp;
    }

    internal static void RaiseTakingDamage(DestroyController building) => TakingDamage?.Invoke(building);

    internal static void RaiseTakingDamageStopped(DestroyController building) => TakingDamageStopped?.Invoke(building);

    internal static void RaiseOnStaticDead(DestroyController building) => OnStaticDead?.Invoke(building);
}
