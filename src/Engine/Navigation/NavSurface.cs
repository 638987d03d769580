using System.Numerics;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// Marks the mesh of this object's mesh filter (or <see cref="Mesh"/>, when set) as walkable ground.
/// The grid is rebuilt when the surface is enabled, disabled, moved or its mesh changes.
/// </summary>
[DisallowMultiple]
public sealed class NavSurface : Behaviour
{
    private Mesh? _mesh;
    private int _area;
    [DoNotCopy] internal bool WarnedEmpty;
    [DoNotCopy] private Matrix4x4 _lastMatrix;
    [DoNotCopy] private Mesh? _lastMesh;
    [DoNotCopy] private int _lastVersion = -1;

    /// <summary>Mesh to rasterise instead of the mesh filter's.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; Module?.MarkDirty(); }
    }

    /// <summary>Area index 0-31 written into the cells (queries filter by a mask of these bits).</summary>
    public int Area
    {
        get => _area;
        set { _area = Math.Clamp(value, 0, 31); Module?.MarkDirty(); }
    }

    private NavigationWorld? Module => IsEnabledRunning ? World.Current.GetModule<NavigationWorld>() : null;

    internal Mesh? SourceMesh => _mesh ?? GetComponent<MeshFilter>()?.SharedMesh;

    internal bool SourceChanged()
    {
        var mesh = SourceMesh;
        return mesh != _lastMesh || (mesh is not null && mesh.Version != _lastVersion) || Transform.LocalToWorldMatrix != _lastMatrix;
    }

    internal void RememberSource()
    {
        _lastMesh = SourceMesh;
        _lastVersion = _lastMesh?.Version ?? -1;
        _lastMatrix = Transform.LocalToWorldMatrix;
    }

    protected internal override void OnEnabled() => World.Current.GetModule<NavigationWorld>().AddSurface(this);

    protected internal override void OnDisabled() => World.Current.GetModule<NavigationWorld>().RemoveSurface(this);
}
