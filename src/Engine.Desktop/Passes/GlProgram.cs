using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Passes;

/// <summary>
/// A compiled GL program with its uniform locations looked up once: the name lookup marshals a string
/// on every call, which a pass setting a dozen values a frame should not pay.
/// </summary>
internal sealed class GlProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new();
    // Arrays by their bare name: the first element's name would be a new string at every call.
    private readonly Dictionary<string, int> _arrayLocations = new();
    private readonly Dictionary<string, int> _attributes = new();

    public Shader Shader { get; }
    public bool Ok { get; }

    private GlProgram(Shader shader)
    {
        Shader = shader;
        Ok = IsCompiled(shader);
    }

    public static GlProgram Compile(string what, string vertex, string fragment)
    {
        var p = new GlProgram(Raylib.LoadShaderFromMemory(vertex, fragment));
        if (!p.Ok) Log.Warning($"Shader '{what}' failed to compile; falling back.");
        return p;
    }

    private static bool IsCompiled(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public int Loc(string name)
    {
        if (_locations.TryGetValue(name, out var loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, name);
        _locations[name] = loc;
        return loc;
    }

    /// <summary>A vertex input's location, -1 when the program has none by that name.</summary>
    public int Attribute(string name)
    {
        if (_attributes.TryGetValue(name, out var loc)) return loc;
        loc = Raylib.GetShaderLocationAttrib(Shader, name);
        _attributes[name] = loc;
        return loc;
    }

    /// <summary>Points one of Raylib's standard slots (model matrix, a texture map) at a named input.</summary>
    public unsafe void BindAttribute(ShaderLocationIndex slot, string name) => Shader.Locs[(int)slot] = Raylib.GetShaderLocationAttrib(Shader, name);

    public unsafe void BindUniform(ShaderLocationIndex slot, string name) => Shader.Locs[(int)slot] = Loc(name);

    public void Set(string n, float v) => Raylib.SetShaderValue(Shader, Loc(n), v, ShaderUniformDataType.Float);
    public void Set(string n, Vector2 v) => Raylib.SetShaderValue(Shader, Loc(n), v, ShaderUniformDataType.Vec2);
    public void Set(string n, Vector3 v) => Raylib.SetShaderValue(Shader, Loc(n), v, ShaderUniformDataType.Vec3);
    public void Set(string n, Vector4 v) => Raylib.SetShaderValue(Shader, Loc(n), v, ShaderUniformDataType.Vec4);
    public void Set(string n, Vector4[] v) => Raylib.SetShaderValueV(Shader, ArrayLoc(n), v, ShaderUniformDataType.Vec4, v.Length);

    private int ArrayLoc(string name)
    {
        if (_arrayLocations.TryGetValue(name, out var loc)) return loc;
        loc = Loc(name + "[0]");
        _arrayLocations[name] = loc;
        return loc;
    }
    public void Set(string n, Color c) => Set(n, new Vector3(c.R, c.G, c.B));

    /// <summary>Sets a matrix given in the renderer's row-vector form (transposed here for GL).</summary>
    public void Set(string n, Matrix4x4 m) => Raylib.SetShaderValueMatrix(Shader, Loc(n), Matrix4x4.Transpose(m));

    public void Dispose()
    {
        if (Ok) Raylib.UnloadShader(Shader);
    }
}
