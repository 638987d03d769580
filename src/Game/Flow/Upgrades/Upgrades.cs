using Engine;
using Engine.Rendering;
using Progress;

namespace Upgrade;

/// <summary>
/// A permanent upgrade card of the king; each subclass is its own card and, by its class name, its
/// own saved level. The level lives only in the saved progress, so every reader agrees.
/// </summary>
public abstract class Upgrades : Behaviour
{
    /// <summary>The gain of one level.</summary>
    public float value;
    /// <summary>The total gain beyond which the card is no longer offered.</summary>
    public float maxValue = float.MaxValue;
    /// <summary>Played when a level is bought; optional.</summary>
    public ParticleEffect? particle;

    [DoNotCopy] private UpgradeButton? _button;
    [DoNotCopy] private UpgradeButton? _listening;

    /// <summary>Any upgrade card was bought.</summary>
    public static event Action? UpgradedStaticEvent;

    /// <summary>This card was bought.</summary>
    public event Action? Upgraded;

    public string Key => GetType().Name;

    public int Level => PrefsKeys.Upgrade(Key).Read();

    /// <summary>The stored level as the king's code reads it; a test card may stand in its own.</summary>
    public virtual float UpgradeCount => Level;

    /// <summary>The total gain: one level's value times the levels bought.</summary>
    public float FinishValue => value * UpgradeCount;

    public bool MaxValueRiched => maxValue < value * UpgradeCount;

    /// <summary>Still offered: one more level is allowed while the total has not passed the cap.</summary>
    public bool Offered => value * UpgradeCount <= maxValue;

    protected override void OnCreated() => _button = GetComponent<UpgradeButton>();

    protected override void OnEnabled()
    {
        if (IsAlive(_button)) _button!.SetLvlText(Level + 1);
    }

    protected override void OnFirstFrame()
    {
        if (!IsAlive(_button) || _listening is not null) return;
        _listening = _button;
        _button!.Clicked += Upgrade;
    }

    protected override void OnDestroyed()
    {
        if (_listening is not null) _listening.Clicked -= Upgrade;
        _listening = null;
    }

    /// <summary>Buys one level, for free.</summary>
    public void Upgrade()
    {
        var key = PrefsKeys.Upgrade(Key);
        key.Write(key.Read() + 1);
        RaiseUpgradedStaticEvent();
        RaiseUpgraded();
        if (IsAlive(particle)) particle!.Play();
    }

    internal static void RaiseUpgradedStaticEvent() => UpgradedStaticEvent?.Invoke();

    internal void RaiseUpgraded() => Upgraded?.Invoke();
}
