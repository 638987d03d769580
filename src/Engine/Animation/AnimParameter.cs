namespace Engine.Animation;

public sealed class AnimParameter
{
    public AnimParameter(string name, AnimParamType type, float defaultValue)
    {
        Name = name;
        Id = AnimIds.Of(name);
        Type = type;
        Default = defaultValue;
    }

    public string Name { get; }
    public int Id { get; }
    public AnimParamType Type { get; }
    /// <summary>The value at start and after every restart: the number for floats and ints, 1 or 0 for bools.</summary>
    public float Default { get; }
}
