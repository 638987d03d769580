namespace Engine;

/// <summary>A field the template copier leaves at the copy's own initial value (run-time bookkeeping).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DoNotCopyAttribute : Attribute;
