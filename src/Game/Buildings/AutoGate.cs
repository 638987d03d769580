using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweening;

namespace Buildings;

/// <summary>
/// A gate whose leaf slides open while the king or an ally stands in its trigger, and back once the
/// last of them has left.
/// </summary>
public class AutoGate : Behaviour, ITriggerListener
{
    public const float MoveSeconds = 1f;
    public const string PlayerTag = "Player", AllyTag = "Ally";

    /// <summary>The moving leaf.</summary>
    public Transform? gate;
    /// <summary>The leaf's local position when open.</summary>
    public Vector3 openPos;

    [DoNotCopy] private Vector3 _startPos;
    [DoNotCopy] private bool _started;
    // Who is inside: one leaving while another still stands in the opening must not shut it on him.
    [DoNotCopy] private readonly HashSet<Collider> _inside = new();

    public bool IsOpen => _inside.Count > 0;

    protected override void OnFirstFrame()
    {
        if (gate is null) return;
        _startPos = gate.LocalPosition;
        _started = true;
        if (IsOpen) Open();
    }

    public void OnTriggerEntered(Collider other)
    {
        if (!Opens(other)) return;
        if (_inside.Add(other) && _inside.Count == 1) Open();
    }

    public void OnTriggerExited(Collider other)
    {
        if (!_inside.Remove(other)) return;
        if (_inside.Count == 0) Close();
    }

    // A switched-off gate hears no exits, so whoever it counted would hold it open for ever.
    protected override void OnDisabled() => _inside.Clear();

    public void Open()
    {
        if (gate is null || !_started) return;
        gate.KillTweens();
        gate.TweenLocalMove(openPos, MoveSeconds);
    }

    public void Close()
    {
        if (gate is null || !_started) return;
        gate.KillTweens();
        gate.TweenLocalMove(_startPos, MoveSeconds);
    }

    private static bool Opens(Collider other) => other.SceneObject.CompareTag(PlayerTag) || other.SceneObject.CompareTag(AllyTag);
}
