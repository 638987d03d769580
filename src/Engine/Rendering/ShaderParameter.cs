namespace Engine.Rendering;

/// <summary>One shader parameter the engine reads, under a name that can be changed before it is set.</summary>
public sealed class ShaderParameter
{
    private string _name;

    public ShaderParameter(string name)
    {
        _name = name;
        Id = ShaderIds.Get(name);
    }

    public string Name
    {
        get => _name;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _name = value;
            Id = ShaderIds.Get(value);
        }
    }

    /// <summary>The id the renderer looks the value up by (see <see cref="ShaderIds"/>).</summary>
    public int Id { get; private set; }

    public override string ToString() => _name;
}
