using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Utils;

/// <summary>
/// A small jolt of the camera lens, felt where no device can buzz. The offset is taken off again
/// before anything else moves the lens each frame and put back after, so the follow and the build
/// panel's slide never see it.
/// </summary>
[ExecutionOrder(10_000)]
public sealed class CameraShake : Behaviour
{
    public float amplitude = 0.12f;
    public float duration = 0.15f;

    private float _left;
    private Vector3 _applied;

    public bool IsShaking => _left > 0f;

    /// <summary>The shake on the main camera, if it has one.</summary>
    public static CameraShake? Main => Camera.Main?.GetComponent<CameraShake>();

    public void Shake() => _left = duration;

    protected override void OnUpdate() => Remove();

    protected override void OnAfterUpdate()
    {
        Remove();
        // Game time: the shake draws the game's random numbers, so it must take as many steps at every
        // speed and none while the game stands still, or a pause or a fast night would change the fight.
        if (_left <= 0f || Time.DeltaTime <= 0f) return;
        _left -= Time.DeltaTime;
        var fade = Math.Clamp(_left / Math.Max(duration, 1e-3f), 0f, 1f);
        _applied = RandomNumbers.InsideUnitSphere * (amplitude * fade);
        Transform.LocalPosition += _applied;
    }

    protected override void OnDisabled() => Remove();

    private void Remove()
    {
        if (_applied == Vector3.Zero) return;
        Transform.LocalPosition -= _applied;
        _applied = Vector3.Zero;
    }
}
