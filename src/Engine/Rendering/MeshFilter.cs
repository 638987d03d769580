namespace Engine.Rendering;

/// <summary>Holds the mesh an object shows or is built from.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;

    /// <summary>
    /// A lighter mesh shown instead of <see cref="SharedMesh"/> when the object's centre is more than
    /// <see cref="FarDistance"/> from the camera (scaled by the renderer's detail setting); null keeps one mesh.
    /// </summary>
    public Mesh? FarMesh;

    public float FarDistance = float.PositiveInfinity;

    /// <summary>
    /// The object whose position decides whether this one is near or far, instead of this one's own
    /// centre: a figure's root, so all its parts change look at once; null (or destroyed) uses the centre.
    /// </summary>
    public Transform? DetailAnchor;
}
