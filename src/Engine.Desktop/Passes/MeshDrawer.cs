using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Desktop.Passes;

/// <summary>Draws a batch's matrices as one instanced call, or one call per object, and counts the calls.</summary>
internal sealed class MeshDrawer : IDisposable
{
    public GpuMeshCache Meshes { get; } = new();

    /// <summary>Repeated meshes go in one instanced draw; off draws each object on its own (for comparison).</summary>
    public bool Instancing = true;

    public int DrawCalls;

    /// <summary>Triangles handed to the driver (instances × triangles per instance), since the counters were reset.</summary>
    public long Triangles;

    /// <param name="setExtra">
    /// Whether the single-draw program takes the per-object values (the matrix's fourth row) as a
    /// uniform: the instanced program reads them from the matrix itself.
    /// </param>
    public void Draw(Matrix4x4[] transforms, int count, RMesh gpu, ref RMaterial material, GlProgram instanced, GlProgram single, bool setExtra)
    {
        Triangles += (long)gpu.TriangleCount * count;
        if (Instancing && count > 1)
        {
            material.Shader = instanced.Shader;
            Raylib.DrawMeshInstanced(gpu, material, transforms, count);
            DrawCalls++;
            return;
        }
        material.Shader = single.Shader;
        var extraLoc = setExtra ? single.Loc("drawExtra") : -1;
        for (var i = 0; i < count; i++)
        {
            var m = transforms[i];
            if (extraLoc >= 0) Raylib.SetShaderValue(single.Shader, extraLoc, new Vector2(m.M41, m.M42), ShaderUniformDataType.Vec2);
            m.M41 = 0f; m.M42 = 0f;
            Raylib.DrawMesh(gpu, material, m);
            DrawCalls++;
        }
    }

    public void Dispose() => Meshes.Dispose();
}
