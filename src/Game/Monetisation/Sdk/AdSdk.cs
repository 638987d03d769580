namespace SDK;

/// <summary>
/// The ad SDK of the desktop game: there is no ad network, so adverts are the game's own short breaks.
/// It keeps what an ad SDK is told (consent) and answers at once.
/// </summary>
public static class AdSdk
{
    public static bool IsInitialized { get; private set; }

    /// <summary>The consent last handed over; personalised adverts only when true.</summary>
    public static bool HasUserConsent { get; private set; }

    public static void Initialize(Action onInited)
    {
        IsInitialized = true;
        onInited();
    }

    public static void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    /// <summary>Back to a fresh start (a new run, a test).</summary>
    public static void Reset()
    {
        IsInitialized = false;
        HasUserConsent = false;
    }
}
