using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Desktop.Passes;

/// <summary>
/// Draws a batch's matrices as one instanced call, or one call per object, and counts the calls.
/// A view's matrices go to the driver once, into instance buffers the drawer keeps; each instanced
/// call then points the mesh at its part of that buffer instead of making and freeing a buffer per call.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    private const int GlFloat = 0x1406;
    private readonly TakenInTurnBuffers _instances = new(64 * sizeof(Matrix4x4));
    private DrawList? _uploadedList;
    private long _uploadedGeneration = -1;

    public GpuMeshCache Meshes { get; } = new();

    /// <summary>Repeated meshes go in one instanced draw; off draws each object on its own (for comparison).</summary>
    public bool Instancing = true;

    public int DrawCalls;

    /// <summary>Triangles handed to the driver (instances × triangles per instance), since the counters were reset.</summary>
    public long Triangles;

    /// <summary>Draws <paramref name="count"/> of the list's instances from <paramref name="start"/> on.</summary>
    /// <param name="setExtra">
    /// Whether the single-draw program takes the per-object values (the matrix's last row) as a
    /// uniform: the instanced program reads them from the matrix itself.
    /// </param>
    public void Draw(DrawList list, int start, int count, RMesh gpu, ref RMaterial material, GlProgram instanced, GlProgram single, bool setExtra)
    {
        Triangles += (long)gpu.TriangleCount * count;
        var all = list.Instances;
        if (Instancing && count > 1)
        {
            material.Shader = instanced.Shader;
            Upload(list);
            DrawInstanced(gpu, ref material, instanced.Shader, start, count);
            DrawCalls++;
            return;
        }
        material.Shader = single.Shader;
        var extraLoc = setExtra ? single.Loc("drawExtra") : -1;
        for (var i = 0; i < count; i++)
        {
            var m = all[start + i];
            if (extraLoc >= 0) Raylib.SetShaderValue(single.Shader, extraLoc, new Vector2(m.M14, m.M24), ShaderUniformDataType.Vec2);
            m.M14 = 0f; m.M24 = 0f;
            Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
    }

    // The whole view's matrices in one go, before the first draw that reads them.
    private void Upload(DrawList list)
    {
        if (ReferenceEquals(list, _uploadedList) && list.Generation == _uploadedGeneration) return;
        _uploadedList = list;
        _uploadedGeneration = list.Generation;
        fixed (Matrix4x4* data = list.Instances) _instances.Upload(data, Math.Max(1, list.InstanceCount) * sizeof(Matrix4x4));
    }

    // What the library's instanced call does, minus its buffer: the program, its matrices and
    // colour, the material's textures, then the mesh with the instance matrix read from our buffer.
    private void DrawInstanced(RMesh gpu, ref RMaterial material, Shader shader, int start, int count)
    {
        Rlgl.EnableShader(shader.Id);
        var locs = shader.Locs;
        var colourLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colourLoc != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(colourLoc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var viewLoc = locs[(int)ShaderLocationIndex.MatrixView];
        if (viewLoc != -1) Rlgl.SetUniformMatrix(viewLoc, Rlgl.GetMatrixModelview());
        var projLoc = locs[(int)ShaderLocationIndex.MatrixProjection];
        if (projLoc != -1) Rlgl.SetUniformMatrix(projLoc, Rlgl.GetMatrixProjection());
        const int maps = 12;
        for (var i = 0; i < maps; i++)
        {
            var id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            var slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(gpu.VaoId);
        var instanceLoc = locs[(int)ShaderLocationIndex.MatrixModel];
        if (instanceLoc != -1)
        {
            Rlgl.EnableVertexBuffer(_instances.Current);
            for (var c = 0; c < 4; c++)
            {
                var at = (uint)(instanceLoc + c);
                Rlgl.EnableVertexAttribute(at);
                Rlgl.SetVertexAttribute(at, 4, GlFloat, false, sizeof(Matrix4x4), start * sizeof(Matrix4x4) + c * sizeof(Vector4));
                Rlgl.SetVertexAttributeDivisor(at, 1);
            }
        }
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, count);
        for (var i = 0; i < maps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        _instances.Dispose();
        Meshes.Dispose();
    }
}
