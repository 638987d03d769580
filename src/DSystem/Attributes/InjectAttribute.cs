namespace DSystem.Attributes;

/// <summary>
/// On a class: its components found in a scene get their marked fields filled (subclasses count as
/// marked). On an instance field: the field is filled from the registry or the object's own hierarchy.
/// Properties accept the mark but are never filled.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute;
