/*
 * Builds up one controller's parameters, states and any-state transitions and answers lookups on
 * them. The parameter methods return the controller so calls can be chained, while AddState and
 * FromAnyState return the new object for the caller to set up further. States must be added before
 * a transition can target them, since a target has to carry this controller. Duplicates are
 * refused with an exception before anything is stored.
 */
namespace Engine.Animation;

/// <summary>
/// States, transitions and parameters shared by every animator that plays it. Build it once (a
/// template's controller is shared by its copies); the run-time values live in each animator.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimParameter> _parameters = new();
    /// <summary>
    /// Maps a parameter's Id to its position in _parameters. That list only grows, so an index
    /// handed out by IndexOf stays valid.
    /// </summary>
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
    /// <summary>
    /// Defaults of every type are held as float, so true becomes 1 and false 0.
    /// </summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimParamType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimParamType.Trigger, 0f);

    private AnimatorController AddParameter(string name, AnimParamType type, float defaultValue)
    {
        var p = new AnimParameter(name, type, defaultValue);
        // The clash is tested on Id, not on the name text.
        if (_parameterIndex.ContainsKey(p.Id)) throw new ArgumentException($"Parameter '{name}' already exists in {Name}.", nameof(name));
        // Count is read before the Add, so the third parameter gets index 2, the slot it is about
        // to fill.
        _parameterIndex[p.Id] = _parameters.Count;
        _parameters.Add(p);
        return this;
    }

    /// <summary>Index of a parameter in <see cref="Parameters"/>, or −1.</summary>
    public int IndexOf(int parameterId) => _parameterIndex.TryGetValue(parameterId, out var i) ? i : -1;

    public bool HasParameter(string name, AnimParamType type)
    {
        // An unknown name yields −1, which must be ruled out before indexing; a known name of
        // another type also gives false.
        var i = IndexOf(AnimIds.Of(name));
        return i >= 0 && _parameters[i].Type == type;
    }

    public AnimState AddState(string name, float length, bool loop = false, AnimPose pose = AnimPose.Still)
    {
        foreach (var s in _states)
            if (s.Name == name) throw new ArgumentException($"State '{name}' already exists in {Name}.", nameof(name));
        var state = new AnimState(this, name, length, loop, pose);
        _states.Add(state);
        // Only fills an empty default, so one set by the caller beforehand survives.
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
        // The null source is what marks the transition as belonging to no particular state.
        var t = new AnimTransition(null, target);
        AnyTransitionList.Add(t);
        return t;
    }
}
