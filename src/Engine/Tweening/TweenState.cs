namespace Engine.Tweening;

/// <summary>Where a tween is in its life.</summary>
public enum TweenState
{
    /// <summary>Created or inside its start delay; its start value is not read yet.</summary>
    Waiting,
    Running,
    /// <summary>Reached its end (by time or by being completed).</summary>
    Completed,
    /// <summary>Stopped where it was, or dropped because its target was destroyed.</summary>
    Killed,
}
