using Engine;

namespace SDK;

/// <summary>
/// The social SDK of the desktop game: it only initialises and counts the app activations it is sent.
/// It never covers the game itself; <see cref="SetGameShown"/> stands for an overlay of its own.
/// </summary>
public static class SocialSdk
{
    public static bool IsInitialized { get; private set; }

    public static int Activations { get; private set; }

    private static Action<bool>? _onHideUnity;

    /// <summary>Initialises and calls <paramref name="onInitComplete"/>; <paramref name="onHideUnity"/> hears whether the game is shown.</summary>
    public static void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        _onHideUnity = onHideUnity;
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public static void ActivateApp()
    {
        if (!IsInitialized) return;
        Activations++;
        Log.Info("Social SDK: app activated");
    }

    /// <summary>The SDK covers (false) or uncovers (true) the game.</summary>
    public static void SetGameShown(bool shown) => _onHideUnity?.Invoke(shown);

    public static void Reset()
    {
        IsInitialized = false;
        Activations = 0;
        _onHideUnity = null;
    }
}

/// <summary>Starts the social SDK and tells it the app was opened.</summary>
public class SocialSdkStarter : Behaviour
{
    public const string PauseReason = "SocialSdk";

    protected override void OnCreated()
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
            return;
        }
        SocialSdk.Init(() => { if (SocialSdk.IsInitialized) SocialSdk.ActivateApp(); }, OnGameShown);
    }

    // A pause of its own rather than the time scale itself: setting the scale to 1 when the overlay
    // goes would start the game under a break or the pause menu that still hold it.
    private static void OnGameShown(bool shown)
    {
        if (shown) Utils.PauseManager.Resume(PauseReason);
        else Utils.PauseManager.Pause(PauseReason);
    }
}
