using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Passes;

/// <summary>
/// Quads drawn over the lit scene: depth-tested against the meshes but not writing depth, both sides
/// shown, so soft see-through pieces never hide one another.
/// </summary>
internal static class BlendedQuads
{
    /// <summary>A white disc fading to clear at its rim, solid out to <paramref name="core"/> of its radius.</summary>
    public static Texture2D SoftDisc(int size, float core)
    {
        var img = Raylib.GenImageGradientRadial(size, size, core, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public static void Begin(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Colour bytes in the order the vertex buffer holds them.</summary>
    public static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    public static uint Pack(Color c) => Pack(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));
}

[StructLayout(LayoutKind.Sequential)]
internal struct QuadVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public uint Colour;
    /// <summary>Values of a pass that draws with its own program, as its <c>vertexExtra</c> (the library's program leaves them).</summary>
    public Vector4 Extra;

    public QuadVertex(Vector3 position, float u, float v, uint colour, Vector4 extra = default)
    {
        Position = position;
        Uv = new Vector2(u, v);
        Colour = colour;
        Extra = extra;
    }
}

/// <summary>
/// A pass's quads for one frame, gathered into a kept array and drawn in one call through the
/// library's own program, with the texture, blending and depth state the batch would use: a crowd's
/// thousand quads then cost one upload instead of a dozen native calls each.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    // Indices are 16-bit, so one draw reaches this many quads; more are drawn in further calls over the same indices.
    public const int QuadsPerDraw = 65536 / 4;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private static readonly int Stride = sizeof(QuadVertex);

    private QuadVertex[] _vertices = new QuadVertex[4 * 256];
    private readonly TakenInTurnBuffers _buffers = new(256 * 4 * Stride);
    private uint _vao, _indices;

    /// <summary>Quads gathered since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<QuadVertex> Vertices => _vertices.AsSpan(0, Count * 4);

    public void Clear() => Count = 0;

    /// <summary>One quad, its corners in order round it, drawn as the triangles a, b, c and a, c, d.</summary>
    public void Add(in QuadVertex a, in QuadVertex b, in QuadVertex c, in QuadVertex d)
    {
        var at = Count * 4;
        if (at + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var v = _vertices;
        v[at] = a; v[at + 1] = b; v[at + 2] = c; v[at + 3] = d;
        Count++;
    }

    /// <summary>
    /// Draws the gathered quads through the view and projection set by <see cref="BlendedQuads.Begin"/>,
    /// with <paramref name="texture"/> and the library's program, or with <paramref name="program"/>,
    /// which takes the same inputs by the library's names and <see cref="QuadVertex.Extra"/> as <c>vertexExtra</c>.
    /// </summary>
    public void Draw(Matrix4x4 view, Matrix4x4 proj, uint texture, GlProgram? program = null)
    {
        if (Count == 0) return;
        if (!Ready()) return;
        uint buffer;
        fixed (QuadVertex* data = _vertices) buffer = _buffers.Upload(data, Count * 4 * Stride);
        var shader = program?.Shader.Id ?? Rlgl.GetShaderIdDefault();
        var locs = program is not null ? program.Shader.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        // What the library's batch sets for its own draws.
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(view * proj));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        if (texture != 0) Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(buffer);
        var position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        var uv = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        var colour = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        var extra = program?.Attribute("vertexExtra") ?? -1;
        if (extra != -1) Rlgl.EnableVertexAttribute((uint)extra);
        for (var first = 0; first < Count; first += QuadsPerDraw)
        {
            var at = first * 4 * Stride;
            Rlgl.SetVertexAttribute(position, 3, GlFloat, false, Stride, at);
            Rlgl.SetVertexAttribute(uv, 2, GlFloat, false, Stride, at + 12);
            Rlgl.SetVertexAttribute(colour, 4, GlUnsignedByte, true, Stride, at + 20);
            if (extra != -1) Rlgl.SetVertexAttribute((uint)extra, 4, GlFloat, false, Stride, at + 24);
            Rlgl.DrawVertexArrayElements(0, Math.Min(QuadsPerDraw, Count - first) * 6, null);
        }
        if (extra != -1) Rlgl.DisableVertexAttribute((uint)extra);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    // The vertex array and its indices, made once: quad k's corners are 4k to 4k + 3.
    private bool Ready()
    {
        if (_vao != 0) return true;
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return false;
        Rlgl.EnableVertexArray(_vao);
        var indices = new ushort[QuadsPerDraw * 6];
        for (var k = 0; k < QuadsPerDraw; k++)
        {
            var i = k * 6;
            var c = (ushort)(k * 4);
            indices[i] = c; indices[i + 1] = (ushort)(c + 1); indices[i + 2] = (ushort)(c + 2);
            indices[i + 3] = c; indices[i + 4] = (ushort)(c + 2); indices[i + 5] = (ushort)(c + 3);
        }
        fixed (ushort* data = indices) _indices = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexPosition]);
        Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexTexcoord01]);
        Rlgl.EnableVertexAttribute((uint)locs[(int)ShaderLocationIndex.VertexColor]);
        Rlgl.DisableVertexArray();
        return true;
    }

    public void Dispose()
    {
        _buffers.Dispose();
        if (_indices != 0) Rlgl.UnloadVertexBuffer(_indices);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
    }
}
