using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Engine.Desktop.Passes;

/// <summary>
/// The sun's orthographic view that the shadow map covers: fitted around the ground the camera sees
/// out to the shadow distance, with a margin, and kept while the view stays inside it, so a map
/// of unchanged casters can be reused from frame to frame.
/// </summary>
internal sealed class ShadowBox
{
    // How far the light's eye sits behind the box centre, and the depth it covers: tall casters fit,
    // and the shader's depth bias stays about half a unit.
    private const float EyeBack = 80f, Depth = 140f;
    // Receivers up to this height (units, walls) count as seen ground.
    private const float ReceiverHeight = 3f;
    private const float Margin = 0.15f;

    private Vector3 _dir;
    private Matrix4x4 _rotation = Matrix4x4.Identity;
    private Vector2 _centre;
    private float _ground;

    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    public float HalfSize;
    /// <summary>Counts the times the box moved; a map drawn for another version is stale.</summary>
    public int Version;

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Whether a bounding sphere reaches into the box (along the light, everything counts).</summary>
    public bool Contains(Vector3 centre, float radius)
    {
        var l = Vector3.Transform(centre, View);
        return MathF.Abs(l.X) <= HalfSize + radius && MathF.Abs(l.Y) <= HalfSize + radius;
    }

    /// <param name="groundY">Height of the ground the view looks at (where its rays stop).</param>
    public void Fit(Camera cam, Light sun, float aspect, int mapSize, float groundY = 0f)
    {
        var dist = RenderSettings.ShadowDistance;
        var dir = Mathx.SafeNormalize(sun.Transform.Forward);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var turned = Vector3.DistanceSquared(dir, _dir) > 1e-8f;
        if (turned)
        {
            _dir = dir;
            _rotation = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        }

        // The seen ground: the view's corner rays down to the ground and to receiver height, no farther than the shadow distance.
        var t = cam.Transform;
        var pos = t.Position;
        var tanV = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        var tanH = tanV * aspect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 4; corner++)
        {
            var sx = (corner & 1) == 0 ? -1f : 1f;
            var sy = (corner & 2) == 0 ? -1f : 1f;
            var ray = Vector3.Normalize(t.Forward + t.Right * (sx * tanH) + t.Up * (sy * tanV));
            for (var level = 0; level < 2; level++)
            {
                var y = groundY + level * ReceiverHeight;
                var along = dist;
                if (ray.Y < -1e-4f && pos.Y > y) along = MathF.Min(along, (y - pos.Y) / ray.Y);
                else if (pos.Y <= y) along = MathF.Min(along, cam.NearClip);
                var l = Vector3.Transform(pos + ray * along, _rotation);
                min = Vector2.Min(min, new Vector2(l.X, l.Y));
                max = Vector2.Max(max, new Vector2(l.X, l.Y));
            }
        }
        var need = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f;
        var keep = !turned && Version > 0 &&
                   min.X >= _centre.X - HalfSize && max.X <= _centre.X + HalfSize &&
                   min.Y >= _centre.Y - HalfSize && max.Y <= _centre.Y + HalfSize &&
                   need > HalfSize * 0.6f;
        if (keep) return;

        HalfSize = MathF.Max(need * (1f + Margin * 2f), 1f);
        // Whole texels, so a re-fitted map does not shimmer along shadow edges.
        var texel = HalfSize * 2f / mapSize;
        var mid = (min + max) * 0.5f;
        _centre = new Vector2(MathF.Round(mid.X / texel) * texel, MathF.Round(mid.Y / texel) * texel);
        _ground = groundY;
        Matrix4x4.Invert(_rotation, out var toWorld);
        // Any point on the centre's line of light will do: take the one at ground height.
        var onLine = Vector3.Transform(new Vector3(_centre, 0f), toWorld);
        var centre = dir.Y < -1e-4f ? onLine + dir * ((_ground - onLine.Y) / dir.Y) : onLine;
        View = Matrix4x4.CreateLookAt(centre - dir * EyeBack, centre, up);
        Projection = RenderMath.Ortho(-HalfSize, HalfSize, -HalfSize, HalfSize, 0.1f, Depth);
        Version++;
    }
}

