using DSystem.Attributes;
using DSystem.Interfaces;

namespace SDK;

/// <summary>
/// Asks for a rewarded video on behalf of an offer and calls the offer back when the video pays out.
/// Only the latest request is pending: a new request replaces an unanswered one.
/// </summary>
[AutoRegistry]
public class RewardController : IInitializable
{
    public static Action? OnSuccses { get; private set; }

    public void Initialize() => AdsManager.Rewarded += Completed;

    /// <summary><paramref name="anal"/> is the placement reported to analytics; <paramref name="completed"/> runs once, when the video pays out, and never if none is shown.</summary>
    public static void ShowReward(string anal, Action completed)
    {
        OnSuccses = completed;
        AdsManager.ShowRewarded(anal);
    }

    public static void Completed()
    {
        var pending = OnSuccses;
        OnSuccses = null;
        pending?.Invoke();
    }
}
