namespace DSystem.Attributes;

// Kept so that classes authored with these marks still compile; the injector gives them no meaning.

[AttributeUsage(AttributeTargets.All, Inherited = true)]
public sealed class ListenerInterfaceAttribute : Attribute;

[AttributeUsage(AttributeTargets.All, Inherited = true)]
public sealed class ProviderInterfaceAttribute : Attribute;

[AttributeUsage(AttributeTargets.All)]
public sealed class SubscribeAttribute : Attribute;

[AttributeUsage(AttributeTargets.All)]
public sealed class UnSubscribeAttribute : Attribute;
