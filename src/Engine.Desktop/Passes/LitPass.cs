using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using EMaterial = Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Desktop.Passes;

/// <summary>
/// The meshes of a view, lit by the sun and the hemispheric ambient, with shadows from the shadow map,
/// distance and height fog and the per-object hit shine. Materials that ask for
/// <see cref="EMaterial.LitUnshadowed"/> get the same program without the map's reads.
/// </summary>
internal sealed unsafe class LitPass : IDisposable
{
    // Texture space from the light's clip space: the map is read at [0, 1], not [-1, 1].
    private static readonly Matrix4x4 ToTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
    // Without a map every point lands outside it, where the program counts it as lit.
    private static readonly Matrix4x4 NoShadows = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 2, 2, 1);

    // Soft and hard shadow edges are separate programs (and so are the measuring probes), each compiled
    // the first time it is asked for.
    private static readonly int Probes = Enum.GetValues<LitPassProbe>().Length;
    private readonly (GlProgram Instanced, GlProgram Single)?[] _programs = new (GlProgram, GlProgram)?[2 * Probes];
    private readonly GlProgram _fallbackInstanced, _fallbackSingle;
    private (GlProgram Instanced, GlProgram Single)? _impostorPrograms;
    private RMesh _quad;
    private RMaterial _material;

    /// <param name="fallbackInstanced">Drawn with instead when the lit programs do not compile (meshes then show unlit).</param>
    public LitPass(GlProgram fallbackInstanced, GlProgram fallbackSingle, bool softShadows)
    {
        _fallbackInstanced = fallbackInstanced;
        _fallbackSingle = fallbackSingle;
        Programs(softShadows, LitPassProbe.Off);
        // Compiled now rather than when the first crowd thins into stand-ins, mid-fight.
        Programs(softShadows, LitPassProbe.NoShadowReads);
        _material = Raylib.LoadMaterialDefault();
    }

    private (GlProgram Instanced, GlProgram Single) Programs(bool soft, LitPassProbe probe)
    {
        var slot = (soft ? 1 : 0) + 2 * (int)probe;
        if (_programs[slot] is { } p) return p;
        var fragment = Shaders.LitFragment(soft, probe);
        var instanced = GlProgram.Compile("lit (instanced)", Shaders.LitVertexInstanced, fragment);
        var single = GlProgram.Compile("lit", Shaders.LitVertexSingle, fragment);
        if (!instanced.Ok || !single.Ok) Log.Warning("The lit shader did not compile on this GL driver; meshes are drawn unlit.");
        instanced.BindAttribute(ShaderLocationIndex.MatrixModel, "instanceTransform");
        instanced.BindUniform(ShaderLocationIndex.MapMetalness, "shadowMap");
        single.BindUniform(ShaderLocationIndex.MapMetalness, "shadowMap");
        _programs[slot] = (instanced, single);
        return (instanced, single);
    }

    // Compiled when the first crowd thins into pictures; a driver that cannot leaves stand-ins as meshes.
    private (GlProgram Instanced, GlProgram Single)? ImpostorPrograms()
    {
        if (_impostorPrograms is { } p) return p.Instanced.Ok && p.Single.Ok ? p : null;
        var instanced = GlProgram.Compile("impostor (instanced)", Shaders.ImpostorVertexInstanced, Shaders.ImpostorFragment);
        var single = GlProgram.Compile("impostor", Shaders.ImpostorVertexSingle, Shaders.ImpostorFragment);
        instanced.BindAttribute(ShaderLocationIndex.MatrixModel, "instanceTransform");
        _impostorPrograms = (instanced, single);
        _quad = Quad();
        return instanced.Ok && single.Ok ? (instanced, single) : null;
    }

    // Corners across and up from 0 to 1; the program stands it on the figure.
    private static unsafe RMesh Quad()
    {
        var q = new RMesh { VertexCount = 4, TriangleCount = 2 };
        q.Vertices = (float*)Raylib.MemAlloc(12 * sizeof(float));
        q.Indices = (ushort*)Raylib.MemAlloc(6 * sizeof(ushort));
        ReadOnlySpan<float> corners = [0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0];
        for (var i = 0; i < corners.Length; i++) q.Vertices[i] = corners[i];
        ReadOnlySpan<ushort> tris = [0, 1, 2, 0, 2, 3];
        for (var i = 0; i < tris.Length; i++) q.Indices[i] = tris[i];
        Raylib.UploadMesh(ref q, false);
        return q;
    }

    /// <param name="shadow">The shadow map to sample, or null to draw without shadows.</param>
    /// <param name="softShadows">Two filtered reads of the map per pixel (softer edges) or one.</param>
    /// <param name="probe">Work left out to measure what it costs; <see cref="LitPassProbe.Off"/> for play.</param>
    /// <param name="impostors">The stand-ins' pictures, or null to draw stand-ins as meshes.</param>
    public void Draw(DrawList list, MeshDrawer drawer, Camera cam, Light? sun, Matrix4x4 view, Matrix4x4 proj, ShadowPass? shadow, bool softShadows,
        LitPassProbe probe = LitPassProbe.Off, ImpostorCache? impostors = null)
    {
        var shadowed = Programs(softShadows, FragmentFor(EMaterial.Lit, probe));
        var unshadowed = Programs(softShadows, FragmentFor(EMaterial.LitUnshadowed, probe));
        var pictures = impostors is { Ok: true } ? ImpostorPrograms() : null;
        var light = new SceneLight(sun);
        var shineColor = ShaderGlobals.TryGet(ShaderParameters.FlashColor.Id, out var sc) ? sc : Vector4.One;
        var lightVP = shadow is not null ? shadow.Box.ViewProjection * ToTexture : NoShadows;
        var shadowSize = shadow?.Size ?? 1;
        var pictureInstanced = pictures?.Instanced ?? shadowed.Instanced;
        var pictureSingle = pictures?.Single ?? shadowed.Single;
        foreach (var s in (ReadOnlySpan<GlProgram>)[shadowed.Instanced, shadowed.Single, unshadowed.Instanced, unshadowed.Single, pictureInstanced, pictureSingle])
        {
            s.Set("toSun", light.ToSun);
            s.Set("sunColor", light.SunColor);
            s.Set("ambientMid", light.AmbientMid);
            s.Set("ambientHalf", light.AmbientHalf);
            s.Set("camPos", cam.Transform.Position);
            s.Set("fogColor", light.FogColor);
            s.Set("fogDistance", light.FogDistance);
            s.Set("fogHeight", light.FogHeight);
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
        var geometryOnly = probe == LitPassProbe.GeometryOnly;
        if (geometryOnly)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, 1, 1);
        }
        // Pictures go first: a crowd's pictures cover most of the ground behind them, whose pixels then
        // fail the depth test before they are shaded (after the meshes instead, the lit pass took a sixth
        // longer in a packed crowd). See-through meshes go last, over both.
        for (var round = 0; round < 3; round++)
        {
            foreach (var b in list.Batches)
            {
                if (b.Count == 0) continue;
                var asPicture = pictures is not null && b.StandIn && !b.Transparent;
                if ((b.Transparent ? 2 : asPicture ? 0 : 1) != round) continue;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = RenderMath.ToRl(b.Material.Color);
                if (asPicture && impostors!.TryGet(b.Mesh, out var picture))
                {
                    DrawPictures(list, drawer, b, picture, pictures!.Value.Instanced, pictures.Value.Single);
                    continue;
                }
                if (!drawer.Meshes.TryGet(b.Mesh, out var gpu)) continue;
                var (litInstanced, litSingle) = b.Material.Shader == EMaterial.LitUnshadowed ? unshadowed : shadowed;
                var ok = litInstanced.Ok && litSingle.Ok;
                var instanced = ok ? litInstanced : _fallbackInstanced;
                var single = ok ? litSingle : _fallbackSingle;
                if (b.Transparent) Rlgl.DisableDepthMask();
                drawer.Draw(list, b.VisibleAt, b.Count, gpu, ref _material, instanced, single, setExtra: true);
                if (b.Transparent) Rlgl.EnableDepthMask();
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (geometryOnly) Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
    }

    private void DrawPictures(DrawList list, MeshDrawer drawer, DrawBatch b, ImpostorCache.Impostor picture, GlProgram instanced, GlProgram single)
    {
        foreach (var s in (ReadOnlySpan<GlProgram>)[instanced, single])
        {
            s.Set("impFrames", picture.Frames);
            s.Set("impDepth", picture.Depth);
            s.Set("impCell", picture.Cell);
            s.Set("impPerUnit", picture.PerUnit);
        }
        ref var albedo = ref _material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Texture = new Texture2D { Id = picture.Texture, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The quad turns to the camera; which way round its corners arrive on screen does not matter.
        Rlgl.DisableBackfaceCulling();
        drawer.Draw(list, b.VisibleAt, b.Count, _quad, ref _material, instanced, single, setExtra: true);
        Rlgl.EnableBackfaceCulling();
        albedo.Texture = default;
    }

    /// <summary>
    /// Which fragment program a material's shader draws with under <paramref name="probe"/>: a probe
    /// that changes the shading applies to every material, so a measurement covers the whole view.
    /// </summary>
    internal static LitPassProbe FragmentFor(string shader, LitPassProbe probe)
    {
        var fragment = probe == LitPassProbe.GeometryOnly ? LitPassProbe.Off : probe;
        return fragment == LitPassProbe.Off && shader == EMaterial.LitUnshadowed ? LitPassProbe.NoShadowReads : fragment;
    }

    public void Dispose()
    {
        if (_impostorPrograms is { } ip)
        {
            ip.Instanced.Dispose();
            ip.Single.Dispose();
            if (_quad.VaoId != 0) Raylib.UnloadMesh(_quad);
        }
        foreach (var p in _programs)
        {
            if (p is not { } pair) continue;
            pair.Instanced.Dispose();
            pair.Single.Dispose();
        }
    }
}
