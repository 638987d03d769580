namespace Engine.Rendering;

/// <summary>
/// A soft dark patch on the ground under an object, stretched away from the sun, in place of a cast
/// shadow: a crowd of units then costs one quad each instead of every mesh drawn again from the sun.
/// The object's renderers should not cast shadows themselves.
/// </summary>
public sealed class BlobShadow : Behaviour, IKeptIndex
{
    /// <summary>Half the patch's width, in world units at the object's scale of one.</summary>
    public float Radius = 0.5f;
    /// <summary>How dark the middle of the patch is, 0 to 1.</summary>
    public float Opacity = 0.5f;

    /// <summary>Which gathering of the ground last drew this shadow inside a mark's quad, so it is not drawn again on its own.</summary>
    [DoNotCopy] internal long DrawnWithMark;

    [DoNotCopy] private int _registryIndex = -1;
    int IKeptIndex.KeptIndex { get => _registryIndex; set => _registryIndex = value; }

    protected internal override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Current.Remove(this);
}
