namespace Engine;

/// <summary>
/// A component with an enabled switch and lifecycle callbacks. Game scripts and the engine's widgets,
/// renderers, colliders and agents derive from it.
/// Order: created (once, on first activation, even when switched off), enabled, first frame (once, at
/// the start of the next frame in which it is active and enabled), every frame, after every frame,
/// fixed step, disabled, destroyed (only if created ran).
/// </summary>
public abstract class Behaviour : Component
{
    [DoNotCopy] private bool _enabled = true;
    [DoNotCopy] internal bool IsEnabledRunning;   // OnEnabled ran and OnDisabled has not yet
    [DoNotCopy] internal bool Started;
    [DoNotCopy] internal bool InStartQueue;
    [DoNotCopy] internal bool InUpdateLists;
    [DoNotCopy] internal long HierarchyOrder;
    [DoNotCopy] private BehaviourTypeInfo? _typeInfo;

    internal BehaviourTypeInfo TypeInfo => _typeInfo ??= BehaviourTypeInfo.Of(GetType());

    /// <summary>The enabled switch. Switching it runs OnEnabled/OnDisabled when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.OnBehaviourSwitch(this);
        }
    }

    internal bool EnabledField
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && ObjectOrNull is { ActiveInHierarchy: true };

    public int ExecutionOrder => TypeInfo.Order;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnAfterUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a frame-stepped routine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => World.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so idle callbacks cost nothing.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> Cache = new();

    public int Order { get; private init; }
    public bool HasUpdate { get; private init; }
    public bool HasAfterUpdate { get; private init; }
    public bool HasFixedStep { get; private init; }
    public bool HasFirstFrame { get; private init; }

    public static BehaviourTypeInfo Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                Order = (Attribute.GetCustomAttribute(type, typeof(ExecutionOrderAttribute), true) as ExecutionOrderAttribute)?.Order ?? 0,
                HasUpdate = Overrides(type, nameof(Behaviour.OnUpdate)),
                HasAfterUpdate = Overrides(type, nameof(Behaviour.OnAfterUpdate)),
                HasFixedStep = Overrides(type, nameof(Behaviour.OnFixedStep)),
                HasFirstFrame = Overrides(type, nameof(Behaviour.OnFirstFrame)),
            };
            Cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
