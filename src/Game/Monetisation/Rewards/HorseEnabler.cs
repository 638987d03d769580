using DSystem.Attributes;
using Engine;

namespace Rewards;

/// <summary>The rewarded speed boost: while it is on the king rides faster.</summary>
[Inject]
public class HorseEnabler : Behaviour
{
    public static bool HorseEnabled { get; internal set; }
}
