using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Passes;

/// <summary>
/// The colour pass: grades the scene picture (brightness, contrast, saturation, temperature, tint,
/// vignette) and stretches it over the whole output, so the 3D view may be drawn at a lower
/// resolution than the window. Without edge smoothing that is one pass straight into the output,
/// graded per output pixel; edge smoothing reads each scene texel's neighbours, so it runs at the
/// scene's own size and a plain copy stretches its result (see <see cref="SmoothAndGrade"/>).
/// </summary>
internal sealed class PostPass : IDisposable
{
    // The value is looked up under the parameter's current name (a game may rename it); the uniform keeps the shader's own.
    private static readonly (ShaderParameter Value, Vector4 Default)[] Parameters =
    [
        (ShaderParameters.Vignette, new Vector4(0.7f, 0, 0, 0)),
        (ShaderParameters.VignetteSmoothness, new Vector4(0.2f, 0, 0, 0)),
        (ShaderParameters.Contrast, new Vector4(1f, 0, 0, 0)),
        (ShaderParameters.Saturation, new Vector4(1f, 0, 0, 0)),
        (ShaderParameters.Brightness, new Vector4(1f, 0, 0, 0)),
        (ShaderParameters.Tint, new Vector4(0f, 0, 0, 0)),
        (ShaderParameters.Temperature, new Vector4(0f, 0, 0, 0)),
        (ShaderParameters.VignetteColor, new Vector4(0, 0, 0, 1)),
    ];
    private readonly GlProgram _grade = GlProgram.Compile("post-processing", Shaders.GradeVertex, Shaders.PostFragment);
    private readonly GlProgram _smooth = GlProgram.Compile("edge smoothing", Shaders.GradeVertex, Shaders.PostSmoothFragment);
    private readonly GlProgram _copy = GlProgram.Compile("picture copy", Shaders.ScreenVertex, Shaders.CopyFragment);
    // The screen triangle needs no vertex data, but core GL draws only with a vertex array bound.
    private readonly uint _vao = Rlgl.LoadVertexArray();
    private readonly float[] _values = new float[Parameters.Length - 1];

    /// <summary>The grading draws; false where the driver could not build it, and frames are shown ungraded.</summary>
    public bool Ok => _grade.Ok && _vao != 0;

    /// <summary>Edge smoothing can run (it falls back to the plain grading where it cannot).</summary>
    public bool CanSmooth => Ok && _smooth.Ok && _copy.Ok;

    public PostPass()
    {
        if (!Ok) Log.Warning("The post-processing shader did not compile on this GL driver; frames are shown without colour grading.");
        else if (!CanSmooth) Log.Warning("The edge smoothing shader did not compile on this GL driver; edges are drawn unsmoothed.");
    }

    /// <summary>Draws <paramref name="scene"/> graded and stretched over the output of <paramref name="outW"/> × <paramref name="outH"/> pixels.</summary>
    public void Grade(Texture2D scene, Camera? cam, int outW, int outH)
    {
        if (!Ok)
        {
            Raylib.DrawTexturePro(scene, new Rectangle(0, 0, scene.Width, -scene.Height), new Rectangle(0, 0, outW, outH), Vector2.Zero, 0f, RColor.White);
            return;
        }
        SetGrading(_grade, scene, cam);
        DrawOpaque(_grade, scene);
    }

    /// <summary>
    /// Draws <paramref name="scene"/> graded with its edges smoothed into an output of the scene's
    /// own size; <see cref="Stretch"/> then lays it over a larger one.
    /// </summary>
    public void SmoothAndGrade(Texture2D scene, Camera? cam)
    {
        if (!CanSmooth)
        {
            Grade(scene, cam, scene.Width, scene.Height);
            return;
        }
        SetGrading(_smooth, scene, cam);
        DrawOpaque(_smooth, scene);
    }

