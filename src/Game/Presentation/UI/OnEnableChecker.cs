using Engine;

namespace UI;

/// <summary>
/// Tells listeners when the object it sits on is shown or hidden, so a panel can be watched without
/// the watcher knowing which code opens it.
/// The events hide the behaviour's own enabled switch by name; reach the switch through a
/// <see cref="Behaviour"/> reference when it is needed.
/// </summary>
public class OnEnableChecker : Behaviour
{
    public new event Action? Enabled;
    public event Action? Disabled;

    protected override void OnEnabled() => Enabled?.Invoke();

    protected override void OnDisabled() => Disabled?.Invoke();
}
