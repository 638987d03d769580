using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Navigation;

/// <summary>
/// Marks a walkable mesh of the scene: the engine grid walks on it here, and its hidden twin at the
/// hidden translation gives the hidden world the same ground.
/// </summary>
[DisallowMultiple]
public class CustomNavMeshSurface : CustomBehaviour
{
    public Mesh? mesh;
    [DoNotCopy] private MeshFilter? _filter;
    [DoNotCopy] private HiddenNavMeshSurface? _hidden;

    public event Action? onMeshUpdate;

    public MeshFilter MeshFilter
    {
        get
        {
            if (EngineObject.IsAlive(_filter)) return _filter!;
            _filter = GetComponent<MeshFilter>();
            if (_filter is null)
            {
                _filter = SceneObject.AddComponent<MeshFilter>();
                _filter.SharedMesh = mesh;
            }
            return _filter;
        }
    }

    public Mesh? Mesh
    {
        get
        {
            if (mesh is null && GetComponent<MeshFilter>() is { SharedMesh: { } shared }) mesh = shared;
            return mesh;
        }
        set
        {
            mesh = value;
            MeshFilter.SharedMesh = value;
            onMeshUpdate?.Invoke();
        }
    }

    public HiddenNavMeshSurface? HiddenSurface
    {
        get
        {
            if (!EngineObject.IsAlive(_hidden)) _hidden = this.GetComponentInImmediateChildren<HiddenNavMeshSurface>();
            return _hidden;
        }
        set => _hidden = value;
    }

    /// <summary>Destroys at once the first surface twin among the direct children of <paramref name="root"/>.</summary>
    public static void TryDestroyHiddenSurfaceChild(Component root)
    {
        var twin = root.GetComponentInImmediateChildren<HiddenNavMeshSurface>();
        if (twin is not null) SceneObject.DestroyImmediate(twin.SceneObject);
    }

    [DoNotCopy] private string? _namesFor, _hiddenName, _unusedName;

    /// <summary>"(Hidden) " or "(Unused) " followed by this object's name, made once per name.</summary>
    private string TwinName(bool hidden)
    {
        if (_namesFor != Name)
        {
            _namesFor = Name;
            _hiddenName = "(Hidden) " + Name;
            _unusedName = "(Unused) " + Name;
        }
        return hidden ? _hiddenName! : _unusedName!;
    }

    protected override void OnCustomEnable()
    {
        if (GetComponent<MeshRenderer>() is null) SceneObject.AddComponent<MeshRenderer>();
        if (Mesh is { } m && MeshFilter.SharedMesh is null) MeshFilter.SharedMesh = m;
        // The visible ground is walkable too: the king and the units' duplicate agents move on it.
        var walk = GetComponent<NavSurface>() ?? SceneObject.AddComponent<NavSurface>();
        walk.Enabled = true;
        var name = TwinName(hidden: true);
        var twin = HiddenSurface;
        if (twin is not null)
        {
            twin.SceneObject.Name = name;
            twin.SceneObject.SetActive(true);
            twin.Enabled = true;
        }
        else
        {
            var o = SceneObject.CreateChild(SceneObject, name);
            o.Layer = SceneObject.Layer;
            HiddenSurface = o.AddComponent<HiddenNavMeshSurface>();
        }
    }

    protected override void OnCustomDisable()
    {
        if (GetComponent<NavSurface>() is { } walk) walk.Enabled = false;
        var twin = HiddenSurface;
        if (twin is null) return;
        twin.SceneObject.Name = TwinName(hidden: false);
        twin.SceneObject.SetActive(false);
        twin.Enabled = false;
    }
}
