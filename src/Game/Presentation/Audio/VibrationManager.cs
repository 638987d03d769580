using DSystem.Interfaces;
using Engine;
using Progress;
using UI;

namespace Utils;

/// <summary>
/// The haptics switch and the light tick played on request: a short buzz of the gamepad where one is
/// connected, otherwise a small shake of the camera, so a desktop player still feels the hit. Both
/// follow the switch, which is kept under "Vibration".
/// </summary>
public class VibrationManager : Behaviour, IDisableInitialize
{
    public const float TickStrength = 0.25f, TickSeconds = 0.06f;

    public SwitchToggle? switchToggle;

    private static bool _vibrationOn = true;

    public static bool VibrationOn => _vibrationOn;

    public void Initialize()
    {
        switchToggle?.Init();
        if (switchToggle?.Toggle is { } toggle)
        {
            toggle.ValueChanged.RemoveListener(VibrationSetActive);
            toggle.ValueChanged.AddListener(VibrationSetActive);
            toggle.IsOn = PrefsKeys.Vibration.Read();
            _vibrationOn = toggle.IsOn;
        }
        else _vibrationOn = PrefsKeys.Vibration.Read();
    }

    protected override void OnDestroyed()
    {
        switchToggle?.Toggle?.ValueChanged.RemoveListener(VibrationSetActive);
    }

    public static void VibrationSetActive(bool active)
    {
        _vibrationOn = active;
        PrefsKeys.Vibration.Write(active);
    }

    public static void Vibrate()
    {
        if (!_vibrationOn) return;
        if (!Haptics.Pulse(TickStrength, TickSeconds)) CameraShake.Main?.Shake();
    }
}
