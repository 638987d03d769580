namespace Engine.Desktop;

/// <summary>
/// How much the window's drawing costs: a machine setting, not part of a scene's look, so it lives
/// with the renderer and stays the same across worlds and scenes.
/// </summary>
public sealed class RenderQuality
{
    private float _scale = 0.75f;

    /// <summary>
    /// The 3D view's resolution as a share of the window's (0.25 to 1); the colour pass stretches it
    /// over the window and the UI is always drawn at full size.
    /// </summary>
    public float RenderScale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 0.75f;
    }

    private int _shadowMap = 1024;

    /// <summary>Width and height of the shadow map in texels (a power of two from 256 to 4096).</summary>
    public int ShadowMapSize
    {
        get => _shadowMap;
        set => _shadowMap = (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, value)), 256u, 4096u);
    }

    /// <summary>Shadow edges blended over about two texels of the shadow map (off: one texel, a little cheaper per pixel).</summary>
    public bool SoftShadows { get; set; } = true;

    /// <summary>Keeps the last shadow map while its box and casters are unchanged (off redraws it every frame, for comparison).</summary>
    public bool ReuseShadowMap { get; set; } = true;

    private float _farDetail = 1f;

    /// <summary>
    /// Multiplies the distance past which objects show their far meshes (0.5 to infinity; infinity
    /// always draws the near ones).
    /// </summary>
    public float FarDetailDistance
    {
        get => _farDetail;
        set => _farDetail = float.IsNaN(value) ? 1f : Math.Max(0.5f, value);
    }

    /// <summary>Smooths stair-steps along edges in the colour pass.</summary>
    public bool EdgeSmoothing { get; set; } = true;
}
