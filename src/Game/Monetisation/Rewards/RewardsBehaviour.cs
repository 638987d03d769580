using Engine;

namespace Rewards;

/// <summary>An ad-backed offer. Listeners learn that the video paid out and the offer's own reward ran.</summary>
public abstract class RewardsBehaviour : Behaviour
{
    public event Action? OnRewarded;

    internal void RaiseOnRewarded() => OnRewarded?.Invoke();
}
