using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The first gamepad's motors, when one is plugged in.</summary>
public sealed class GamepadHaptics : IHapticsDevice
{
    public bool IsAvailable => Raylib.IsGamepadAvailable(0);

    public void Pulse(float strength, float seconds) => Raylib.SetGamepadVibration(0, strength, strength, seconds);
}
