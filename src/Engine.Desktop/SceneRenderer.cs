using System.Diagnostics;
using Engine.Desktop.Passes;
using Engine.Desktop.Ui;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the world in the frame's render phase. Cameras with target textures go first; then the main
/// camera's view (shadow depth, lit meshes, sky, effects) into the scene target at the internal
/// resolution; then the colour pass and the UI straight into the window. Only a frame asked for with
/// <see cref="CaptureNextFrame"/> goes through a full-size target, which screenshots read.
/// </summary>
public sealed class SceneRenderer : EngineModule, IDisposable
{
    private readonly DrawList _list = new();
    private readonly MeshDrawer _drawer = new();
    private ShadowPass _shadow = null!;
    private LitPass _lit = null!;
    private ImpostorCache _impostors = null!;
    private SkyPass _sky = null!;
    private EffectsPass _effects = null!;
    private GroundPass _ground = null!;
    private PostPass _post = null!;
    private readonly WorldBarPass _bars = new();
    private readonly OffscreenTargets _offscreen = new();

    private RenderTexture2D _sceneTarget, _gradedTarget, _finalTarget;
    private bool _loaded;
    private bool _capture;
    private long _frame;
    private Action<Camera, RenderTexture>? _drawQueued;

    public RenderQuality Quality { get; } = new();

    /// <summary>What picks the 3D view's resolution while <see cref="RenderQuality.AdaptiveScale"/> is on.</summary>
    public AdaptiveScale Adaptive { get; } = new();

    /// <summary>The share of the window's resolution the last frame's 3D view was drawn at.</summary>
    public float ShownScale { get; private set; }

    private long _frameStart;
    private bool _frameTimed;

    /// <summary>Times each pass when enabled (benchmarks, and the overlay on the frames it samples).</summary>
    public PassClock Clock { get; } = new();

    /// <summary>The frame-time overlay (F3) and the figures it shows.</summary>
    public FrameTimes Times { get; }

    public SceneRenderer() => Times = new FrameTimes(Clock);

    /// <summary>Repeated meshes go in one instanced draw; off draws each object on its own (for comparison).</summary>
    public bool Instancing { get => _drawer.Instancing; set => _drawer.Instancing = value; }

    public bool ShadowsAvailable => _shadow.Ok;
    public bool PostProcessingAvailable => _post.Ok;

    /// <summary>Shadow maps drawn so far; frames whose casters and view did not change reuse the last one.</summary>
    public long ShadowRedraws => _shadow.Redraws;

    /// <summary>Draw calls of the last frame's mesh passes (shadow and main).</summary>
    public int DrawCalls => _drawer.DrawCalls;

    /// <summary>Shadow casters of the last frame that moved lately, drawn over the still casters' map.</summary>
    public int MovingCasters => _list.MovingCasters;

    /// <summary>The last view's near-mesh triangles that had a far mesh to show instead, before the near-detail budget stepped any down.</summary>
    public long NearTriangles => _list.NearTriangles;

    /// <summary>The distance past which the last view showed far meshes to keep to the near-detail budget (infinity: none).</summary>
    public float DetailCutOff => _list.CutOff;

    /// <summary>Stand-ins the last view drew in place of their models' parts, to keep to the crowd budget.</summary>
    public int StandIns => _list.StandIns;

    /// <summary>The last view's triangles of parts that have a stand-in, before any were replaced.</summary>
    public long CrowdTriangles => _list.CrowdTriangles;

    /// <summary>The distance past which the last view drew models as their stand-ins (infinity: none).</summary>
    public float CrowdCutOff => _list.CrowdCutOff;

    /// <summary>Triangles the last frame's mesh passes handed to the driver: what a software rasteriser pays for.</summary>
    public long Triangles => _drawer.Triangles;

    /// <summary>The last captured frame, UI included (see <see cref="CaptureNextFrame"/>); empty before one.</summary>
    public RenderTexture2D FinalTarget => _finalTarget;

    public override int Priority => 1000;

