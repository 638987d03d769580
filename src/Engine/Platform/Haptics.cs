namespace Engine;

/// <summary>Something that can buzz in the player's hands (a gamepad's motors, a phone's vibrator).</summary>
public interface IHapticsDevice
{
    /// <summary>False when nothing to buzz is connected now; it may change while the game runs.</summary>
    bool IsAvailable { get; }

    /// <summary>Buzzes at <paramref name="strength"/> (0…1) for <paramref name="seconds"/>.</summary>
    void Pulse(float strength, float seconds);
}

/// <summary>The host's haptics device; none until a host with one installs it.</summary>
public static class Haptics
{
    private sealed class NoDevice : IHapticsDevice
    {
        public bool IsAvailable => false;
        public void Pulse(float strength, float seconds) { }
    }

    private static IHapticsDevice _device = new NoDevice();

    public static IHapticsDevice Device
    {
        get => _device;
        set => _device = value ?? new NoDevice();
    }

    public static bool IsAvailable => _device.IsAvailable;

    /// <summary>Buzzes when a device is there; false (nothing happens) when none is.</summary>
    public static bool Pulse(float strength, float seconds)
    {
        if (!_device.IsAvailable || !(seconds > 0f)) return false;
        _device.Pulse(Math.Clamp(strength, 0f, 1f), MathF.Min(seconds, 2f));
        return true;
    }
}
