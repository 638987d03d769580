using Engine;

namespace Rewards;

/// <summary>
/// An ad-backed offer. Claiming asks for a rewarded video under the offer's class name; when it pays
/// out the offer's own reward runs, then listeners learn of it through <see cref="OnRewarded"/>.
/// </summary>
public abstract class RewardsBehaviour : Behaviour
{
    public event Action? OnRewarded;

    internal void RaiseOnRewarded() => OnRewarded?.Invoke();

    /// <summary>Hook the offer to its claim button.</summary>
    protected virtual void InitializeChild() { }

    /// <summary>Undo <see cref="InitializeChild"/>.</summary>
    protected virtual void Deinitialize() { }

    /// <summary>The offer's own effect, before the listeners hear of the payout.</summary>
    protected virtual void Rewarded() { }

    /// <summary>Whether a payout arriving now may still be honoured; an offer whose moment has passed pays nothing.</summary>
    protected virtual bool CanReward => true;

    public void ShowReward() => SDK.RewardController.ShowReward(GetType().Name, Completed);

    private void Completed()
    {
        if (IsDestroyed || !CanReward) return;
        Rewarded();
        RaiseOnRewarded();
    }

    // Bound to being shown, so a hidden panel's offer listens to nothing.
    protected override void OnEnabled() => InitializeChild();

    protected override void OnDisabled() => Deinitialize();
}
