using Engine;
using Engine.Physics;

namespace Rewards;

/// <summary>The trigger volume of a map pick-up: tells its claim panel when the king rides in and out.</summary>
public class RewardPickupPhysics : Behaviour, ITriggerListener
{
    public const string PlayerTag = "Player";

    public event Action? OnTriggerEntered;
    public event Action? OnTriggerExitEvent;

    [DoNotCopy] private int _inside;

    /// <summary>The king stands in the trigger.</summary>
    public bool KingInside => _inside > 0;

    void ITriggerListener.OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag != PlayerTag) return;
        if (_inside++ == 0) OnTriggerEntered?.Invoke();
    }

    void ITriggerListener.OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != PlayerTag || _inside == 0) return;
        if (--_inside == 0) OnTriggerExitEvent?.Invoke();
    }

    // A hidden pick-up hears no more exits, so the king standing on it when it goes (a night starts,
    // it was claimed, its time ran out) must be let out here or its claim panel would stay open.
    protected override void OnDisabled()
    {
        if (_inside == 0) return;
        _inside = 0;
        OnTriggerExitEvent?.Invoke();
    }
}
