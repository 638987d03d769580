namespace Engine.Rendering;

/// <summary>Holds the mesh an object shows or is built from.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;
}
