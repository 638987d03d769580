using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Passes;

/// <summary>
/// The gradient sky, drawn after the meshes at the far plane with the depth test on, so pixels that a
/// mesh already covers are never shaded twice.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly GlProgram _sky = GlProgram.Compile("sky", Shaders.SkyVertex, Shaders.SkyFragment);

    public void Draw(Camera cam, Matrix4x4 viewProj, int w, int h)
    {
        if (!_sky.Ok) return;
        Matrix4x4.Invert(viewProj, out var inv);
        var top = ShaderGlobals.TryGet(ShaderParameters.SkyTop.Id, out var t) ? t : RenderSettings.SkyTop.ToVector4();
        var bottom = ShaderGlobals.TryGet(ShaderParameters.SkyBottom.Id, out var b) ? b : RenderSettings.SkyBottom.ToVector4();
        var up = ShaderGlobals.TryGet(ShaderParameters.SkyUp.Id, out var u) && new Vector3(u.X, u.Y, u.Z).LengthSquared() > 1e-8f ? new Vector3(u.X, u.Y, u.Z) : Vector3.UnitY;
        var exp = ShaderGlobals.TryGet(ShaderParameters.SkyExponent.Id, out var e) ? e.X : 1f;
        _sky.Set("invViewProj", inv);
        _sky.Set("camPos", cam.Transform.Position);
        _sky.Set("topColor", top);
        _sky.Set("bottomColor", bottom);
        _sky.Set("skyUp", Vector3.Normalize(up));
        _sky.Set("skyExp", MathF.Max(exp, 0.01f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(RenderMath.Ortho(0, w, h, 0, 0f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Matrix4x4.Identity));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky.Shader);
        Raylib.DrawRectangle(0, 0, w, h, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    public void Dispose() => _sky.Dispose();
}
