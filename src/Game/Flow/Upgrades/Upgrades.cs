using Engine;

namespace Upgrade;

/// <summary>A permanent upgrade card of the king; each subclass is its own card and key.</summary>
public abstract class Upgrades : Behaviour
{
    /// <summary>The gain of one level.</summary>
    public float value;

    /// <summary>Any upgrade card was bought.</summary>
    public static event Action? UpgradedStaticEvent;

    /// <summary>This card was bought.</summary>
    public event Action? Upgraded;

    public string Key => GetType().Name;

    public virtual float UpgradeCount => 0f;

    /// <summary>The total gain: one level's value times the levels bought.</summary>
    public float FinishValue => value * UpgradeCount;

    internal static void RaiseUpgradedStaticEvent() => UpgradedStaticEvent?.Invoke();

    internal void RaiseUpgraded() => Upgraded?.Invoke();
}
