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

    /// <summary>
    /// Lowers the 3D view's resolution, step by step down to <see cref="MinRenderScale"/>, while frames
    /// keep running longer than <see cref="FrameBudgetMs"/>, and raises it back towards
    /// <see cref="RenderScale"/> once they are quick again: a heavy fight stays fluid at a softer
    /// picture instead of slowing down (off: always <see cref="RenderScale"/>).
    /// </summary>
    public bool AdaptiveScale { get; set; } = true;

    private float _minScale = 0.45f;

    /// <summary>The lowest share of the window's resolution <see cref="AdaptiveScale"/> goes down to.</summary>
    public float MinRenderScale
    {
        get => _minScale;
        set => _minScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 0.45f;
    }

    private float _budget = 30f;

    /// <summary>The frame length, in milliseconds, past which <see cref="AdaptiveScale"/> lowers the resolution (a little under 30 frames a second).</summary>
    public float FrameBudgetMs
    {
        get => _budget;
        set => _budget = float.IsFinite(value) ? Math.Clamp(value, 1f, 1000f) : 30f;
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

    private int _nearBudget = 60_000;

    /// <summary>
    /// How many triangles of near meshes a view may hold, counting objects that have a far mesh (0: no
    /// limit). Past it the farthest of them show their far meshes, from a frame later on, and the
    /// nearest keep their near look; the game's nights stay under it, a crowd packed in front of the
    /// camera does not.
    /// </summary>
    public int NearDetailBudget
    {
        get => _nearBudget;
        set => _nearBudget = Math.Max(0, value);
    }

    private int _crowdBudget = 30_000;

    /// <summary>
    /// How many triangles a view may hold of model parts that have a stand-in (as drawn, near or far;
    /// 0: stand-ins never shown). Past it the farthest models are drawn as their one stand-in mesh
    /// each instead of their parts, and the nearest keep their parts.
    /// </summary>
    public int CrowdBudget
    {
        get => _crowdBudget;
        set => _crowdBudget = Math.Max(0, value);
    }

    /// <summary>
    /// Draws stand-ins as pictures of their figure, made once per stand-in mesh from every side, on a
    /// quad each (off draws their meshes, for comparison).
    /// </summary>
    public bool Impostors { get; set; } = true;

    /// <summary>
    /// The draw list passes over the parts of models it draws as their stand-ins, counting them only,
    /// instead of placing them in full and dropping them after (off only to compare the two; the picture
    /// is the same). For every window at once, since the benchmark switches it between frames.
    /// </summary>
    public static bool StoodInPartsPassedOver { get; set; } = true;

    /// <summary>
    /// Draws each opaque batch's objects nearest first, so that the pixels they hide fail the depth test
    /// before they are shaded (off keeps the scene's order, for comparison).
    /// </summary>
    public bool NearestFirst { get; set; } = true;

    /// <summary>Where the colour pass smooths stair-steps along edges (see <see cref="Engine.Desktop.EdgeSmoothing"/>).</summary>
    public EdgeSmoothing EdgeSmoothing { get; set; } = EdgeSmoothing.AtFullSize;

    /// <summary>Leaves part of the lit pass's work out, to measure what it costs (see <see cref="LitPassProbe"/>); off for play.</summary>
    public LitPassProbe LitProbe { get; set; } = LitPassProbe.Off;
}

/// <summary>
/// Takes one kind of work out of the lit pass, so a benchmark can tell, in one process, what the rest
/// costs: the picture is wrong under every probe but <see cref="Off"/>.
/// </summary>
public enum LitPassProbe
{
    Off,
    /// <summary>Every mesh clipped to one pixel: what is left is the driver's vertex work and triangle set-up.</summary>
    GeometryOnly,
    /// <summary>Pixels take their vertex colour: what is left is rasterising, the depth test and the pixel writes.</summary>
    FlatShading,
    /// <summary>The lit program without its reads of the shadow map (everything lit by the sun).</summary>
    NoShadowReads,
}

/// <summary>
/// When the colour pass smooths stair-steps along the 3D view's edges. Smoothing reads each scene
/// texel's neighbours, so it runs at the scene's size: at full size that is the colour pass itself,
/// but a smaller view needs a pass of its own before the stretch, and the stretch's filtering already
/// softens its stair-steps: there smoothing changes under one pixel in a hundred and adds two
/// thirds or more to the colour pass.
/// </summary>
public enum EdgeSmoothing
{
    Off,
    /// <summary>Only when the 3D view is drawn at the window's own size (a render scale of one).</summary>
    AtFullSize,
    /// <summary>At every render scale, a smaller view smoothed before it is stretched.</summary>
    Always,
}
