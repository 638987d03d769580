using System.Numerics;
using Engine.Desktop.Ui;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using EMaterial = Engine.Rendering.Material;
using EMesh = Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Engine.Desktop;

/// <summary>
/// Draws the world in the frame's render phase: shadow depth from the sun, gradient sky, lit meshes
/// (instanced by mesh and material), particles and trails into an off-screen target; then the
/// colour-grading pass and the UI into the final target, which goes to the window (and screenshots).
/// </summary>
public sealed unsafe class SceneRenderer : EngineModule, IDisposable
{
    private const int ShadowMapSize = 2048;

    private sealed class Batch
    {
        public EMesh Mesh = null!;
        public EMaterial Material = null!;
        public bool CastShadows;
        public bool Transparent;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public Matrix4x4[] ShadowTransforms = new Matrix4x4[16];
        public int ShadowCount;
        public bool Listed;
    }

    private readonly Dictionary<(EMesh, EMaterial, bool), Batch> _batches = new();
    private readonly List<Batch> _frameBatches = new();
    private readonly GpuMeshCache _meshes = new();

    private Shader _litInstanced, _litSingle, _depthInstanced, _depthSingle, _sky, _post;
    private RMaterial _litMaterial, _depthMaterial;
    private RenderTexture2D _sceneTarget, _finalTarget;
    private uint _shadowFbo;
    private uint _shadowTexture;
    private Texture2D _particleTexture;
    private bool _loaded;
    private bool _postOk = true;
    private bool _shadowsOk = true;
    private bool _litOk = true;
    private int _width, _height;
    private long _frame;

    private static readonly (string Name, Vector4 Default)[] PostParameters =
    [
        ("_Intensity", new Vector4(0.7f, 0, 0, 0)),
        ("_Smoothness", new Vector4(0.2f, 0, 0, 0)),
        ("_Contrast", new Vector4(1f, 0, 0, 0)),
        ("_Saturation", new Vector4(1f, 0, 0, 0)),
        ("_Brightness", new Vector4(1f, 0, 0, 0)),
        ("_Tint", new Vector4(0f, 0, 0, 0)),
        ("_Temp", new Vector4(0f, 0, 0, 0)),
        ("_VignetteColor", new Vector4(0, 0, 0, 1)),
    ];
    private readonly int[] _postIds = PostParameters.Select(p => ShaderIds.Get(p.Name)).ToArray();
    private int[] _postLocs = [];

    /// <summary>Repeated meshes go in one instanced draw; off draws each object on its own (for comparison).</summary>
    public bool Instancing { get; set; } = true;

    public bool ShadowsAvailable => _shadowsOk;
    public bool PostProcessingAvailable => _postOk;

    /// <summary>Draw calls of the last frame's mesh passes (shadow and main).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>What the window showed last frame, UI included (read it for screenshots).</summary>
    public RenderTexture2D FinalTarget => _finalTarget;

    public override int Priority => 1000;

    /// <summary>Creates the GL resources; call once the window is open.</summary>
    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _litInstanced = Compile("lit (instanced)", Shaders.LitVertexInstanced, Shaders.LitFragment);
        _litSingle = Compile("lit", Shaders.LitVertexSingle, Shaders.LitFragment);
        _litOk = IsCompiled(_litInstanced) && IsCompiled(_litSingle);
        if (!_litOk) Log.Warning("The lit shader did not compile on this GL driver; meshes are drawn unlit.");
        _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        foreach (var s in new[] { _litInstanced, _litSingle })
            s.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(s, "shadowMap");

