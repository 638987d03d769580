namespace Engine.Resources;

/// <summary>Looks assets up by name for <see cref="Assets"/>; the first provider that knows a name wins.</summary>
public interface IAssetProvider
{
    /// <summary>The asset of <paramref name="type"/> called <paramref name="name"/>, or null.</summary>
    object? Load(string name, Type type);
}
