namespace SDK;

/// <summary>
/// The desktop's rewarded video: a break that pays when its count reaches zero. Its corner button
/// closes it early, and then nothing is paid.
/// </summary>
public sealed class RewardedBreak : AdBreak
{
    public const string PauseReason = "RewardedBreak";

    /// <summary>How long a break lasts before it pays.</summary>
    public const float DefaultSeconds = 5f;

    /// <summary>
    /// Starts a break; false, and nothing starts, while another one runs. <paramref name="onPaid"/> runs
    /// once, when the count ends; <paramref name="onClosed"/> when the break goes away, paid or not.
    /// </summary>
    public static bool Show(string placement, Action onPaid, Action? onClosed = null, Action? onClicked = null, float seconds = DefaultSeconds)
        => Open<RewardedBreak>(placement, PauseReason, seconds, "Skip (no reward)", onPaid, onClosed, onClicked);

    protected override string CountText(int seconds) => $"Reward in {seconds}";

    protected override string EndText => "Reward received!";
}
