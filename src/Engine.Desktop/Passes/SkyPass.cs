using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;

namespace Engine.Desktop.Passes;

/// <summary>
/// The gradient sky, drawn after the meshes at the far plane with the depth test on, so pixels that a
/// mesh already covers are never shaded twice. At and below the horizon the gradient is its bottom
/// colour alone, so a view cleared to that colour (<see cref="Clear"/>) whose every pixel looks down
/// (the game's camera over the map) leaves the sky out: drawn, it would only test every pixel's depth
/// to change none of them.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private readonly GlProgram _sky = GlProgram.Compile("sky", Shaders.SkyVertex, Shaders.SkyFragment);
    private bool _clearedToBottom;

    /// <summary>Clears the texture mode begun on a view's target to the sky's bottom colour (to <paramref name="fallback"/> without a sky program).</summary>
    public void Clear(EColor fallback)
    {
        _clearedToBottom = _sky.Ok;
        var c = _sky.Ok ? Bottom() : fallback.ToVector4();
        Raylib.ClearBackground(RenderMath.ToRl(new EColor(c.X, c.Y, c.Z, c.W)));
    }

    public void Draw(Camera cam, Matrix4x4 viewProj, int w, int h)
    {
        var cleared = _clearedToBottom;
        _clearedToBottom = false;
        if (!_sky.Ok) return;
        Matrix4x4.Invert(viewProj, out var inv);
        var up = Up();
        var eye = cam.Transform.Position;
        if (cleared && !SeesAboveHorizon(inv, eye, up)) return;
        var top = ShaderGlobals.TryGet(ShaderParameters.SkyTop.Id, out var t) ? t : RenderSettings.SkyTop.ToVector4();
        var exp = ShaderGlobals.TryGet(ShaderParameters.SkyExponent.Id, out var e) ? e.X : 1f;
        _sky.Set("invViewProj", inv);
        _sky.Set("camPos", eye);
        _sky.Set("topColor", top);
        _sky.Set("bottomColor", Bottom());
        _sky.Set("skyUp", up);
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

    private static Vector4 Bottom() => ShaderGlobals.TryGet(ShaderParameters.SkyBottom.Id, out var b) ? b : RenderSettings.SkyBottom.ToVector4();

    private static Vector3 Up() =>
        ShaderGlobals.TryGet(ShaderParameters.SkyUp.Id, out var u) && new Vector3(u.X, u.Y, u.Z).LengthSquared() > 1e-8f
            ? Vector3.Normalize(new Vector3(u.X, u.Y, u.Z))
            : Vector3.UnitY;

    /// <summary>
    /// Whether any pixel's ray from the eye to the far plane rises above the horizon, where the
    /// gradient leaves its bottom colour. Points of the far plane move linearly across the screen, and
    /// so does their height over the eye, so it is highest at one of the four corners.
    /// </summary>
    internal static bool SeesAboveHorizon(Matrix4x4 invViewProj, Vector3 eye, Vector3 up)
    {
        for (var i = 0; i < 4; i++)
        {
            var corner = Vector4.Transform(new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, 1f, 1f), invViewProj);
            // A far plane behind the eye, or one at infinity: nothing to go by, so the sky is drawn.
            if (!(corner.W > 1e-12f)) return true;
            if (Vector3.Dot(new Vector3(corner.X, corner.Y, corner.Z) / corner.W - eye, up) > 0f) return true;
        }
        return false;
    }

    public void Dispose() => _sky.Dispose();
}
