namespace Engine.Animation;

public enum AnimParamType { Float, Int, Bool, Trigger }

/// <summary>
/// Parameter and state ids from names. Ids are handed out once per name for the whole run, so a
/// game class can compute them in a static field and use them on any controller.
/// </summary>
public static class AnimIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count + 1;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Ids) return id >= 1 && id <= Names.Count ? Names[id - 1] : $"#{id}";
    }
}

public sealed class AnimParameter
{
    public AnimParameter(string name, AnimParamType type, float defaultValue)
    {
        Name = name;
        Id = AnimIds.Of(name);
        Type = type;
        Default = defaultValue;
    }

    public string Name { get; }
    public int Id { get; }
    public AnimParamType Type { get; }
    /// <summary>The value at start and after every restart: the number for floats and ints, 1 or 0 for bools.</summary>
    public float Default { get; }
}

public enum AnimConditionMode { IsSet, IsNotSet, Greater, Less, EqualTo, NotEqualTo }

public readonly record struct AnimCondition(int ParameterId, AnimConditionMode Mode, float Threshold = 0f)
{
    public static AnimCondition Set(string name) => new(AnimIds.Of(name), AnimConditionMode.IsSet);
    public static AnimCondition NotSet(string name) => new(AnimIds.Of(name), AnimConditionMode.IsNotSet);
    public static AnimCondition Above(string name, float threshold) => new(AnimIds.Of(name), AnimConditionMode.Greater, threshold);
    public static AnimCondition Below(string name, float threshold) => new(AnimIds.Of(name), AnimConditionMode.Less, threshold);
}

/// <summary>A moment of a state that calls its receivers; <see cref="AnimEvents.Attack"/> is the hit frame.</summary>
public readonly record struct AnimEvent(float NormalizedTime, string Name);

public static class AnimEvents
{
    /// <summary>The hit frame of a swing, or the release of an arrow or bolt.</summary>
    public const string Attack = "AnimAttack";
}

/// <summary>Receives every event of the animators on its own object or on its children.</summary>
public interface IAnimEventReceiver
{
    void OnAnimEvent(string name);
}

/// <summary>Receives the hit frame of attacks (events named <see cref="AnimEvents.Attack"/>).</summary>
public interface IAnimAttackReceiver
{
    void AnimAttack();
}

public sealed class AnimTransition
{
    internal AnimTransition(AnimState? from, AnimState to) { From = from; To = to; }

    /// <summary>Null for a transition from any state.</summary>
    public AnimState? From { get; }
    public AnimState To { get; }
    public AnimCondition[] Conditions { get; set; } = [];
    /// <summary>When set, the transition waits until the state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds over which the poses of the two states are blended.</summary>
    public float BlendSeconds { get; set; } = 0.12f;
    /// <summary>Any-state transitions only: may it restart the state it leads to.</summary>
    public bool CanRestartSelf { get; set; }

    public AnimTransition When(params AnimCondition[] conditions) { Conditions = conditions; return this; }

    public AnimTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimTransition Blend(float seconds) { BlendSeconds = Math.Max(0f, seconds); return this; }
}

/// <summary>The procedural motion a state plays on a model's moving parts.</summary>
public enum AnimPose { Still, Idle, Walk, Run, Attack, Shoot, Hit, Death, LevelUp, Happy, Spawn, Fly, Open }

public sealed class AnimState
{
    internal readonly List<AnimTransition> TransitionList = new();
    internal AnimEvent[] EventArray = [];

    internal AnimState(AnimatorController controller, string name, float length, bool loop, AnimPose pose)
    {
        Controller = controller;
        Name = name;
        NameId = AnimIds.Of(name);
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
        var list = new List<AnimEvent>(EventArray) { new(normalizedTime, name) };
        list.Sort((a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        EventArray = list.ToArray();
        return this;
    }

    public AnimState ScaleSpeedBy(string floatParameter)
    {
        SpeedParameterId = AnimIds.Of(floatParameter);
        return this;
    }
}

/// <summary>
/// States, transitions and parameters shared by every animator that plays it. Build it once (a
/// template's controller is shared by its copies); the run-time values live in each animator.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimParameter> _parameters = new();
    private readonly Dictionary<int, int> _parameterIndex = new();
    private readonly List<AnimState> _states = new();
    internal readonly List<AnimTransition> AnyTransitionList = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimParameter> Parameters => _parameters;
    public IReadOnlyList<AnimState> States => _states;
    public IReadOnlyList<AnimTransition> AnyStateTransitions => AnyTransitionList;
    /// <summary>The first state added unless set.</summary>
    public AnimState? DefaultState { get; set; }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimParamType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimParamType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimParamType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimParamType.Trigger, 0f);

    private AnimatorController AddParameter(string name, AnimParamType type, float defaultValue)
    {
        var p = new AnimParameter(name, type, defaultValue);
        if (_parameterIndex.ContainsKey(p.Id)) throw new ArgumentException($"Parameter '{name}' already exists in {Name}.", nameof(name));
        _parameterIndex[p.Id] = _parameters.Count;
        _parameters.Add(p);
        return this;
    }

    /// <summary>Index of a parameter in <see cref="Parameters"/>, or −1.</summary>
    public int IndexOf(int parameterId) => _parameterIndex.TryGetValue(parameterId, out var i) ? i : -1;

    public bool HasParameter(string name, AnimParamType type)
    {
        var i = IndexOf(AnimIds.Of(name));
        return i >= 0 && _parameters[i].Type == type;
    }

    public AnimState AddState(string name, float length, bool loop = false, AnimPose pose = AnimPose.Still)
    {
        foreach (var s in _states)
            if (s.Name == name) throw new ArgumentException($"State '{name}' already exists in {Name}.", nameof(name));
        var state = new AnimState(this, name, length, loop, pose);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimTransition FromAnyState(AnimState target)
    {
        if (target.Controller != this) throw new ArgumentException("Transitions stay within one controller.", nameof(target));
        var t = new AnimTransition(null, target);
        AnyTransitionList.Add(t);
        return t;
    }
}
