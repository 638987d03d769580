namespace Engine;

/// <summary>
/// Root of everything the engine owns (scene objects, components, assets). Destruction is explicit
/// and observable: a destroyed object stays a valid C# reference but reads as gone.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object was destroyed (immediately, or at the end of the frame it was marked).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Null-safe alive check: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Sets the order in which a behaviour's callbacks run relative to others: lower runs first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Only one component of the marked type may live on one scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute;

/// <summary>A field the template copier leaves at the copy's own initial value (run-time bookkeeping).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DoNotCopyAttribute : Attribute;
