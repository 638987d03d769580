namespace Engine;

/// <summary>Only one component of the marked type may live on one scene object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute;
