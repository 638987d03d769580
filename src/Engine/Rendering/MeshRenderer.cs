using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws the object's mesh with one material per slot; property blocks per slot override material values.</summary>
public class MeshRenderer : Behaviour, IKeptIndex
{
    public Material[] Materials = [new Material()];
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    [DoNotCopy] private MaterialPropertyBlock?[] _blocks = [];
    [DoNotCopy] private MeshFilter? _filter;
    [DoNotCopy] internal int RegistryIndex = -1;
    /// <summary>What a renderer backend keeps about this renderer from frame to frame (bounds, batch, shadow state); the engine never reads it.</summary>
    [DoNotCopy] internal object? DrawState;
    int IKeptIndex.KeptIndex { get => RegistryIndex; set => RegistryIndex = value; }

    /// <summary>The mesh of this object's filter (null when it has none).</summary>
    public Mesh? Mesh => Filter?.SharedMesh;

    /// <summary>This object's mesh filter, found once and again after it was destroyed.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>Subclasses that override this must call the base so the renderer sees them.</summary>
    protected internal override void OnEnabled()
    {
        RenderRegistry.Current.Add(this);
        // A stand-in off for a while (a pooled unit) comes back somewhere else: its old looks are stale.
        if (Filter is { IsStandIn: true } f) f.ForgetLooks();
    }

    protected internal override void OnDisabled()
    {
        RenderRegistry.Current.Remove(this);
        // Its parts are drawn from the next frame on, so their animator must pose them again.
        if (Filter is { IsStandIn: true } f) f.ForgetLooks();
    }

    public Material Material
    {
        get => Materials.Length > 0 ? Materials[0] : (Materials = [new Material()])[0];
        set { if (Materials.Length == 0) Materials = [value]; else Materials[0] = value; }
    }

    /// <summary>Reads the property block of a material slot into <paramref name="into"/> (cleared when none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into, int slot = 0)
    {
        if (slot < _blocks.Length && _blocks[slot] is { } b) into.CopyFrom(b);
        else into.Clear();
    }

    public void SetPropertyBlock(MaterialPropertyBlock block, int slot = 0)
    {
        if (slot >= _blocks.Length) Array.Resize(ref _blocks, slot + 1);
        (_blocks[slot] ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    public MaterialPropertyBlock? PropertyBlockOf(int slot) => slot < _blocks.Length ? _blocks[slot] : null;

    /// <summary>Value lookup order: property block, then material, then globals.</summary>
    public bool TryGetValue(int slot, int id, out Vector4 value)
    {
        if (slot < _blocks.Length && _blocks[slot] is { } b && b.TryGet(id, out value)) return true;
        if (slot < Materials.Length && Materials[slot].Properties.TryGet(id, out value)) return true;
        return ShaderGlobals.TryGet(id, out value);
    }

    protected internal override void OnCopied(Component source)
    {
        var src = (MeshRenderer)source;
        _blocks = new MaterialPropertyBlock?[src._blocks.Length];
        for (var i = 0; i < _blocks.Length; i++)
            if (src._blocks[i] is { } b) { _blocks[i] = new MaterialPropertyBlock(); _blocks[i]!.CopyFrom(b); }
    }
}
