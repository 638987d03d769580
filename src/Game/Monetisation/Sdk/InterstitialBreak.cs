namespace SDK;

/// <summary>
/// The desktop's interstitial: a shorter break between nights that pays nothing; it can be closed
/// once its count ends.
/// </summary>
public sealed class InterstitialBreak : AdBreak
{
    public const string PauseReason = "InterstitialBreak";

    public const float DefaultSeconds = 3f;

    public static bool Show(string placement, Action? onClosed = null, Action? onClicked = null, float seconds = DefaultSeconds)
        => Open<InterstitialBreak>(placement, PauseReason, seconds, null, null, onClosed, onClicked);

    protected override string CountText(int seconds) => $"Back to the game in {seconds}";

    protected override string EndText => "Thanks for waiting";
}
