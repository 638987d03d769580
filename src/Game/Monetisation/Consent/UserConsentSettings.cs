using Engine.Resources;

namespace Consent;

/// <summary>Where and how consent is asked for, authored in content/GDPRSettings.json.</summary>
public sealed class UserConsentSettings : SettingsAsset
{
    // Switches for the other mobile platform; kept so one settings file serves both.
    public bool ignoreIosGDPR;
    public bool ignoreIosATT;

    /// <summary>True: the dialog keeps its own texts; false: the default texts are filled in.</summary>
    public bool useCustomLocalizationForAndroidGDPR;

    public string termsLink = "";
    public string privacyLink = "";

    /// <summary>Where consent is not required, record it anyway (the loading scene waits for it).</summary>
    public bool setConsentEvenIfNotShown = true;

    /// <summary>Ask in every country, without a lookup.</summary>
    public bool ignoreCountry;

    [MaxItems(300)] public string[] countryCodesForShowing = [];

    /// <summary>The dialog's two looks: rich-text labels, or plain labels when <see cref="useUnityText"/>.</summary>
    public string popupPrefab = "ConsentDialog";
    public string popupPrefabWithUnityText = "ConsentDialogPlain";
    public bool useUnityText;

    /// <summary>The geo-IP service: answers a GET with a JSON object holding "country_code".</summary>
    public string geoIpUrl = "";

    /// <summary>An unknown country (empty or absent code) counts as one that needs the dialog.</summary>
    public bool IsRequiredToShowForCountryCode(string? countryCode)
        => string.IsNullOrEmpty(countryCode) || Array.IndexOf(countryCodesForShowing, countryCode) >= 0;
}
