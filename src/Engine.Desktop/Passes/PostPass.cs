using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Passes;

/// <summary>
/// The colour pass: grades the scene picture (brightness, contrast, saturation, temperature, tint,
/// vignette), optionally smooths its edges, and stretches it over the whole output, so the 3D view
/// may be drawn at a lower resolution than the window.
/// </summary>
internal sealed class PostPass : IDisposable
{
    // The value is looked up under the parameter's current name (a game may rename it); the uniform keeps the shader's own.
    private static readonly (ShaderParameter Value, string Uniform, Vector4 Default)[] Parameters =
    [
        (ShaderParameters.Vignette, "vignette", new Vector4(0.7f, 0, 0, 0)),
        (ShaderParameters.VignetteSmoothness, "vignetteSmoothness", new Vector4(0.2f, 0, 0, 0)),
        (ShaderParameters.Contrast, "contrast", new Vector4(1f, 0, 0, 0)),
        (ShaderParameters.Saturation, "saturation", new Vector4(1f, 0, 0, 0)),
        (ShaderParameters.Brightness, "brightness", new Vector4(1f, 0, 0, 0)),
        (ShaderParameters.Tint, "tint", new Vector4(0f, 0, 0, 0)),
        (ShaderParameters.Temperature, "temperature", new Vector4(0f, 0, 0, 0)),
        (ShaderParameters.VignetteColor, "vignetteColor", new Vector4(0, 0, 0, 1)),
    ];
    private readonly GlProgram _post = GlProgram.Compile("post-processing", Shaders.ScreenVertex, Shaders.PostFragment);

    public bool Ok => _post.Ok;

    public PostPass()
    {
        if (!Ok) Log.Warning("The post-processing shader did not compile on this GL driver; frames are shown without colour grading.");
    }

    /// <summary>Draws <paramref name="scene"/> graded over the output of <paramref name="outW"/> × <paramref name="outH"/> pixels.</summary>
    public void Draw(Texture2D scene, Camera? cam, int outW, int outH, bool smoothEdges)
    {
        var src = new Rectangle(0, 0, scene.Width, -scene.Height);
        var dst = new Rectangle(0, 0, outW, outH);
        if (!Ok)
        {
            Raylib.DrawTexturePro(scene, src, dst, Vector2.Zero, 0f, RColor.White);
            return;
        }
        var mat = cam?.PostProcessMaterial;
        for (var i = 0; i < Parameters.Length; i++)
        {
            var id = Parameters[i].Value.Id;
            Vector4 v;
            if (mat is not null && mat.Properties.TryGet(id, out var mv)) v = mv;
            else if (!ShaderGlobals.TryGet(id, out v)) v = Parameters[i].Default;
            if (i == Parameters.Length - 1) _post.Set(Parameters[i].Uniform, v);
            else _post.Set(Parameters[i].Uniform, v.X);
        }
        // The scene's own size: edge smoothing steps by its texels, the vignette follows its shape.
        _post.Set("screenSize", new Vector2(scene.Width, scene.Height));
        _post.Set("edgeSmoothing", smoothEdges ? 1f : 0f);
        Raylib.BeginShaderMode(_post.Shader);
        Raylib.DrawTexturePro(scene, src, dst, Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => _post.Dispose();
}
