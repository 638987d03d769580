namespace Consent;

/// <summary>The consent dialog's default texts.</summary>
public sealed class UserConsentLocalizationAdapter
{
    private static UserConsentLocalizationAdapter? _instance;

    public static UserConsentLocalizationAdapter Instance => _instance ??= new UserConsentLocalizationAdapter();

    public string GetGDPRHeaderLocalized() => "We've updated our Terms";

    public string GetGDPRDescriptionLocalized()
        => "By using this app I agree to Tarnellworks’ Terms of Use and confirm that I have read Privacy Policy";

    /// <summary>Two lines on the narrow button: the break goes before the last space, which stays on the second line.</summary>
    public string GetGDPRTermsButtonTextLocalized() => BreakBeforeLastSpace("Terms of use");

    public string GetGDPRPrivacyButtonTextLocalized() => "Политика конфиденциальности";

    public string GetAcceptText() => "Continue";

    internal static string BreakBeforeLastSpace(string text)
    {
        var at = text.LastIndexOf(' ');
        return at < 0 ? text : text.Insert(at, "\n");
    }
}
