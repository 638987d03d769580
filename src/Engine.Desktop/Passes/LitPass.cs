using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using RMaterial = Raylib_cs.Material;

namespace Engine.Desktop.Passes;

/// <summary>
/// The meshes of a view, lit by the sun and the hemispheric ambient, with shadows from the shadow map,
/// distance and height fog and the per-object hit shine.
/// </summary>
internal sealed unsafe class LitPass : IDisposable
{
    private readonly GlProgram _instanced, _single;
    private readonly GlProgram _fallbackInstanced, _fallbackSingle;
    private RMaterial _material;

    public bool Ok { get; }

    /// <param name="fallbackInstanced">Drawn with instead when the lit programs do not compile (meshes then show unlit).</param>
    public LitPass(GlProgram fallbackInstanced, GlProgram fallbackSingle)
    {
        _instanced = GlProgram.Compile("lit (instanced)", Shaders.LitVertexInstanced, Shaders.LitFragment);
        _single = GlProgram.Compile("lit", Shaders.LitVertexSingle, Shaders.LitFragment);
        _fallbackInstanced = fallbackInstanced;
        _fallbackSingle = fallbackSingle;
        Ok = _instanced.Ok && _single.Ok;
        if (!Ok) Log.Warning("The lit shader did not compile on this GL driver; meshes are drawn unlit.");
        _instanced.BindAttribute(ShaderLocationIndex.MatrixModel, "instanceTransform");
        _instanced.BindUniform(ShaderLocationIndex.MapMetalness, "shadowMap");
        _single.BindUniform(ShaderLocationIndex.MapMetalness, "shadowMap");
        _material = Raylib.LoadMaterialDefault();
    }

    /// <param name="shadow">The shadow map to sample, or null to draw without shadows.</param>
    public void Draw(DrawList list, MeshDrawer drawer, Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj, ShadowPass? shadow)
    {
        var sunDir = sun is not null ? Mathx.SafeNormalize(sun.Transform.Forward) : new Vector3(0, -1, 0);
        var sunColor = sun is not null ? sun.Color * sun.Intensity : EColor.Black;
        var shineColor = ShaderGlobals.TryGet(ShaderParameters.FlashColor.Id, out var sc) ? sc : Vector4.One;
        var fogOffset = ShaderGlobals.TryGet(ShaderParameters.FogOffset.Id, out var fo) ? fo : Vector4.Zero;
        var fogAxis = ShaderGlobals.TryGet(ShaderParameters.FogAxis.Id, out var fa) ? fa : new Vector4(0, 1, 0, 0);
        var fogScale = ShaderGlobals.TryGet(ShaderParameters.FogScale.Id, out var fs) ? fs.X : 0f;
        var lightVP = shadow?.Box.ViewProjection ?? Matrix4x4.Identity;
        var shadowSize = shadow?.Size ?? 1;
        foreach (var s in (ReadOnlySpan<GlProgram>)[_instanced, _single])
        {
            s.Set("sunDir", sunDir);
            s.Set("sunColor", sunColor);
            s.Set("ambientSky", RenderSettings.AmbientSky);
            s.Set("ambientGround", RenderSettings.AmbientGround);
            s.Set("camPos", cam.Transform.Position);
            s.Set("fogColor", RenderSettings.FogColor);
            s.Set("fogParams", new Vector4(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogEnabled ? 1f : 0f, 0f));
            s.Set("fogOffset", fogOffset);
            s.Set("fogAxis", fogAxis);
            s.Set("fogScale", fogScale);
            s.Set("shadowsOn", shadow is not null ? 1f : 0f);
            s.Set("shadowTexel", 1f / shadowSize);
            s.Set("shineColor", shineColor);
            s.Set("lightVP", lightVP);
            s.Set("viewProj", view * proj);
        }
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadow is not null
            ? new Texture2D { Id = shadow.DepthTexture, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 }
            : default;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The flip to GL's view space mirrors depth only, so outward faces arrive clockwise on screen.
        Rlgl.SetCullFace(0);
        var instanced = Ok ? _instanced : _fallbackInstanced;
        var single = Ok ? _single : _fallbackSingle;
        foreach (var b in list.Batches)
        {
            if (b.Count == 0 || !drawer.Meshes.TryGet(b.Mesh, out var gpu)) continue;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RenderMath.ToRl(b.Material.Color);
            if (b.Transparent) Rlgl.DisableDepthMask();
            drawer.Draw(list, b.VisibleAt, b.Count, gpu, ref _material, instanced, single, setExtra: true);
            if (b.Transparent) Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
    }

    public void Dispose()
    {
        _instanced.Dispose();
        _single.Dispose();
    }
}
