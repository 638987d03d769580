namespace Engine;

/// <summary>Sets the order in which a behaviour's callbacks run relative to others: lower runs first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
