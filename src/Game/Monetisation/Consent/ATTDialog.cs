namespace Consent;

public enum ATTManagerAuthorizationStatus
{
    NotDetermined = 0,
    Authorised = 1,
    Denied = 2,
    Restricted = 3,
}

/// <summary>The tracking-permission prompt of the other mobile platform; here tracking needs no prompt.</summary>
public static class ATTDialog
{
    public static void CallATTrackingDialog(Action<ATTManagerAuthorizationStatus>? onComplete)
        => onComplete?.Invoke(ATTManagerAuthorizationStatus.Authorised);
}
