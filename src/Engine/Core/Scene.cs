namespace Engine;

/// <summary>A loaded scene: its build index, name and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>True while loaded; false once it starts unloading.</summary>
    public bool IsLoaded { get; internal set; }

    // The range of hierarchy numbers this scene's behaviours were given at the last full numbering;
    // empty until then.
    internal long OrderBase;
    internal long OrderEnd;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public IReadOnlyList<SceneObject> RootObjects => RootList;
    public int RootCount => RootList.Count;

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