    /// <summary>Creates the GL resources; call once the window is open.</summary>
    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _shadow = new ShadowPass(Quality.ShadowMapSize);
        _lit = new LitPass(_shadow.Instanced, _shadow.Single, Quality.SoftShadows);
        _impostors = new ImpostorCache();
        _sky = new SkyPass();
        _effects = new EffectsPass();
        _ground = new GroundPass();
        _post = new PostPass();
    }

    /// <summary>Draws the next frame through the full-size final target as well, for a screenshot.</summary>
    public void CaptureNextFrame() => _capture = true;

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Render || !_loaded) return;
        if (Input.GetKeyDown(Key.F3)) Times.Visible = !Times.Visible;
        Times.DrawStarts();
        DrawFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Times.DrawEnds();
    }

    private void EnsureSceneTarget(int w, int h)
    {
        if (_sceneTarget.Id != 0 && _sceneTarget.Texture.Width == w && _sceneTarget.Texture.Height == h) return;
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        // Stretched, the border pixels would otherwise be mixed with the far side's.
        Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
    }

    private void EnsureGradedTarget(int w, int h)
    {
        if (_gradedTarget.Id != 0 && _gradedTarget.Texture.Width == w && _gradedTarget.Texture.Height == h) return;
        if (_gradedTarget.Id != 0) Raylib.UnloadRenderTexture(_gradedTarget);
        _gradedTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_gradedTarget.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_gradedTarget.Texture, TextureWrap.Clamp);
    }

    private void EnsureFinalTarget(int w, int h)
    {
        if (_finalTarget.Id != 0 && _finalTarget.Texture.Width == w && _finalTarget.Texture.Height == h) return;
        if (_finalTarget.Id != 0) Raylib.UnloadRenderTexture(_finalTarget);
        _finalTarget = Raylib.LoadRenderTexture(w, h);
    }

    /// <summary>Draws one frame onto the window (inside the host's begin/end of drawing).</summary>
    public void DrawFrame(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        var scale = NextScale();
        ShownScale = scale;
        Times.ViewScale = scale;
        var sceneW = Math.Max(1, (int)MathF.Round(width * scale));
        var sceneH = Math.Max(1, (int)MathF.Round(height * scale));
        EnsureSceneTarget(sceneW, sceneH);
        if (++_frame % 600 == 0)
        {
            _drawer.Meshes.Sweep();
            _impostors.Sweep();
        }
        _drawer.DrawCalls = 0;
        _drawer.Triangles = 0;

        var registry = World.GetModule<RenderRegistry>();
        var cam = Camera.Main;
        if (cam is { TargetTexture: not null }) cam = null;
        if (cam is null)
            foreach (var c in registry.Cameras)
                if (c.TargetTexture is null) { cam = c; break; }

        Clock.Start();
        DrawOffscreenCameras(registry);
        Clock.Lap(RenderPass.Offscreen);

        Raylib.BeginTextureMode(_sceneTarget);
        // The sky covers whatever the meshes leave, so the main view clears to the sky's own colour below
        // the horizon, and the sky pass can leave out a view that looks down at every pixel.
        if (cam is not null) _sky.Clear(cam.BackgroundColor);
        else Raylib.ClearBackground(RenderMath.ToRl(RenderSettings.SkyBottom));
        if (cam is not null)
        {
            var sun = registry.Sun;
            var shadows = _shadow.Ok && sun is not null && sun.CastShadows && RenderSettings.ShadowDistance > 0f && _shadow.Resize(Quality.ShadowMapSize);
            DrawView(registry, cam, _sceneTarget, sceneW, sceneH, shadows);
        }
        Raylib.EndTextureMode();

        var capture = _capture;
        _capture = false;
        if (capture)
        {
            EnsureFinalTarget(width, height);
            Raylib.BeginTextureMode(_finalTarget);
        }
        // The colour pass covers every pixel, so the window needs no clearing; the 3D passes may leave
        // the depth test on, which the window's never-cleared depth buffer must not see.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var fullSize = sceneW == width && sceneH == height;
        var smooth = _post.CanSmooth && Quality.EdgeSmoothing switch
        {
            EdgeSmoothing.Always => true,
            EdgeSmoothing.AtFullSize => fullSize,
            _ => false,
        };
        if (!smooth) _post.Grade(_sceneTarget.Texture, cam, width, height);
        else if (fullSize) _post.SmoothAndGrade(_sceneTarget.Texture, cam);
        else
        {
            // Smoothing reads each scene texel's neighbours, so it runs at the scene's own size and
            // only a plain copy runs per window pixel.
            EnsureGradedTarget(sceneW, sceneH);
            Raylib.BeginTextureMode(_gradedTarget);
            _post.SmoothAndGrade(_sceneTarget.Texture, cam);
            Raylib.EndTextureMode();
            if (capture) Raylib.BeginTextureMode(_finalTarget);
            Rlgl.DisableDepthTest();
            _post.Stretch(_gradedTarget.Texture, width, height);
        }
        Clock.Lap(RenderPass.Post);
        _bars.Draw(registry, cam, width, height);
        try { UiPainter.Paint(World, width, height); }
        catch (Exception e) { Log.Exception(e); }
        Clock.Lap(RenderPass.Ui);
        Times.Draw();
        if (!capture) return;
        Raylib.EndTextureMode();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_finalTarget.Texture, new Rectangle(0, 0, width, -height), System.Numerics.Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // The last frame's length runs from its start to this one's; a frame whose passes were timed waited
    // for the driver after each, so it says nothing of the frames around it and is not counted.
    private float NextScale()
    {
        var now = Stopwatch.GetTimestamp();
        var lastMs = _frameStart != 0 && !_frameTimed ? Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds : -1.0;
        _frameStart = now;
        _frameTimed = Clock.Enabled;
        if (!Quality.AdaptiveScale) return Quality.RenderScale;
        if (lastMs < 0 && !float.IsNaN(Adaptive.Scale)) return Math.Min(Adaptive.Scale, Quality.RenderScale);
        return Adaptive.Next(Math.Max(lastMs, 0), Quality.RenderScale, Quality.MinRenderScale, Quality.FrameBudgetMs);
    }

    // Cameras that draw into textures (previews in the UI) go first, so the UI shows this frame's picture.
    private void DrawOffscreenCameras(RenderRegistry registry)
    {
        var offscreen = registry.OffscreenRequests;
        for (var i = 0; i < offscreen.Count; i++)
        {
            var oc = offscreen[i];
            if (oc.IsDestroyed || oc.TargetTexture is not { IsDestroyed: false } tex || tex.Width <= 0 || tex.Height <= 0) continue;
            DrawInto(oc, tex);
        }
        registry.ClearOffscreenRequests();
        // One camera may be asked for several textures in a frame (one per preview image).
        CameraRenderQueue.Current.Drain(_drawQueued ??= DrawInto);
        _offscreen.ReleaseDead();
    }

    private void DrawInto(Camera camera, RenderTexture tex)
    {
        if (tex.Width <= 0 || tex.Height <= 0) return;
        var target = _offscreen.For(tex);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RenderMath.ToRl(camera.BackgroundColor));
        DrawView(World.GetModule<RenderRegistry>(), camera, target, tex.Width, tex.Height, shadows: false);
        Raylib.EndTextureMode();
    }

    /// <summary>Draws what <paramref name="cam"/> sees into the texture mode already begun on <paramref name="target"/>.</summary>
    private void DrawView(RenderRegistry registry, Camera cam, RenderTexture2D target, int width, int height, bool shadows)
    {
        var view = RenderMath.View(cam);
        var proj = RenderMath.Perspective(cam.FieldOfView, width / (float)height, cam.NearClip, cam.FarClip);
        var sun = registry.Sun;
        shadows &= sun is not null;
        if (shadows) _shadow.Box.Fit(cam, sun!, width / (float)height, _shadow.Size);
        // The target's clear goes with the lit pass, so that the collection's lap is the CPU's walk alone.
        Clock.Lap(RenderPass.Lit);
        _list.Collect(registry, cam, view * proj, shadows ? _shadow.Box : null, Quality.FarDetailDistance, Quality.NearDetailBudget, Quality.NearestFirst, Quality.CrowdBudget);
        Clock.Lap(RenderPass.Collect);
        if (Quality.Impostors && _impostors.Wants(_list))
        {
            Raylib.EndTextureMode();
            _impostors.Make(_list, _drawer);
            Raylib.BeginTextureMode(target);
        }
        if (shadows)
        {
            Raylib.EndTextureMode();
            _shadow.Draw(_list, _drawer, Quality.ReuseShadowMap);
            Raylib.BeginTextureMode(target);
            Clock.Lap(RenderPass.Shadows);
        }
        _lit.Draw(_list, _drawer, cam, sun, view, proj, shadows ? _shadow : null, Quality.SoftShadows, Quality.LitProbe,
            Quality.Impostors ? _impostors : null);
        _ground.Draw(registry, cam, sun, view, proj);
        Clock.Lap(RenderPass.Lit);
        _sky.Draw(cam, view * proj, width, height);
        Clock.Lap(RenderPass.Sky);
        _effects.Draw(registry, cam, view, proj);
        Clock.Lap(RenderPass.Effects);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        _drawer.Dispose();
        _list.Dispose();
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_finalTarget.Id != 0) Raylib.UnloadRenderTexture(_finalTarget);
        if (_gradedTarget.Id != 0) Raylib.UnloadRenderTexture(_gradedTarget);
        _offscreen.Dispose();
        _shadow.Dispose();
        _lit.Dispose();
        _impostors.Dispose();
        _sky.Dispose();
        _effects.Dispose();
        _ground.Dispose();
        _post.Dispose();
    }
}
