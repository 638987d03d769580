/*
 * Mirrors an obstacle of the visible world as an engine obstacle plus a mesh that draws its shape.
 * The base class finds the owner, and on enable it calls RefreshFromOwner and then subscribes.
 * From then on the owner's events copy values into the engine obstacle, rebuild the mesh or move
 * the twin. The mesh is built from the engine obstacle's values and not the owner's, so the values
 * must be copied first.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Navigation;

/// <summary>The hidden-world twin of a <see cref="CustomNavMeshObstacle"/>: a child object at the hidden translation.</summary>
[DisallowMultiple]
public class HiddenNavMeshObstacle : HiddenChildTwin<CustomNavMeshObstacle>
{
    [DoNotCopy] private NavObstacle? _obstacle;
    [DoNotCopy] private Action? _updateObstacle, _updateMesh;
    /// <summary>
    /// Shape, size and centre that the present mesh was built from; null until one has been built.
    /// </summary>
    [DoNotCopy] private (NavObstacleShape shape, Vector3 size, Vector3 center)? _meshKey;

    public CustomNavMeshObstacle? CustomObstacle
    {
        get => Owner;
        set => Owner = value;
    }

    public NavObstacle NavMeshObstacle
    {
        get
        {
            if (EngineObject.IsAlive(_obstacle)) return _obstacle!;
            _obstacle = GetOrAddComponent<NavObstacle>();
            // A newly fetched obstacle takes the owner's values at once, so UpdateMesh never reads
            // an unfilled one.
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
        var filter = GetOrAddComponent<MeshFilter>();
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
        // Compares a squared length, so a centre within 0.00001 of the origin counts as none and
        // the extra mesh copy is spared.
        if (o.Center.LengthSquared() >= 1e-10f) mesh = PrimitiveMeshes.Offset(mesh, o.Center);
        filter.SharedMesh = mesh;
        _meshKey = key;
    }

    /// <summary>The custom obstacle's centre scaled by its local scale.</summary>
    public Vector3 CalculateCenterTranslation()
        => CustomObstacle is { } c ? c.Center * c.Transform.LocalScale : Vector3.Zero;

    protected override Material TwinMaterial => CustomNavMesh.HiddenObstacleMaterial;

    protected override void SubscribeToOwner()
    {
        var c = CustomObstacle!;
        _updateObstacle ??= UpdateObstacle;
        _updateMesh ??= UpdateMesh;
        c.onChange += _updateObstacle;
        c.onSizeChange += _updateMesh;
        c.onCenterChange += PositionHandler;
        // A moved centre moves the drawn shape too, or the twin would show a stale mesh.
        c.onCenterChange += _updateMesh;
    }

    protected override void UnsubscribeFromOwner()
    {
        // Uses the last linked owner, since looking one up could find a different parent from the
        // one subscribed to.
        if (LinkedOwner is not { } c) return;
        c.onChange -= _updateObstacle;
        c.onSizeChange -= _updateMesh;
        c.onCenterChange -= PositionHandler;
        c.onCenterChange -= _updateMesh;
    }

    protected override void RefreshFromOwner()
    {
        NavMeshObstacle.Enabled = true;
        // Has to precede UpdateMesh, which reads the shape from the engine obstacle.
        UpdateObstacle();
        UpdateMesh();
    }

    protected override void OnCustomDisable()
    {
        base.OnCustomDisable();
        // Checks the field so that disabling never adds an obstacle.
        if (EngineObject.IsAlive(_obstacle)) _obstacle!.Enabled = false;
    }
}
