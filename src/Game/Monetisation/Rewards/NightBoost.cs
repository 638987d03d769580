using Engine;
using Night;

namespace Rewards;

/// <summary>
/// A boost an offer pays for: on from the payout until the end of the next night fought (the one
/// running, if it was bought at night), won or lost; a new scene starts without it.
/// </summary>
public class NightBoost : Behaviour
{
    public enum Kind { Defence, Elite }

    /// <summary>Buildings take damage divided by it; allies strike with their damage times it.</summary>
    public const float Multiplier = 2f;

    public Kind kind;
    public RewardsBehaviour? reward;
    /// <summary>Shown while the boost is on (a badge in the HUD).</summary>
    public SceneObject? badge;
    /// <summary>Hidden while the boost is on (the button that buys it).</summary>
    public SceneObject? offerButton;
    /// <summary>The button is offered by day only.</summary>
    public bool dayOnly;
    /// <summary>The button is offered only while the player has soldiers for it to strengthen.</summary>
    public bool needsAllies;

    private static readonly bool[] On = new bool[2];

    public static bool IsOn(Kind kind) => On[(int)kind];

    /// <summary>Damage a building takes from a blow of <paramref name="damage"/>.</summary>
    public static float BuildingDamage(float damage) => IsOn(Kind.Defence) ? damage / Multiplier : damage;

    /// <summary>Damage an ally deals with a blow of <paramref name="damage"/>.</summary>
    public static float AllyDamage(float damage) => IsOn(Kind.Elite) ? damage * Multiplier : damage;

    internal static void Reset() => Array.Clear(On);

    [DoNotCopy] private RewardsBehaviour? _listening;

    protected override void OnCreated()
    {
        _listening = reward;
        if (_listening is not null) _listening.OnRewarded += SwitchOn;
        NightController.NightEnded += SwitchOff;
        Set(false);
    }

    protected override void OnDestroyed()
    {
        if (_listening is not null) _listening.OnRewarded -= SwitchOn;
        _listening = null;
        NightController.NightEnded -= SwitchOff;
        Set(false);
    }

    private void SwitchOn() => Set(true);

    private void SwitchOff() => Set(false);

    private void Set(bool on)
    {
        On[(int)kind] = on;
        if (IsAlive(badge)) badge!.SetActive(on);
        ShowOffer();
    }

    // Soldiers come and go with barracks bought and squads fallen, which no single notification covers.
    protected override void OnUpdate() => ShowOffer();

    private void ShowOffer()
    {
        if (!IsAlive(offerButton)) return;
        var offered = !IsOn(kind) && !(dayOnly && NightController.IsNight)
                      && (!needsAllies || Units.UnitContainer.Instance is { Allies.Count: > 0 });
        if (offerButton!.ActiveSelf != offered) offerButton.SetActive(offered);
    }
}
