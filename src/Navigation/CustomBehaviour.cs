using Engine;

namespace Navigation;

/// <summary>
/// Base of the navigation layer's components: routes the engine's callbacks to overridable steps so
/// that subclasses share one shape (enable, disable, destroy, awake, start, update).
/// </summary>
public abstract class CustomBehaviour : Behaviour
{
    protected virtual void OnCustomEnable() { }
    protected virtual void OnCustomDisable() { }
    protected virtual void OnCustomDestroy() { }
    protected virtual void OnCustomAwake() { }
    protected virtual void OnCustomStart() { }
    protected virtual void OnCustomUpdate() { }

    protected override void OnEnabled() => OnCustomEnable();
    protected override void OnDisabled() => OnCustomDisable();
    protected override void OnDestroyed() => OnCustomDestroy();
    protected override void OnCreated() => OnCustomAwake();
    protected override void OnFirstFrame() => OnCustomStart();
    protected override void OnUpdate() => OnCustomUpdate();
}
