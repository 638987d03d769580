using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Engine.Desktop.Passes;

/// <summary>The sun's orthographic view that the shadow map covers this frame.</summary>
internal sealed class ShadowBox
{
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    public float HalfSize;

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Whether a bounding sphere reaches into the box (along the light, everything counts).</summary>
    public bool Contains(Vector3 centre, float radius)
    {
        var l = Vector3.Transform(centre, View);
        return MathF.Abs(l.X) <= HalfSize + radius && MathF.Abs(l.Y) <= HalfSize + radius;
    }

    public void Fit(Camera cam, Light sun)
    {
        var dist = RenderSettings.ShadowDistance;
        var dir = Mathx.SafeNormalize(sun.Transform.Forward);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        // Centre the shadowed area on what the camera sees nearby rather than on the camera itself.
        var centre = cam.Transform.Position + cam.Transform.Forward * (dist * 0.5f);
        HalfSize = dist * 0.6f;
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var depth = HalfSize * 2f + 100f;
        View = Matrix4x4.CreateLookAt(centre - dir * (depth * 0.5f), centre, up);
        Projection = RenderMath.Ortho(-HalfSize, HalfSize, -HalfSize, HalfSize, 0.1f, depth);
    }
}

/// <summary>Depth from the sun into a depth texture on its own framebuffer, which the lit pass samples.</summary>
internal sealed class ShadowPass : IDisposable
{
    public const int MapSize = 2048;

    private readonly GlProgram _instanced, _single;
    private RMaterial _material;
    private uint _fbo;

    public uint DepthTexture { get; private set; }
    public int Size => MapSize;
    /// <summary>False when the driver cannot compile the depth programs or render into a depth texture.</summary>
    public bool Ok { get; }
    public ShadowBox Box { get; } = new();

    public GlProgram Instanced => _instanced;
    public GlProgram Single => _single;

    public ShadowPass()
    {
        _instanced = GlProgram.Compile("shadow depth (instanced)", Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        _single = GlProgram.Compile("shadow depth", Shaders.DepthVertexSingle, Shaders.DepthFragment);
        _instanced.BindAttribute(ShaderLocationIndex.MatrixModel, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        Ok = _instanced.Ok && _single.Ok && CreateMap();
    }

    private bool CreateMap()
    {
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) { Log.Warning("No framebuffer for shadows on this GL driver; shadows are off."); return false; }
        DepthTexture = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        Rlgl.FramebufferAttach(_fbo, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (DepthTexture == 0 || !Rlgl.FramebufferComplete(_fbo))
        {
            Log.Warning("The GL driver cannot render a shadow depth texture; shadows are off.");
            return false;
        }
        return true;
    }

    public void Draw(DrawList list, MeshDrawer drawer)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, MapSize, MapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Box.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Box.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var b in list.Batches)
        {
            if (b.ShadowCount == 0 || !drawer.Meshes.TryGet(b.Mesh, out var gpu)) continue;
            drawer.Draw(b.ShadowTransforms, b.ShadowCount, gpu, ref _material, _instanced, _single, setExtra: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _instanced.Dispose();
        _single.Dispose();
    }
}
