using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Passes;

/// <summary>
/// Quads drawn through Raylib's batch over the lit scene: depth-tested against the meshes but not
/// writing depth, both sides shown, so soft see-through pieces never hide one another.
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

    public static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
