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

    /// <summary>
    /// On a part of a model: the one mesh that stands in for all of the model's parts when a view holds
    /// more of such parts' triangles than the renderer's crowd budget allows; the farthest models are
    /// then drawn as their stand-in alone, the parts left out. Null: the part is never replaced. The
    /// part and its stand-in should share a <see cref="DetailAnchor"/>, so they are judged at one distance.
    /// </summary>
    public MeshFilter? StandIn;

    /// <summary>On a stand-in itself (see <see cref="StandIn"/>): it is drawn only while it replaces its parts.</summary>
    public bool IsStandIn;
}
