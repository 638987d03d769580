using Consent;
using Engine;

namespace SDK;

/// <summary>
/// The one owner of the ad and analytics SDK calls; it survives scene loads. Consent is settled once
/// the ad SDK is up, and the answer is handed to the ad SDK.
/// </summary>
[ExecutionOrder(-100)]
public class AM_Analytics : Behaviour
{
    public static AM_Analytics? Instance { get; internal set; }

    /// <summary>The ad SDK finished initialising.</summary>
    public static bool Inited { get; internal set; }

    public static event Action? OnSdkInited;

    internal static void RaiseOnSdkInited() => OnSdkInited?.Invoke();

    protected override void OnCreated()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        AdSdk.Initialize(OnAdSdkInited);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private void OnAdSdkInited()
    {
        Inited = true;
        RaiseOnSdkInited();
        _ = UserConsentManager.Instance.HandleGdpr(() => AdSdk.SetHasUserConsent(UserConsentManager.Instance.HasUserConsent));
    }

    /// <summary>The bridge in its own object, made by the first scene.</summary>
    public static AM_Analytics Create() => new SceneObject("AM_Analytics").AddComponent<AM_Analytics>();
}
