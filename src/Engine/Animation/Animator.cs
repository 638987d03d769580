/*
 * Runs a state machine whose current state has a normalised time, where 1 is one full play; during
 * a blend the state being left keeps a time of its own. Parameter values sit in one float array in
 * the order of the controller's Parameters: the setters write it, transition conditions and speed
 * scaling read it. Each Step advances time, fires the events passed, moves the blend on, takes at
 * most one transition and then poses the rig. Receivers run game code in the middle of a step, so
 * the state is checked again after they are called.
 */
namespace Engine.Animation;

/// <summary>What the first layer is playing.</summary>
public readonly record struct AnimStateInfo(string Name, int NameId, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameter values, the current state with
/// its time, transitions, events, and the procedural pose of the object's <see cref="AnimRig"/>.
/// Stepped by <see cref="AnimatorModule"/> after the every-frame callbacks, so it needs no other
/// behaviour on its object. Each time it is enabled (again) it starts over in the default state with
/// the default parameter values: a pooled unit that died comes back standing.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    /// <summary>The parts to pose; when empty the first rig on the object or below is used.</summary>
    public AnimRig? Rig;
    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed = 1f;
    public bool UseUnscaledTime;

    [DoNotCopy] private float[] _values = [];
    [DoNotCopy] private AnimState? _state;
    /// <summary>
    /// Not wrapped for looping states: 2.25 means a quarter into the third play. Exit times are
    /// compared with this running value.
    /// </summary>
    [DoNotCopy] private float _norm;
    /// <summary>
    /// True from entering a state until its first step, so that an event at time 0 can fire.
    /// </summary>
    [DoNotCopy] private bool _fresh;
    [DoNotCopy] private AnimState? _blendFrom;
    [DoNotCopy] private float _blendFromNorm;
    [DoNotCopy] private float _blendElapsed;
    [DoNotCopy] private float _blendSeconds;
    [DoNotCopy] private float _elapsed;
    [DoNotCopy] internal int ModuleSlot = -1;
    // Not posed last frame because its model was drawn as its stand-in.
    [DoNotCopy] private bool _stoodIn;
    /// <summary>
    /// Shared by all animators and never emptied, so a warning is not repeated when a pooled object
    /// is enabled again.
    /// </summary>
    [DoNotCopy] private static readonly HashSet<(AnimatorController?, int)> Warned = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            // While disabled only the reference is swapped; OnEnabled does the restart later.
            if (IsEnabledRunning) Restart();
        }
    }

    public bool HasController => _controller is not null;

    /// <summary>The current state of the first layer; an empty name when there is no controller.</summary>
    public AnimStateInfo CurrentState => _state is { } s
        ? new AnimStateInfo(s.Name, s.NameId, Math.Max(0f, _norm), s.Length, s.Loop)
        : new AnimStateInfo("", 0, 0f, 0f, false);

    public AnimStateInfo GetCurrentStateInfo(int layer)
    {
        // Layer 1 gives key -2 and layer 2 gives -3, which cannot clash with the ids from AnimIds,
        // as those start at 1.
        if (layer != 0) Warn(-layer - 1, $"Animator on {Name} has one layer; layer {layer} was asked for.");
        return CurrentState;
    }

    public string CurrentStateName => _state?.Name ?? "";
    public float NormalizedTime => Math.Max(0f, _norm);
    public bool IsInState(string name) => _state is { } s && s.Name == name;
    public bool IsBlending => _blendFrom is not null;

    // ---- parameters ---------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(AnimIds.Of(name), value);
    public void SetInt(string name, int value) => SetInt(AnimIds.Of(name), value);
    public void SetBool(string name, bool value) => SetBool(AnimIds.Of(name), value);
    public void SetTrigger(string name) => SetTrigger(AnimIds.Of(name));
    public void ResetTrigger(string name) => ResetTrigger(AnimIds.Of(name));
    public float GetFloat(string name) => GetFloat(AnimIds.Of(name));
    public int GetInt(string name) => GetInt(AnimIds.Of(name));
    public bool GetBool(string name) => GetBool(AnimIds.Of(name));

    public void SetFloat(int id, float value)
    {
        var i = Slot(id, AnimParamType.Float);
        // A NaN kept here could reach the normalised time through a speed parameter and stay
        // there, so non-finite values become 0.
        if (i >= 0) _values[i] = float.IsFinite(value) ? value : 0f;
    }

    public void SetInt(int id, int value)
    {
        var i = Slot(id, AnimParamType.Int);
        if (i >= 0) _values[i] = value;
    }

    public void SetBool(int id, bool value)
    {
        var i = Slot(id, AnimParamType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    /// <summary>Latches the trigger until a transition consumes it; setting it again meanwhile changes nothing.</summary>
    public void SetTrigger(int id)
    {
        var i = Slot(id, AnimParamType.Trigger);
        if (i >= 0) _values[i] = 1f;
    }

    public void ResetTrigger(int id)
    {
        var i = Slot(id, AnimParamType.Trigger);
        if (i >= 0) _values[i] = 0f;
    }

    public float GetFloat(int id) { var i = Slot(id, AnimParamType.Float); return i >= 0 ? _values[i] : 0f; }
    public int GetInt(int id) { var i = Slot(id, AnimParamType.Int); return i >= 0 ? (int)_values[i] : 0; }
    public bool GetBool(int id) { var i = Slot(id, AnimParamType.Bool); return i >= 0 && _values[i] != 0f; }
    /// <summary>Whether a trigger is latched (set and not yet consumed).</summary>
    public bool IsTriggerSet(int id) { var i = Slot(id, AnimParamType.Trigger); return i >= 0 && _values[i] != 0f; }
    public bool IsTriggerSet(string name) => IsTriggerSet(AnimIds.Of(name));

    /// <summary>
    /// Gives the parameter's index in _values, or -1 with a warning when the controller or
    /// parameter is missing or the type differs. Setters then do nothing and getters return 0 or
    /// false; there is no conversion, so SetFloat on an Int parameter is ignored.
    /// </summary>
    private int Slot(int id, AnimParamType type)
    {
        var c = _controller;
        if (c is null)
        {
            Warn(id, $"Animator on {Name} has no controller; parameter '{AnimIds.NameOf(id)}' ignored.");
            return -1;
        }
        var i = c.IndexOf(id);
        if (i < 0)
        {
            Warn(id, $"Controller {c.Name} on {Name} has no parameter '{AnimIds.NameOf(id)}'.");
            return -1;
        }
        if (c.Parameters[i].Type != type)
        {
            Warn(id, $"Parameter '{AnimIds.NameOf(id)}' of {c.Name} is a {c.Parameters[i].Type}, not a {type}.");
            return -1;
        }
        EnsureValues(c);
        return i;
    }

    /// <summary>
    /// The key leaves out the message, so two different problems with the same id on one controller
    /// log only the first.
    /// </summary>
    private void Warn(int id, string message)
    {
        // Game code sets some parameters every frame: one warning per controller and name is enough.
        lock (Warned)
            if (!Warned.Add((_controller, id))) return;
        Log.Warning(message, this);
    }

    private void EnsureValues(AnimatorController c)
    {
        // A differing count means the array does not fit this controller; the new one starts from
        // the defaults and drops values set before.
        if (_values.Length == c.Parameters.Count) return;
        _values = new float[c.Parameters.Count];
        for (var i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].Default;
    }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        // Restarting first means the state is entered and the rig posed before the module is told
        // of this animator.
        Restart();
        World.Current.GetModule<AnimatorModule>().Add(this);
    }

    protected internal override void OnDisabled() => World.Current.GetModule<AnimatorModule>().Remove(this);

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void Restart()
    {
        // Cleared before the controller check, so without a controller Step returns at once and
        // CurrentState is empty.
        _state = null;
        _blendFrom = null;
        _norm = 0f;
        _elapsed = 0f;
        var c = _controller;
        if (c is null) return;
        if (_values.Length != c.Parameters.Count) _values = new float[c.Parameters.Count];
        for (var i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].Default;
        if (c.DefaultState is { } d) Enter(d, 0f);
        Rig ??= SceneObject.GetComponentInChildren<AnimRig>(includeInactive: true);
        Rig?.ResetOverlay();
        Rig?.FindStandIn();
        // Poses now rather than at the next step, so a reused object does not keep its last pose
        // until then.
        ApplyPose();
    }

    /// <summary>Jumps to a state by name, at once and from its start.</summary>
    public void Play(string stateName)
    {
        var s = _controller?.FindState(stateName);
        if (s is null)
        {
            Warn(AnimIds.Of(stateName), $"Animator on {Name} has no state '{stateName}'.");
            return;
        }
        // A blend time of 0 also ends any blend under way. Events at time 0 wait for the next
        // step.
        Enter(s, 0f);
        ApplyPose();
    }

    // ---- stepping -------------------------------------------------------------------------------

    internal void Step(float scaledDelta, float unscaledDelta, PoseCuller? culling = null)
    {
        var state = _state;
        if (state is null) return;
        var dt = UseUnscaledTime ? unscaledDelta : scaledDelta;
        // The clock handed to the poses as seconds; it ignores the speed factors and runs on
        // across state changes.
        _elapsed += dt;

        var speed = state.Speed * Speed;
        if (state.SpeedParameterId != 0)
        {
            var pi = _controller!.IndexOf(state.SpeedParameterId);
            if (pi >= 0) speed *= _values[pi];
        }
        // Events fire only when later than prev, so on the first step prev lies just below 0 to
        // let an event at 0 through. Later steps start from _norm, which keeps it from firing
        // again.
        var prev = _fresh ? -1e-6f : _norm;
        _fresh = false;
        // With dt 0.1, speed 2 and length 0.5 the time grows by 0.4.
        _norm += dt * speed / state.Length;

        if (state.EventArray.Length > 0 && _norm > prev)
        {
            FireEvents(state, prev, _norm);
            // A receiver may have swapped the controller, jumped to a state or switched the animator off.
            if (!ReferenceEquals(_state, state) || !IsEnabledRunning) return;
        }

        if (_blendFrom is { } from)
        {
            _blendElapsed += dt;
            // The state being left keeps moving so the blend does not start from a frozen pose,
            // but its events no longer fire.
            _blendFromNorm += dt * from.Speed * Speed / from.Length;
            if (_blendElapsed >= _blendSeconds) _blendFrom = null;
        }

        // Runs after time has advanced, so exit times see this step's value. A blend begun here
        // has weight 0, so this step still shows the old state's pose.
        TryTransition(state);
        // Culling skips only the posing; time, events and transitions have already been handled,
        // so an unposed animator stays in step.
        if (culling is null || culling.ShouldPose(this, ModuleSlot, Rig?.StandIn, ref _stoodIn)) ApplyPose();
    }

    /// <summary>
    /// Fires events in the interval after prev up to and including now. For a looping state with
    /// prev 0.9, now 1.3 and an event at 0.2, play 0 gives 0.2, which is skipped, and play 1 gives
    /// 1.2, which fires.
    /// </summary>
    private void FireEvents(AnimState state, float prev, float now)
    {
        var events = state.EventArray;
        // The clamp keeps the slightly negative prev of a first step from flooring to play -1.
        var firstLoop = state.Loop ? (int)MathF.Floor(Math.Max(0f, prev)) : 0;
        // One step covers at most four plays: from 0 to 10.5 only plays 0 to 3 fire. A state that
        // does not loop stays on play 0, so its events do not recur as time runs past 1.
        var lastLoop = state.Loop ? Math.Min((int)MathF.Floor(now), firstLoop + 3) : 0;
        for (var k = firstLoop; k <= lastLoop; k++)
        {
            for (var e = 0; e < events.Length; e++)
            {
                var at = k + events[e].NormalizedTime;
                if (at <= prev || at > now) continue;
                Dispatch(events[e].Name);
                // Checked after each event, so a state that a receiver has left sends no more of
                // them.
                if (!ReferenceEquals(_state, state) || !IsEnabledRunning) return;
            }
        }
    }

    /// <summary>Calls the receivers on the nearest object, from this one up through its parents, that has any.</summary>
    private void Dispatch(string eventName)
    {
        var isAttack = eventName == AnimEvents.Attack;
        for (var t = Transform; t is not null; t = t.ParentField)
        {
            var list = t.SceneObject.ComponentList;
            var found = false;
            var count = list.Count;
            // Components that a receiver appends are not called for this event, and the second
            // test stops the loop if the list shrinks.
            for (var i = 0; i < count && i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                if (c is IAnimEventReceiver r)
                {
                    // Set before the call, so a receiver that throws still ends the climb to the
                    // parents.
                    found = true;
                    try { r.OnAnimEvent(eventName); }
                    catch (Exception ex) { Log.Exception(ex, c); }
                }
                // Not an else: a component with both interfaces gets both calls for the attack
                // event.
                if (isAttack && c is IAnimAttackReceiver a)
                {
                    found = true;
                    try { a.AnimAttack(); }
                    catch (Exception ex) { Log.Exception(ex, c); }
                }
            }
            if (found) return;
        }
    }

    private void TryTransition(AnimState state)
    {
        var c = _controller!;
        // Any-state transitions come before the state's own, and within each list the first that
        // passes wins, so list order is priority.
        foreach (var t in c.AnyTransitionList)
        {
            // Without this, a condition that stays true would restart the state on every step.
            if (ReferenceEquals(t.To, state) && !t.CanRestartSelf) continue;
            if (Passes(t)) { Take(t); return; }
        }
        foreach (var t in state.TransitionList)
            if (Passes(t)) { Take(t); return; }
    }

    /// <summary>
    /// All conditions must hold; with none, the transition passes at once, or as soon as its exit
    /// time is reached.
    /// </summary>
    private bool Passes(AnimTransition t)
    {
        if (t.HasExitTime && _norm < t.ExitTime) return false;
        var c = _controller!;
        foreach (var cond in t.Conditions)
        {
            var i = c.IndexOf(cond.ParameterId);
            // A missing parameter fails the transition whatever the mode, even IsNotSet.
            if (i < 0) return false;
            EnsureValues(c);
            var v = _values[i];
            var ok = cond.Mode switch
            {
                AnimConditionMode.IsSet => v != 0f,
                AnimConditionMode.IsNotSet => v == 0f,
                AnimConditionMode.Greater => v > cond.Threshold,
                AnimConditionMode.Less => v < cond.Threshold,
                AnimConditionMode.EqualTo => v == cond.Threshold,
                AnimConditionMode.NotEqualTo => v != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimTransition t)
    {
        var c = _controller!;
        foreach (var cond in t.Conditions)
        {
            var i = c.IndexOf(cond.ParameterId);
            // Only triggers named in this transition's conditions are used up; others stay latched
            // for a later one.
            if (i >= 0 && c.Parameters[i].Type == AnimParamType.Trigger) _values[i] = 0f;
        }
        Enter(t.To, t.BlendSeconds);
    }

    private void Enter(AnimState next, float blendSeconds)
    {
        // During a blend, the current state becomes the one left and the earlier one is dropped.
        // Its time is saved before _norm is zeroed, so a state can also blend into its own
        // restart.
        if (_state is not null && blendSeconds > 0f)
        {
            _blendFrom = _state;
            _blendFromNorm = _norm;
            _blendElapsed = 0f;
            _blendSeconds = blendSeconds;
        }
        else _blendFrom = null;
        _state = next;
        _norm = 0f;
        _fresh = true;
    }

    private void ApplyPose()
    {
        var rig = Rig;
        if (rig is null || rig.IsDestroyed || _state is not { } s) return;
        var t = PoseTime(s, _norm);
        if (_blendFrom is { } from)
        {
            // With a blend of 0.12 seconds, 0.03 elapsed gives weight 0.25, a quarter of the way
            // to the new pose.
            var w = _blendSeconds <= 0f ? 1f : Mathx.Clamp01(_blendElapsed / _blendSeconds);
            rig.Apply(s.Pose, t, from.Pose, PoseTime(from, _blendFromNorm), w, _elapsed);
        }
        else rig.Apply(s.Pose, t, s.Pose, t, 1f, _elapsed);
    }

    /// <summary>
    /// Maps running time to 0 to 1: looping states keep the fraction, so 2.25 gives 0.25, while
    /// others hold their end pose, so 1.4 gives 1.
    /// </summary>
    private static float PoseTime(AnimState s, float norm) =>
        s.Loop ? norm - MathF.Floor(norm) : Mathx.Clamp01(norm);
}
