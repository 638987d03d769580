/*
 * Holds one node of a controller's graph: its timing, its pose, its outgoing transitions and its
 * timed events. Animator reads these as it steps and keeps the playback time itself, so animators
 * sharing a controller share these objects. To, AddEvent and ScaleSpeedBy build the graph.
 */
namespace Engine.Animation;

public sealed class AnimState
{
    internal readonly List<AnimTransition> TransitionList = new();
    internal AnimEvent[] EventArray = [];

    internal AnimState(AnimatorController controller, string name, float length, bool loop, AnimPose pose)
    {
        Controller = controller;
        Name = name;
        NameId = AnimIds.Of(name);
        // Animator divides by the length, so zero, negative, NaN and infinite values are refused
        // here.
        Length = length > 0f && float.IsFinite(length) ? length : throw new ArgumentOutOfRangeException(nameof(length), "A state needs a positive length.");
        Loop = loop;
        Pose = pose;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int NameId { get; }
    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public AnimPose Pose { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies the speed (0 = none); a walk scaled by the mover's speed.</summary>
    public int SpeedParameterId { get; set; }
    public IReadOnlyList<AnimTransition> Transitions => TransitionList;
    public IReadOnlyList<AnimEvent> Events => EventArray;

    public AnimTransition To(AnimState target)
    {
        if (target.Controller != Controller) throw new ArgumentException("Transitions stay within one controller.", nameof(target));
        var t = new AnimTransition(this, target);
        TransitionList.Add(t);
        return t;
    }

    public AnimState AddEvent(float normalizedTime, string name)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f || normalizedTime > 1f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), "Event times are normalised, 0 to 1.");
        // Builds a new sorted array instead of editing the old one, which Animator.FireEvents may
        // be walking. Sorting makes the events of one play fire in time order.
        var list = new List<AnimEvent>(EventArray) { new(normalizedTime, name) };
        list.Sort((a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        EventArray = list.ToArray();
        return this;
    }

    /// <summary>
    /// The name is not checked against the controller; Step leaves the speed unscaled if the
    /// parameter is missing.
    /// </summary>
    public AnimState ScaleSpeedBy(string floatParameter)
    {
        SpeedParameterId = AnimIds.Of(floatParameter);
        return this;
    }
}
