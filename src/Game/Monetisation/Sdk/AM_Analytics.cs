using Engine;

namespace SDK;

/// <summary>The one owner of the ad and analytics SDK calls; it survives scene loads.</summary>
[ExecutionOrder(-100)]
public class AM_Analytics : Behaviour
{
    public static AM_Analytics? Instance { get; internal set; }

    /// <summary>The ad SDK finished initialising.</summary>
    public static bool Inited { get; internal set; }

    public static event Action? OnSdkInited;

    internal static void RaiseOnSdkInited() => OnSdkInited?.Invoke();
}
