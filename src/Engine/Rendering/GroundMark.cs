namespace Engine.Rendering;

/// <summary>The outline a <see cref="GroundMark"/> draws.</summary>
public enum GroundMarkShape
{
    /// <summary>A thin circle of the mark's radius.</summary>
    Ring,
    /// <summary>A thin square stood on its corner as the camera sees it, its tips a little past the radius, so it looks as large as the ring.</summary>
    Diamond,
}

/// <summary>
/// A flat coloured outline on the ground under an object, drawn with the blob shadows as one quad of
/// a single draw: a crowd's marks would otherwise be a mesh each, whose thin strips cost more to draw
/// than the rest of the figure.
/// </summary>
public sealed class GroundMark : Behaviour, IKeptIndex
{
    public GroundMarkShape Shape;
    /// <summary>The ring's radius, in world units at the object's scale of one.</summary>
    public float Radius = 1f;
    /// <summary>
    /// Only its colour is read, lit as the ground in open sun and fogged where the mark lies; a material
    /// shared by many marks recolours them all at once.
    /// </summary>
    public Material? Material;
    /// <summary>
    /// The blob shadow under the same object, drawn in the mark's own quad: a crowd then pays for one
    /// quad per object instead of two.
    /// </summary>
    public BlobShadow? Shadow;

    [DoNotCopy] private int _registryIndex = -1;
    int IKeptIndex.KeptIndex { get => _registryIndex; set => _registryIndex = value; }

    protected internal override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Current.Remove(this);
}
