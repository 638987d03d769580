using Engine;
using Engine.Persistence;
using Engine.Resources;
using Progress;

namespace Consent;

/// <summary>
/// Asks for consent where the user's country needs it, remembers the answer under "cons" and tells
/// whoever asked once it is settled. Everything runs on the main thread; the country lookup waits for
/// its answer without blocking the frame loop.
/// </summary>
public sealed class UserConsentManager
{
    public const string ConsentKey = "cons";
    public const string SettingsAssetName = "GDPRSettings";

    /// <summary>A slow service counts as no answer: the player should not wait on it.</summary>
    public const double LookupTimeoutSeconds = 1.0;

    private static UserConsentManager? _instance;

    public static UserConsentManager Instance => _instance ??= new UserConsentManager();

    /// <summary>Forgets the run's manager, so the next access reads the settings again (a new world, a test).</summary>
    public static void Reset() => _instance = null;

    private readonly UserConsentSettings _userConsentSettings;
    private bool _hasUserConsent;

    private UserConsentManager()
    {
        _userConsentSettings = Assets.Load<UserConsentSettings>(SettingsAssetName) ?? new UserConsentSettings();
    }

    public bool HasUserConsent => _hasUserConsent;

    public UserConsentSettings Settings => _userConsentSettings;

    /// <summary>The dialog on screen, if any.</summary>
    public GDPRWindowController? OpenDialog { get; private set; }

    /// <summary>
    /// Settles consent, then calls <paramref name="onConfirmed"/>: at once where it is already given
    /// or not needed, after the accept button where the dialog has to be shown.
    /// </summary>
    public async Task HandleGdpr(Action? onConfirmed)
    {
        _hasUserConsent = Prefs.GetInt(ConsentKey, 0) > 0;
        var required = _userConsentSettings.ignoreCountry
            || _userConsentSettings.IsRequiredToShowForCountryCode(await LookUpCountryCode());
        if (required)
        {
            if (_hasUserConsent) onConfirmed?.Invoke();
            else ShowGdprScreen(onConfirmed, ignoreConsent: false);
            return;
        }
        if (_userConsentSettings.setConsentEvenIfNotShown) SetConsent();
        onConfirmed?.Invoke();
    }

    /// <summary>The dialog for reading only: accepting closes it and records nothing.</summary>
    public void ShowGdprWithoutConsent() => ShowGdprScreen(null, ignoreConsent: true);

    public void SetConsent()
    {
        PrefsKeys.Consent.Write(1);
        // Written through at once: the game starts on this key, and a crash right after accepting
        // must not ask again.
        Prefs.Store.Save();
        _hasUserConsent = true;
    }

    /// <summary>The country code the service answers, or "" when there is none to be had.</summary>
    public async Task<string> LookUpCountryCode()
    {
        try
        {
            if (Web.HttpAddress(_userConsentSettings.geoIpUrl) is null) return "";
            var request = Web.Get(_userConsentSettings.geoIpUrl, LookupTimeoutSeconds);
            await request;
            if (!request.Succeeded)
            {
                Log.Info("Country lookup failed: " + request.Error);
                return "";
            }
            return IpApiData.Parse(request.Text)?.country_code ?? "";
        }
        catch (Exception e)
        {
            Log.Warning("Country lookup failed: " + e.Message);
            return "";
        }
    }

    private void ShowGdprScreen(Action? onConfirmed, bool ignoreConsent)
    {
        // One dialog at a time: a second request adds its callback to the one on screen.
        if (OpenDialog is { IsDestroyed: false } open)
        {
            if (onConfirmed is not null) open.AddOnClickListener(onConfirmed);
            return;
        }
        var settings = _userConsentSettings;
        var dialog = GDPRWindowController.Build(plainText: settings.useUnityText);
        OpenDialog = dialog;
        void OnAccept()
        {
            if (!ignoreConsent) SetConsent();
            OpenDialog = null;
            SceneObject.Destroy(dialog.SceneObject);
        }
        if (settings.useCustomLocalizationForAndroidGDPR)
            dialog.InitializeWithoutLocalization(OnAccept, settings.termsLink, settings.privacyLink);
        else
        {
            var texts = UserConsentLocalizationAdapter.Instance;
            dialog.Initialize(OnAccept, texts.GetGDPRHeaderLocalized(), texts.GetGDPRDescriptionLocalized(),
                texts.GetGDPRTermsButtonTextLocalized(), texts.GetGDPRPrivacyButtonTextLocalized(),
                settings.termsLink, settings.privacyLink, texts.GetAcceptText());
        }
        if (onConfirmed is not null) dialog.AddOnClickListener(onConfirmed);
    }
}
