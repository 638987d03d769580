using DSystem.Attributes;
using DSystem.Interfaces;

namespace SDK;

/// <summary>
/// Asks for a rewarded video on behalf of an offer and calls the offer back when the video pays out.
/// Only the latest request is pending: a new request replaces an unanswered one.
/// </summary>
[AutoRegistry]
public class RewardController : IInitializable, IDisposable
{
    public static Action? OnSuccses { get; private set; }

    private bool _subscribed;

    public void Initialize()
    {
        // The handler is static, so a second initialisation would answer one payout twice.
        if (_subscribed) return;
        AdsManager.Rewarded += Completed;
        _subscribed = true;
    }

    // The notification is class-wide and outlives the injector that owns this system: a later run's
    // controller must not find this one's handler still attached.
    public void Dispose()
    {
        if (!_subscribed) return;
        AdsManager.Rewarded -= Completed;
        _subscribed = false;
        OnSuccses = null;
    }

    /// <summary><paramref name="anal"/> is the placement reported to analytics; <paramref name="completed"/> runs once, when the video pays out, and never if none is shown.</summary>
    public static void ShowReward(string anal, Action completed)
    {
        // A claim while a break runs would hand the running break's payout to the newer offer.
        if (AdBreak.IsRunning) return;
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