/// <summary>
/// Depth from the sun, which the lit pass samples. Still casters go into a map of their own, drawn
/// again only when its box moved or they changed; each frame with moving casters copies that map and
/// draws just the moving ones over the copy.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private readonly GlProgram _instanced, _single;
    private RMaterial _material;
    private uint _stillFbo, _frameFbo, _stillDepth, _frameDepth;
    private int _drawnVersion = -1;
    private ulong _drawnCasters;
    private bool _noCopy;

    /// <summary>The depth texture to sample this frame.</summary>
    public uint DepthTexture { get; private set; }
    public int Size { get; private set; }
    /// <summary>False when the driver cannot compile the depth programs or render into a depth texture.</summary>
    public bool Ok { get; private set; }
    public ShadowBox Box { get; } = new();
    /// <summary>Times the still casters' map was drawn since the renderer started.</summary>
    public long Redraws { get; private set; }

    public GlProgram Instanced => _instanced;
    public GlProgram Single => _single;

    public ShadowPass(int size)
    {
        _instanced = GlProgram.Compile("shadow depth (instanced)", Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        _single = GlProgram.Compile("shadow depth", Shaders.DepthVertexSingle, Shaders.DepthFragment);
        _instanced.BindAttribute(ShaderLocationIndex.MatrixModel, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _stillFbo = Rlgl.LoadFramebuffer();
        _frameFbo = Rlgl.LoadFramebuffer();
        if (_stillFbo == 0 || _frameFbo == 0) Log.Warning("No framebuffer for shadows on this GL driver; shadows are off.");
        Ok = _instanced.Ok && _single.Ok && _stillFbo != 0 && _frameFbo != 0 && Resize(size);
    }

    /// <summary>Makes the depth textures <paramref name="size"/>² (when they are not already); false when the driver cannot.</summary>
    public bool Resize(int size)
    {
        if (size == Size && _stillDepth != 0) return true;
        if (_stillDepth != 0) Rlgl.UnloadTexture(_stillDepth);
        if (_frameDepth != 0) Rlgl.UnloadTexture(_frameDepth);
        Size = size;
        _drawnVersion = -1;
        _stillDepth = Attach(_stillFbo, size);
        _frameDepth = Attach(_frameFbo, size);
        if (_stillDepth == 0 || _frameDepth == 0 || !Rlgl.FramebufferComplete(_stillFbo) || !Rlgl.FramebufferComplete(_frameFbo)
            || !GlNative.TryMakeDepthCompare(_stillDepth) || !GlNative.TryMakeDepthCompare(_frameDepth))
        {
            Log.Warning("The GL driver cannot render a shadow depth texture; shadows are off.");
            Ok = false;
            return false;
        }
        DepthTexture = _stillDepth;
        return true;
    }

    private static uint Attach(uint fbo, int size)
    {
        var tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return tex;
    }

    /// <param name="reuse">Keep the still casters' map while it is current; off draws every caster every frame (for comparison).</param>
    public void Draw(DrawList list, MeshDrawer drawer, bool reuse)
    {
        if (!reuse || _noCopy)
        {
            Begin(_frameFbo, clear: true);
            DrawCasters(list, drawer, still: true);
            DrawCasters(list, drawer, still: false);
            End();
            DepthTexture = _frameDepth;
            _drawnVersion = -1;
            return;
        }
        if (_drawnVersion != Box.Version || _drawnCasters != list.CasterSignature)
        {
            _drawnVersion = Box.Version;
            _drawnCasters = list.CasterSignature;
            Redraws++;
            Begin(_stillFbo, clear: true);
            DrawCasters(list, drawer, still: true);
            End();
        }
        if (list.MovingCasters == 0)
        {
            DepthTexture = _stillDepth;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, _stillFbo);
        Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, _frameFbo);
        if (!GlNative.TryBlitDepth(Size))
        {
            // Without the copy, every caster is drawn every frame.
            _noCopy = true;
            Rlgl.DisableFramebuffer();
            Draw(list, drawer, reuse: false);
            return;
        }
        Begin(_frameFbo, clear: false);
        DrawCasters(list, drawer, still: false);
        End();
        DepthTexture = _frameDepth;
    }

    private void Begin(uint fbo, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Box.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Box.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    private void DrawCasters(DrawList list, MeshDrawer drawer, bool still)
    {
        foreach (var b in list.Batches)
        {
            var count = still ? b.StillCount : b.ShadowCount;
            if (count == 0 || !drawer.Meshes.TryGet(b.Mesh, out var gpu)) continue;
            drawer.Draw(list, still ? b.StillAt : b.MovingAt, count, gpu, ref _material, _instanced, _single, setExtra: false);
        }
    }

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        if (_stillDepth != 0) Rlgl.UnloadTexture(_stillDepth);
        if (_frameDepth != 0) Rlgl.UnloadTexture(_frameDepth);
        if (_stillFbo != 0) Rlgl.UnloadFramebuffer(_stillFbo);
        if (_frameFbo != 0) Rlgl.UnloadFramebuffer(_frameFbo);
        _instanced.Dispose();
        _single.Dispose();
    }
}
