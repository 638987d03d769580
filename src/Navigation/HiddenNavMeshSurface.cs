using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Navigation;

/// <summary>The hidden-world twin of a <see cref="CustomNavMeshSurface"/>: the same mesh at the hidden translation, walkable there.</summary>
[DisallowMultiple]
public class HiddenNavMeshSurface : CustomBehaviour
{
    [DoNotCopy] private bool subscribed;
    [DoNotCopy] private CustomNavMeshSurface? customSurface;
    [DoNotCopy] private Action? _updateMesh, _updatePosition, _updateVisibility;

    public CustomNavMeshSurface? CustomSurface
    {
        get
        {
            if (!EngineObject.IsAlive(customSurface)) customSurface = Transform.Parent?.SceneObject.GetComponent<CustomNavMeshSurface>();
            return customSurface;
        }
        set => customSurface = value;
    }

    public void UpdateMesh()
    {
        if (CustomSurface is not { } c) return;
        (GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).SharedMesh = c.Mesh;
        World.Current.GetModule<NavigationWorld>().EnsureBuiltLater();
    }

    public void UpdateVisibility()
    {
        if (CustomSurface is null) return;
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = CustomNavMesh.RenderHidden;
    }

    public void UpdatePosition()
    {
        if (CustomSurface is not { } c) return;
        Transform.Position = c.Transform.Position + CustomNavMesh.HiddenTranslation;
        Transform.HasChanged = false;
        // Queries later in this frame must already see the ground where it now is.
        World.Current.GetModule<NavigationWorld>().EnsureBuiltLater();
    }

    public void TrySubscribe()
    {
        if (subscribed || CustomSurface is not { } c) return;
        subscribed = true;
        _updateMesh ??= UpdateMesh;
        _updatePosition ??= UpdatePosition;
        _updateVisibility ??= UpdateVisibility;
        c.onMeshUpdate += _updateMesh;
        CustomNavMesh.onRenderHiddenUpdate += _updateVisibility;
        CustomNavMesh.onHiddenTranslationUpdate += _updatePosition;
    }

    public void TryUnsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (customSurface is { } c) c.onMeshUpdate -= _updateMesh;
        CustomNavMesh.Unsubscribe(_updateVisibility, _updatePosition);
    }

    protected override void OnCustomEnable()
    {
        var c = CustomSurface;
        if (c is null)
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        if (!c.Enabled)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (GetComponent<MeshFilter>() is null) SceneObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() is null)
        {
            var r = SceneObject.AddComponent<MeshRenderer>();
            r.Material = CustomNavMesh.HiddenSurfaceMaterial;
            r.CastShadows = false;
        }
        (GetComponent<NavSurface>() ?? SceneObject.AddComponent<NavSurface>()).Enabled = true;
        UpdateMesh();
        UpdateVisibility();
        UpdatePosition();
        TrySubscribe();
    }

    protected override void OnCustomDisable() => TryUnsubscribe();

    protected override void OnCustomStart() => TrySubscribe();

    protected override void OnCustomUpdate()
    {
        if (!Transform.HasChanged || CustomSurface is not { } c) return;
        if (Transform.Parent != c.Transform) Transform.SetParent(c.Transform, worldPositionStays: true);
        UpdatePosition();
    }
}
