using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Navigation;

/// <summary>The hidden-world twin of a <see cref="CustomNavMeshObstacle"/>: a child object at the hidden translation.</summary>
[DisallowMultiple]
public class HiddenNavMeshObstacle : CustomBehaviour
{
    [DoNotCopy] private bool subscribed;
    [DoNotCopy] private CustomNavMeshObstacle? customObstacle;
    [DoNotCopy] private NavObstacle? _obstacle;
    [DoNotCopy] private Action? _updateObstacle, _updateMesh, _updatePosition, _updateVisibility;
    [DoNotCopy] private (NavObstacleShape shape, Vector3 size, Vector3 center)? _meshKey;

    public CustomNavMeshObstacle? CustomObstacle
    {
        get
        {
            if (!EngineObject.IsAlive(customObstacle)) customObstacle = Transform.Parent?.SceneObject.GetComponent<CustomNavMeshObstacle>();
            return customObstacle;
        }
        set => customObstacle = value;
    }

    public NavObstacle NavMeshObstacle
    {
        get
        {
            if (EngineObject.IsAlive(_obstacle)) return _obstacle!;
            _obstacle = GetComponent<NavObstacle>() ?? SceneObject.AddComponent<NavObstacle>();
            if (CustomObstacle is { } c) CustomNavMeshObstacle.TransferObstacleValues(c, _obstacle);
            return _obstacle;
        }
    }

    public void UpdateObstacle()
    {
        if (CustomObstacle is { } c) CustomNavMeshObstacle.TransferObstacleValues(c, NavMeshObstacle);
    }

    public void UpdateMesh()
    {
        if (CustomObstacle is null) return;
        var o = NavMeshObstacle;
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        // A revived twin keeps its mesh when nothing about the shape changed.
        var key = (o.Shape, o.Size, o.Center);
        if (_meshKey == key && filter.SharedMesh is not null) return;
        Mesh mesh;
        switch (o.Shape)
        {
            case NavObstacleShape.Capsule:
                mesh = PrimitiveMeshes.CreateScaledMesh(PrimitiveMeshes.Capsule, new Vector3(2 * o.Radius, o.Height, 2 * o.Radius));
                break;
            case NavObstacleShape.Box:
                mesh = PrimitiveMeshes.CreateScaledMesh(PrimitiveMeshes.Cube, o.Size);
                break;
            default:
                return;
        }
        if (o.Center.LengthSquared() >= 1e-10f) mesh = PrimitiveMeshes.Offset(mesh, o.Center);
        filter.SharedMesh = mesh;
        _meshKey = key;
    }

    public void UpdateVisibility()
    {
        if (CustomObstacle is null) return;
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = CustomNavMesh.RenderHidden;
    }

    public void UpdatePosition()
    {
        if (CustomObstacle is not { } c) return;
        Transform.Position = c.Transform.Position + CustomNavMesh.HiddenTranslation;
        Transform.HasChanged = false;
    }

    /// <summary>The custom obstacle's centre scaled by its local scale.</summary>
    public Vector3 CalculateCenterTranslation()
        => CustomObstacle is { } c ? c.Center * c.Transform.LocalScale : Vector3.Zero;

    public void TrySubscribe()
    {
        if (subscribed || CustomObstacle is not { } c) return;
        subscribed = true;
        _updateObstacle ??= UpdateObstacle;
        _updateMesh ??= UpdateMesh;
        _updatePosition ??= UpdatePosition;
        _updateVisibility ??= UpdateVisibility;
        c.onChange += _updateObstacle;
        c.onSizeChange += _updateMesh;
        c.onCenterChange += _updatePosition;
        // A moved centre moves the drawn shape too, or the twin would show a stale mesh.
        c.onCenterChange += _updateMesh;
        CustomNavMesh.onRenderHiddenUpdate += _updateVisibility;
        CustomNavMesh.onHiddenTranslationUpdate += _updatePosition;
    }

    public void TryUnsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (customObstacle is { } c)
        {
            c.onChange -= _updateObstacle;
            c.onSizeChange -= _updateMesh;
            c.onCenterChange -= _updatePosition;
            c.onCenterChange -= _updateMesh;
        }
        CustomNavMesh.Unsubscribe(_updateVisibility, _updatePosition);
    }

    protected override void OnCustomEnable()
    {
        var c = CustomObstacle;
        if (c is null)
        {
            // An orphan twin left behind in a scene removes itself.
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
            r.Material = CustomNavMesh.HiddenObstacleMaterial;
            r.CastShadows = false;
        }
        NavMeshObstacle.Enabled = true;
        UpdateObstacle();
        UpdateMesh();
        UpdateVisibility();
        UpdatePosition();
        TrySubscribe();
    }

    protected override void OnCustomDisable()
    {
        TryUnsubscribe();
        if (EngineObject.IsAlive(_obstacle)) _obstacle!.Enabled = false;
    }

    protected override void OnCustomStart() => TrySubscribe();

    protected override void OnCustomUpdate()
    {
        if (!Transform.HasChanged || CustomObstacle is not { } c) return;
        if (Transform.Parent != c.Transform) Transform.SetParent(c.Transform, worldPositionStays: true);
        UpdatePosition();
    }
}
