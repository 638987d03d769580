using Engine;

namespace Utils;

/// <summary>The haptics switch and the light tick played on request.</summary>
public class VibrationManager : Behaviour
{
    public static void Vibrate() { }
}