    /// <summary>Stretches an already graded picture over the whole output, opaque.</summary>
    public void Stretch(Texture2D picture, int outW, int outH)
    {
        if (!_copy.Ok || _vao == 0)
        {
            Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(0, 0, outW, outH), Vector2.Zero, 0f, RColor.White);
            return;
        }
        DrawOpaque(_copy, picture);
    }

    private void SetGrading(GlProgram program, Texture2D scene, Camera? cam)
    {
        var mat = cam?.PostProcessMaterial;
        var vignetteColor = Vector4.Zero;
        for (var i = 0; i < Parameters.Length; i++)
        {
            var id = Parameters[i].Value.Id;
            Vector4 v;
            if (mat is not null && mat.Properties.TryGet(id, out var mv)) v = mv;
            else if (!ShaderGlobals.TryGet(id, out v)) v = Parameters[i].Default;
            if (i == Parameters.Length - 1) vignetteColor = v;
            else _values[i] = v.X;
        }
        program.Set("colourMatrix", ColourMatrix(brightness: _values[4], contrast: _values[2], saturation: _values[3], temperature: _values[6], tint: _values[5]));
        program.Set("vignette", _values[0]);
        program.Set("vignetteRamp", VignetteRamp(_values[0], _values[1]));
        program.Set("vignetteColor", vignetteColor);
        // The scene's own size: edge smoothing steps by its texels, the vignette follows its shape.
        program.Set("screenSize", new Vector2(scene.Width, scene.Height));
        program.Set("vignetteScale", VignetteScale(scene.Width, scene.Height));
    }

    /// <summary>
    /// Scales the offset from the picture's centre (in texture units) so that the corners lie at a
    /// distance of one whatever the picture's shape: the vignette is round on the screen.
    /// </summary>
    internal static Vector2 VignetteScale(int width, int height)
    {
        var aspect = width / (float)Math.Max(1, height);
        var shape = new Vector2(aspect, 1f);
        return shape / (shape * 0.5f).Length();
    }

    /// <summary>
    /// The vignette's smooth ramp over the distance from the centre (one at the corners) as a
    /// multiply-add: the ramp starts further out the weaker the vignette, and is wider the smoother.
    /// </summary>
    internal static Vector2 VignetteRamp(float vignette, float smoothness)
    {
        var start = 1f - vignette * 0.55f;
        var perUnit = 1f / (MathF.Max(smoothness, 0.001f) * 2.5f);
        return new Vector2(perUnit, -start * perUnit);
    }

    // Luma weights of the saturation; they sum to one, so a grey stays grey whatever the saturation.
    private static readonly Vector3 Luma = new(0.299f, 0.587f, 0.114f);

    /// <summary>
    /// The grading's colour steps in order (scale by the brightness, stretch round mid-grey by the
    /// contrast, mix with the luma by the saturation, then shift by temperature and tint) as one
    /// matrix in row-vector form: a colour c becomes (c, 1) × M.
    /// </summary>
    internal static Matrix4x4 ColourMatrix(float brightness, float contrast, float saturation, float temperature, float tint)
    {
        // Saturation: c' = s c + (1 - s) (luma · c) in every channel.
        var sat = Matrix4x4.Identity;
        for (var col = 0; col < 3; col++)
            for (var row = 0; row < 3; row++)
                sat[row, col] = (row == col ? saturation : 0f) + (1f - saturation) * Luma[row];
        var scale = brightness * contrast;
        var m = Matrix4x4.Multiply(Matrix4x4.CreateScale(scale), sat);
        // Mid-grey stays put under the contrast, and grey is unchanged by the saturation.
        var shift = new Vector3(0.5f * (1f - contrast)) + new Vector3(0.08f, 0f, -0.08f) * temperature + new Vector3(-0.03f, 0.06f, -0.03f) * tint;
        m.M41 = shift.X;
        m.M42 = shift.Y;
        m.M43 = shift.Z;
        return m;
    }

    // Blending is off: the picture covers every pixel and is opaque, and a software rasteriser
    // would read back each window pixel only to throw it away.
    private void DrawOpaque(GlProgram program, Texture2D source)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(source.Id);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        _grade.Dispose();
        _smooth.Dispose();
        _copy.Dispose();
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
    }
}
