namespace DSystem.Attributes;

/// <summary>
/// Marks a class the injector creates once at start-up (a system), or, with a resource name,
/// a settings asset it loads by that name instead of creating it. Subclasses inherit the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class AutoRegistryAttribute : Attribute
{
    public AutoRegistryAttribute() { }

    public AutoRegistryAttribute(int order) => Order = order;

    public AutoRegistryAttribute(string fileScriptable) => NameScriptable = fileScriptable ?? "";

    /// <summary>Sort key of the start-up registration; lower first, ties keep the module's type order.</summary>
    public int Order { get; }

    /// <summary>When set, the class is a settings asset loaded under this name rather than created.</summary>
    public string NameScriptable { get; } = "";
}
