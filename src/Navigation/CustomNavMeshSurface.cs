using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Navigation;

/// <summary>
/// Marks a walkable mesh of the scene: the engine grid walks on it here, and its hidden twin at the
/// hidden translation gives the hidden world the same ground.
/// </summary>
[DisallowMultiple]
public class CustomNavMeshSurface : TwinOwner<HiddenNavMeshSurface>
{
    public Mesh? mesh;
    [DoNotCopy] private MeshFilter? _filter;

    public event Action? onMeshUpdate;

    public MeshFilter MeshFilter
    {
        get
        {
            if (EngineObject.IsAlive(_filter)) return _filter!;
            _filter = SceneObject.GetOrAddComponent<MeshFilter>(out var added);
            if (added) _filter.SharedMesh = mesh;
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
        get => Twin;
        set => Twin = value;
    }

    /// <summary>Destroys at once the first surface twin among the direct children of <paramref name="root"/>.</summary>
    public static void TryDestroyHiddenSurfaceChild(Component root) => DestroyTwinChild(root);

    protected override void OnCustomEnable()
    {
        GetOrAddComponent<MeshRenderer>();
        if (Mesh is { } m && MeshFilter.SharedMesh is null) MeshFilter.SharedMesh = m;
        // The visible ground is walkable too: the king and the units' duplicate agents move on it.
        GetOrAddComponent<NavSurface>().Enabled = true;
        ShowTwin();
    }

    protected override void OnCustomDisable()
    {
        if (GetComponent<NavSurface>() is { } walk) walk.Enabled = false;
        RetireTwin();
    }
}
