using DSystem.Interfaces;
using Engine;
using Progress;
using UI;

namespace Settings;

/// <summary>
/// The switches that help read a crowded fight: the damage numbers over the king's targets (kept
/// under "DamageNumbers") and the colour-blind team colours (kept under "ColourBlindPalette").
/// Both are read from the store where they are used, so the switches only write.
/// </summary>
public class ReadingSettings : Behaviour, IDisableInitialize
{
    public SwitchToggle? damageNumbersToggle;
    public SwitchToggle? colourBlindToggle;

    public void Initialize()
    {
        Bind(damageNumbersToggle, PrefsKeys.DamageNumbers.Read(), SetDamageNumbers);
        Bind(colourBlindToggle, TeamPalette.ColourBlindChosen, SetColourBlind);
        // The shared marker materials outlive the scene; they take this run's choice before the first frame.
        TeamPalette.Apply();
    }

    private static void Bind(SwitchToggle? toggle, bool on, Action<bool> changed)
    {
        toggle?.Init();
        if (toggle?.Toggle is not { } t) return;
        t.SetIsOnWithoutNotify(on);
        toggle.SwitchWithoutAnim(on);
        t.ValueChanged.RemoveListener(changed);
        t.ValueChanged.AddListener(changed);
    }

    protected override void OnDestroyed()
    {
        damageNumbersToggle?.Toggle?.ValueChanged.RemoveListener(SetDamageNumbers);
        colourBlindToggle?.Toggle?.ValueChanged.RemoveListener(SetColourBlind);
    }

    public static void SetDamageNumbers(bool on) => PrefsKeys.DamageNumbers.Write(on);

    public static void SetColourBlind(bool on) => TeamPalette.Choose(on);
}
