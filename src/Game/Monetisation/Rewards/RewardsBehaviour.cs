using DSystem.Interfaces;
using Engine;

namespace Rewards;

/// <summary>
/// An ad-backed offer. Claiming asks for a rewarded video under the offer's class name; when it pays
/// out the offer's own reward runs, then listeners learn of it through <see cref="OnRewarded"/>.
/// </summary>
public abstract class RewardsBehaviour : Behaviour, IDisableInitialize
{
    /// <summary>The offer's object starts hidden, yet its creation callbacks have run (it is found and cleaned up with the scene).</summary>
    public bool disableInit;

    public event Action? OnRewarded;

    internal void RaiseOnRewarded() => OnRewarded?.Invoke();

    public void Initialize()
    {
        if (!disableInit || SceneObject.IsDestroyed) return;
        SceneObject.SetActive(true);
        SceneObject.SetActive(false);
    }

    /// <summary>The panel whose claim button asks for this offer's break.</summary>
    protected abstract IClaimPanel? ClaimPanel { get; }

    [DoNotCopy] private IClaimPanel? _listening;

    /// <summary>Hook the offer to its claim button.</summary>
    protected virtual void InitializeChild()
    {
        if (_listening is not null || ClaimPanel is not { } panel) return;
        _listening = panel;
        panel.ClaimButtonClicked += ShowReward;
    }

    /// <summary>Undo <see cref="InitializeChild"/>.</summary>
    protected virtual void Deinitialize()
    {
        if (_listening is null) return;
        _listening.ClaimButtonClicked -= ShowReward;
        _listening = null;
    }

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

    // Bound to being shown, so a hidden panel's or pick-up's offer listens to nothing.
    protected override void OnEnabled() => InitializeChild();

    protected override void OnDisabled() => Deinitialize();
}
