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
