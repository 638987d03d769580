using Engine;

namespace Pooling;

/// <summary>Hands its object back to whatever pool holds it after a fixed stretch of game time.</summary>
public class AutoDisabler : Behaviour
{
    public float time;

    private bool _enabled;
    private float _timer;

    // The count is deliberately not reset here: an object switched off early by someone else
    // finishes its remaining time when it comes back, as the effects were tuned with.
    protected override void OnEnabled() => _enabled = true;

    protected override void OnUpdate()
    {
        if (!_enabled) return;
        _timer += Time.DeltaTime;
        if (time > _timer) return;
        _timer = 0f;
        _enabled = false;
        SceneObject.SetActive(false);
    }
}
