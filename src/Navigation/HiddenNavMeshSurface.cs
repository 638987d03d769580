using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Navigation;

/// <summary>The hidden-world twin of a <see cref="CustomNavMeshSurface"/>: the same mesh at the hidden translation, walkable there.</summary>
[DisallowMultiple]
public class HiddenNavMeshSurface : HiddenChildTwin<CustomNavMeshSurface>
{
    [DoNotCopy] private Action? _updateMesh;

    public CustomNavMeshSurface? CustomSurface
    {
        get => Owner;
        set => Owner = value;
    }

    public void UpdateMesh()
    {
        if (CustomSurface is not { } c) return;
        GetOrAddComponent<MeshFilter>().SharedMesh = c.Mesh;
        World.Current.GetModule<NavigationWorld>().EnsureBuiltLater();
    }

    public override void UpdatePosition()
    {
        if (CustomSurface is null) return;
        base.UpdatePosition();
        // Queries later in this frame must already see the ground where it now is.
        World.Current.GetModule<NavigationWorld>().EnsureBuiltLater();
    }

    protected override Material TwinMaterial => CustomNavMesh.HiddenSurfaceMaterial;

    protected override void SubscribeToOwner()
    {
        _updateMesh ??= UpdateMesh;
        CustomSurface!.onMeshUpdate += _updateMesh;
    }

    protected override void UnsubscribeFromOwner()
    {
        if (LinkedOwner is { } c) c.onMeshUpdate -= _updateMesh;
    }

    protected override void RefreshFromOwner()
    {
        GetOrAddComponent<NavSurface>().Enabled = true;
        UpdateMesh();
    }
}