        _depthInstanced = Compile("shadow depth (instanced)", Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        _depthSingle = Compile("shadow depth", Shaders.DepthVertexSingle, Shaders.DepthFragment);
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");

        _sky = Compile("sky", Shaders.SkyVertex, Shaders.SkyFragment);
        _post = Compile("post-processing", Shaders.ScreenVertex, Shaders.PostFragment);
        _postOk = IsCompiled(_post);
        _postLocs = PostParameters.Select(p => Raylib.GetShaderLocation(_post, p.Name)).ToArray();

        _litMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial = Raylib.LoadMaterialDefault();

        _shadowsOk = IsCompiled(_depthInstanced) && IsCompiled(_depthSingle) && _litOk && CreateShadowMap();
        if (!_postOk) Log.Warning("The post-processing shader did not compile on this GL driver; frames are shown without colour grading.");

        var img = Raylib.GenImageGradientRadial(32, 32, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    private static Shader Compile(string what, string vs, string fs)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!IsCompiled(s)) Log.Warning($"Shader '{what}' failed to compile; falling back.");
        return s;
    }

    private static bool IsCompiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    private bool CreateShadowMap()
    {
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0) { Log.Warning("No framebuffer for shadows on this GL driver; shadows are off."); return false; }
        _shadowTexture = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (_shadowTexture == 0 || !Rlgl.FramebufferComplete(_shadowFbo))
        {
            Log.Warning("The GL driver cannot render a shadow depth texture; shadows are off.");
            return false;
        }
        return true;
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == _width && h == _height && _sceneTarget.Id != 0) return;
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_finalTarget.Id != 0) Raylib.UnloadRenderTexture(_finalTarget);
        _sceneTarget = Raylib.LoadRenderTexture(w, h);
        _finalTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        _width = w;
        _height = h;
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Render || !_loaded) return;
        DrawFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Draws one frame into the final target and onto the window (inside the host's begin/end of drawing).</summary>
    public void DrawFrame(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        EnsureTargets(width, height);
        if (++_frame % 600 == 0) _meshes.Sweep();
        DrawCalls = 0;

        var registry = World.GetModule<RenderRegistry>();
        var cam = Camera.Main;
        if (cam is { TargetTexture: not null }) cam = null;
        if (cam is null)
            foreach (var c in registry.Cameras)
                if (c.TargetTexture is null) { cam = c; break; }

        var offscreen = registry.OffscreenRequests;
        // Cameras that draw into textures (previews in the UI) go first, so the UI shows this frame's picture.
        for (var i = 0; i < offscreen.Count; i++)
        {
            var oc = offscreen[i];
            if (oc.IsDestroyed || oc.TargetTexture is not { IsDestroyed: false } tex || tex.Width <= 0 || tex.Height <= 0) continue;
            var target = TargetFor(tex);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRl(oc.BackgroundColor));
            DrawView(registry, oc, target, tex.Width, tex.Height, shadows: false);
            Raylib.EndTextureMode();
        }
        registry.ClearOffscreenRequests();
        // One camera may be asked for several textures in a frame (one per preview image).
        CameraRenderQueue.Current.Drain(_drawQueued ??= DrawQueued);
        ReleaseDeadTargets();

        Raylib.BeginTextureMode(_sceneTarget);
        Raylib.ClearBackground(ToRl(cam?.BackgroundColor ?? RenderSettings.SkyBottom));
        if (cam is not null)
        {
            var sun = registry.Sun;
            var shadows = _shadowsOk && sun is not null && sun.CastShadows && RenderSettings.ShadowDistance > 0f;
            DrawView(registry, cam, _sceneTarget, width, height, shadows);
        }
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(_finalTarget);
        Raylib.ClearBackground(RColor.Black);
        var src = new Rectangle(0, 0, width, -height);
        if (_postOk)
        {
            SetPostUniforms(cam, width, height);
            Raylib.BeginShaderMode(_post);
            Raylib.DrawTextureRec(_sceneTarget.Texture, src, Vector2.Zero, RColor.White);
            Raylib.EndShaderMode();
        }
        else Raylib.DrawTextureRec(_sceneTarget.Texture, src, Vector2.Zero, RColor.White);
        try { UiPainter.Paint(World, width, height); }
        catch (Exception e) { Log.Exception(e); }
        Raylib.EndTextureMode();

        Raylib.ClearBackground(RColor.Black);
        Raylib.DrawTextureRec(_finalTarget.Texture, src, Vector2.Zero, RColor.White);
    }

    /// <summary>Draws what <paramref name="cam"/> sees into the texture mode already begun.</summary>
    private void DrawView(RenderRegistry registry, Camera cam, RenderTexture2D target, int width, int height, bool shadows)
    {
        var view = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Perspective(cam.FieldOfView, width / (float)height, cam.NearClip, cam.FarClip);
        var sun = registry.Sun;
        var lightView = Matrix4x4.Identity;
        var lightProj = Matrix4x4.Identity;
        var shadowRadius = 0f;
        if (shadows && sun is not null) ShadowView(cam, sun, out lightView, out lightProj, out shadowRadius);
        else shadows = false;
        CollectBatches(registry, view * proj, shadows, lightView, shadowRadius);
        if (shadows)
        {
            Raylib.EndTextureMode();
            ShadowPass(lightView, lightProj);
            Raylib.BeginTextureMode(target);
        }
        MainPass(cam, sun, view, proj, lightView * lightProj, shadows);
        DrawSky(cam, view * proj, width, height);
        DrawEffects(registry, cam, view, proj);
    }

    private readonly List<RenderTexture> _targets = new();
    private Action<Camera, RenderTexture>? _drawQueued;

    private void DrawQueued(Camera camera, RenderTexture tex)
    {
        if (tex.Width <= 0 || tex.Height <= 0) return;
        var target = TargetFor(tex);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRl(camera.BackgroundColor));
        DrawView(World.GetModule<RenderRegistry>(), camera, target, tex.Width, tex.Height, shadows: false);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The GPU target of an engine render texture. Its <see cref="RenderTexture.BackendHandle"/> holds the
    /// <see cref="RenderTexture2D"/> (boxed once), which is what the UI draws for a preview image.
    /// </summary>
    private RenderTexture2D TargetFor(RenderTexture tex)
    {
        if (tex.BackendHandle is RenderTexture2D existing) return existing;
        var rt = Raylib.LoadRenderTexture(tex.Width, tex.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        tex.BackendHandle = rt;
        _targets.Add(tex);
        return rt;
    }

    private void ReleaseDeadTargets()
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (!t.IsDestroyed) continue;
            if (t.BackendHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
            t.BackendHandle = null;
            _targets.RemoveAt(i);
        }
    }

    /// <summary>
    /// Groups this view's renderers by mesh and material, leaving out what is outside the camera's
    /// frustum; shadow casters are kept separately when they fall inside the sun's shadow box.
    /// </summary>
    private void CollectBatches(RenderRegistry registry, Matrix4x4 viewProj, bool shadows, Matrix4x4 lightView, float shadowRadius)
    {
        foreach (var b in _frameBatches) { b.Count = 0; b.ShadowCount = 0; b.Listed = false; }
        _frameBatches.Clear();
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProj, planes);
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || r.Materials.Length == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds;
            var centre = Vector3.Transform(bounds.Center, world);
            var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            var radius = bounds.Extents.Length() * scale;
            var visible = InFrustum(planes, centre, radius);
            var mat = r.Materials[0];
            var transparent = mat.RenderQueueTransparent || mat.Color.A < 0.999f;
            var casts = shadows && r.CastShadows && !transparent && InShadowBox(lightView, centre, radius, shadowRadius);
            if (!visible && !casts) continue;

            var key = (mesh, mat, r.CastShadows);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new Batch { Mesh = mesh, Material = mat, CastShadows = r.CastShadows };
                _batches[key] = batch;
            }
            if (!batch.Listed)
            {
                batch.Listed = true;
                batch.Transparent = transparent;
                _frameBatches.Add(batch);
            }
            var m = Matrix4x4.Transpose(world);
            m.M41 = r.TryGetValue(0, ShaderParameters.Flash.Id, out var shine) ? shine.X : 0f;
            m.M42 = r.ReceiveShadows ? 0f : 1f;
            if (visible)
            {
                if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
                batch.Transforms[batch.Count++] = m;
            }
            if (casts)
            {
                if (batch.ShadowCount == batch.ShadowTransforms.Length) Array.Resize(ref batch.ShadowTransforms, batch.ShadowCount * 2);
                batch.ShadowTransforms[batch.ShadowCount++] = m;
            }
        }
        // Opaque first; blended ones after, so they see what is behind them.
        _frameBatches.Sort(static (a, b) => a.Transparent.CompareTo(b.Transparent));
    }

    /// <summary>The six clip planes of a row-vector GL view-projection (inside: dot(plane, (p, 1)) ≥ 0).</summary>
    internal static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    internal static bool InFrustum(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, centre) + p.W < -radius * n.Length()) return false;
        }
        return true;
    }

    private static bool InShadowBox(Matrix4x4 lightView, Vector3 centre, float radius, float box)
    {
        var l = Vector3.Transform(centre, lightView);
        return MathF.Abs(l.X) <= box + radius && MathF.Abs(l.Y) <= box + radius;
    }

    private void DrawSky(Camera cam, Matrix4x4 viewProj, int w, int h)
    {
        if (!IsCompiled(_sky)) return;
        Matrix4x4.Invert(viewProj, out var inv);
        var top = ShaderGlobals.TryGet(ShaderParameters.SkyTop.Id, out var t) ? t : RenderSettings.SkyTop.ToVector4();
        var bottom = ShaderGlobals.TryGet(ShaderParameters.SkyBottom.Id, out var b) ? b : RenderSettings.SkyBottom.ToVector4();
        var up = ShaderGlobals.TryGet(ShaderParameters.SkyUp.Id, out var u) && new Vector3(u.X, u.Y, u.Z).LengthSquared() > 1e-8f ? new Vector3(u.X, u.Y, u.Z) : Vector3.UnitY;
        var exp = ShaderGlobals.TryGet(ShaderParameters.SkyExponent.Id, out var e) ? e.X : 1f;
        Raylib.SetShaderValueMatrix(_sky, Loc(_sky, "invViewProj"), Matrix4x4.Transpose(inv));
        SetVec2(_sky, "screenSize", new Vector2(w, h));
        SetVec3(_sky, "camPos", cam.Transform.Position);
        SetVec4(_sky, "topColor", top);
        SetVec4(_sky, "bottomColor", bottom);
        SetVec3(_sky, "skyUp", up);
        SetFloat(_sky, "skyExp", exp);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Ortho(0, w, h, 0, 0f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Matrix4x4.Identity));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, w, h, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private static void ShadowView(Camera cam, Light sun, out Matrix4x4 lightView, out Matrix4x4 lightProj, out float radius)
    {
        var dist = RenderSettings.ShadowDistance;
        var dir = Mathx.SafeNormalize(sun.Transform.Forward);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        // Centre the shadowed area on what the camera sees nearby rather than on the camera itself.
        var centre = cam.Transform.Position + cam.Transform.Forward * (dist * 0.5f);
        radius = dist * 0.6f;
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var depth = radius * 2f + 100f;
        lightView = Matrix4x4.CreateLookAt(centre - dir * (depth * 0.5f), centre, up);
        lightProj = Ortho(-radius, radius, -radius, radius, 0.1f, depth);
    }

    private void ShadowPass(Matrix4x4 lightView, Matrix4x4 lightProj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var b in _frameBatches)
        {
            if (b.ShadowCount == 0 || !_meshes.TryGet(b.Mesh, out var gpu)) continue;
            DrawBatch(b.ShadowTransforms, b.ShadowCount, gpu, ref _depthMaterial, _depthInstanced, _depthSingle, setExtra: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void MainPass(Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj, Matrix4x4 lightVP, bool shadows)
    {
        var sunDir = sun is not null ? Mathx.SafeNormalize(sun.Transform.Forward) : new Vector3(0, -1, 0);
        var sunColor = sun is not null ? sun.Color * sun.Intensity : EColor.Black;
        var shineColor = ShaderGlobals.TryGet(ShaderParameters.FlashColor.Id, out var sc) ? sc : Vector4.One;
        var fogOffset = ShaderGlobals.TryGet(ShaderParameters.FogOffset.Id, out var fo) ? fo : Vector4.Zero;
        var fogAxis = ShaderGlobals.TryGet(ShaderParameters.FogAxis.Id, out var fa) ? fa : new Vector4(0, 1, 0, 0);
        var fogScale = ShaderGlobals.TryGet(ShaderParameters.FogScale.Id, out var fs) ? fs.X : 0f;
        for (var k = 0; k < 2; k++)
        {
            var s = k == 0 ? _litInstanced : _litSingle;
            SetVec3(s, "sunDir", sunDir);
            SetVec3(s, "sunColor", new Vector3(sunColor.R, sunColor.G, sunColor.B));
            SetVec3(s, "ambientSky", ToVec3(RenderSettings.AmbientSky));
            SetVec3(s, "ambientGround", ToVec3(RenderSettings.AmbientGround));
            SetVec3(s, "camPos", cam.Transform.Position);
            SetVec3(s, "fogColor", ToVec3(RenderSettings.FogColor));
            SetVec4(s, "fogParams", new Vector4(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogEnabled ? 1f : 0f, 0f));
            SetVec4(s, "fogOffset", fogOffset);
            SetVec4(s, "fogAxis", fogAxis);
            SetFloat(s, "fogScale", fogScale);
            SetFloat(s, "shadowsOn", shadows ? 1f : 0f);
            SetFloat(s, "shadowTexel", 1f / ShadowMapSize);
            SetVec4(s, "shineColor", shineColor);
            Raylib.SetShaderValueMatrix(s, Loc(s, "lightVP"), Matrix4x4.Transpose(lightVP));
        }
        _litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows
            ? new Texture2D { Id = _shadowTexture, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 }
            : default;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The flip to GL's view space mirrors depth only, so outward faces arrive clockwise on screen.
        Rlgl.SetCullFace(0);
        var litI = _litOk ? _litInstanced : _depthInstanced;
        var litS = _litOk ? _litSingle : _depthSingle;
        foreach (var b in _frameBatches)
        {
            if (b.Count == 0 || !_meshes.TryGet(b.Mesh, out var gpu)) continue;
            var c = b.Material.Color;
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
            if (b.Transparent) Rlgl.DisableDepthMask();
            DrawBatch(b.Transforms, b.Count, gpu, ref _litMaterial, litI, litS, setExtra: true);
            if (b.Transparent) Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        _litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
    }

    private void DrawBatch(Matrix4x4[] transforms, int count, Raylib_cs.Mesh gpu, ref RMaterial material, Shader instanced, Shader single, bool setExtra)
    {
        if (Instancing && count > 1)
        {
            material.Shader = instanced;
            Raylib.DrawMeshInstanced(gpu, material, transforms, count);
            DrawCalls++;
            return;
        }
        material.Shader = single;
        var extraLoc = setExtra ? Loc(single, "drawExtra") : -1;
        for (var i = 0; i < count; i++)
        {
            var m = transforms[i];
            if (extraLoc >= 0) Raylib.SetShaderValue(single, extraLoc, new Vector2(m.M41, m.M42), ShaderUniformDataType.Vec2);
            m.M41 = 0f; m.M42 = 0f;
            Raylib.DrawMesh(gpu, material, m);
            DrawCalls++;
        }
    }

    private void DrawEffects(RenderRegistry registry, Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        if (registry.Particles.Count == 0 && registry.Trails.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var fx in registry.Particles)
        {
            var tint = fx.Material?.Color ?? EColor.White;
            foreach (ref readonly var p in fx.Particles)
            {
                var c = fx.ColorAt(p) * tint;
                var half = fx.SizeAt(p) * 0.5f;
                var r = right * half; var u = up * half;
                Rlgl.Color4ub(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));
                Corner(p.Position - r - u, 0, 1);
                Corner(p.Position + r - u, 1, 1);
                Corner(p.Position + r + u, 1, 0);
                Corner(p.Position - r + u, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawTrails(registry, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawTrails(RenderRegistry registry, Camera cam)
    {
        var eye = cam.Transform.Position;
        Rlgl.Begin(DrawMode.Quads);
        foreach (var trail in registry.Trails)
        {
            var n = trail.PointCount;
            if (n < 2) continue;
            for (var i = 0; i + 1 < n; i++)
            {
                var (a, ageA) = trail.GetPoint(i);
                var (b, ageB) = trail.GetPoint(i + 1);
                var seg = b - a;
                var side = Mathx.SafeNormalize(Vector3.Cross(seg, eye - a));
                var ta = Math.Clamp(ageA / Math.Max(trail.Time, 1e-3f), 0f, 1f);
                var tb = Math.Clamp(ageB / Math.Max(trail.Time, 1e-3f), 0f, 1f);
                var wa = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * ta) * 0.5f;
                var wb = (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * tb) * 0.5f;
                var ca = EColor.Lerp(trail.StartColor, trail.EndColor, ta);
                var cb = EColor.Lerp(trail.StartColor, trail.EndColor, tb);
                Vertex(a - side * wa, ca); Vertex(a + side * wa, ca);
                Vertex(b + side * wb, cb); Vertex(b - side * wb, cb);
            }
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, EColor c)
    {
        Rlgl.Color4ub(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void SetPostUniforms(Camera? cam, int w, int h)
    {
        var mat = cam?.PostProcessMaterial;
        for (var i = 0; i < PostParameters.Length; i++)
        {
            var id = _postIds[i];
            Vector4 v;
            if (mat is not null && mat.Properties.TryGet(id, out var mv)) v = mv;
            else if (!ShaderGlobals.TryGet(id, out v)) v = PostParameters[i].Default;
            var loc = _postLocs[i];
            if (loc < 0) continue;
            if (i == PostParameters.Length - 1) Raylib.SetShaderValue(_post, loc, v, ShaderUniformDataType.Vec4);
            else Raylib.SetShaderValue(_post, loc, v.X, ShaderUniformDataType.Float);
        }
        SetVec2(_post, "screenSize", new Vector2(w, h));
    }

    /// <summary>GL perspective (right-handed, looking down −Z, depth −1…1) in row-vector form.</summary>
    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * 0.5f * Mathx.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    internal static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    // Uniform locations by program and name, looked up once: the name lookup marshals a string each call.
    private readonly Dictionary<(uint, string), int> Locations = new();

    private int Loc(Shader s, string name)
    {
        if (Locations.TryGetValue((s.Id, name), out var loc)) return loc;
        loc = Raylib.GetShaderLocation(s, name);
        Locations[(s.Id, name)] = loc;
        return loc;
    }

    private static RColor ToRl(EColor c) => new(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));
    private static Vector3 ToVec3(EColor c) => new(c.R, c.G, c.B);
    private void SetFloat(Shader s, string n, float v) => Raylib.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Float);
    private void SetVec2(Shader s, string n, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Vec2);
    private void SetVec3(Shader s, string n, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Vec3);
    private void SetVec4(Shader s, string n, Vector4 v) => Raylib.SetShaderValue(s, Loc(s, n), v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        _meshes.Dispose();
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_finalTarget.Id != 0) Raylib.UnloadRenderTexture(_finalTarget);
        if (_shadowTexture != 0) Rlgl.UnloadTexture(_shadowTexture);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_particleTexture.Id != 0) Raylib.UnloadTexture(_particleTexture);
        foreach (var t in _targets)
            if (t.BackendHandle is RenderTexture2D rt) { Raylib.UnloadRenderTexture(rt); t.BackendHandle = null; }
        _targets.Clear();
        foreach (var s in new[] { _litInstanced, _litSingle, _depthInstanced, _depthSingle, _sky, _post })
            if (IsCompiled(s)) Raylib.UnloadShader(s);
    }
}
