using System.Numerics;
using Engine;
using static Game.Prefabs.Palette;

namespace Game.Prefabs;

/// <summary>Trees, rocks, bushes, rail fences and the ground.</summary>
public static class Scenery
{
    private static SceneObject Static(string name, ModelMesh mesh)
    {
        var root = SceneObject.CreateTemplate(name);
        ModelKit.Part(root, ModelKit.Visual, Vector3.Zero, mesh);
        return root;
    }

    public static SceneObject TreePine() => Static("TreePine", new ModelMesh()
        .Tube(0.18f, 1.2f, new Vector3(0, 0.6f, 0), Trunk)
        .Cone(1.2f, 1.6f, new Vector3(0, 1.8f, 0), LeafDark)
        .Cone(0.95f, 1.4f, new Vector3(0, 2.6f, 0), Leaf)
        .Cone(0.65f, 1.2f, new Vector3(0, 3.4f, 0), LeafDark));

    public static SceneObject TreeOak() => Static("TreeOak", new ModelMesh()
        .Tube(0.25f, 1.6f, new Vector3(0, 0.8f, 0), Trunk)
        .Box(new Vector3(0.12f, 0.7f, 0.12f), new Vector3(0.3f, 1.5f, 0), Trunk, new Vector3(0, 0, -35))
        .Ball(new Vector3(2.2f, 1.7f, 2.1f), new Vector3(0, 2.5f, 0), Leaf)
        .Ball(new Vector3(1.3f, 1.1f, 1.3f), new Vector3(0.8f, 2.2f, 0.3f), LeafLight)
        .Ball(new Vector3(1.2f, 1.0f, 1.2f), new Vector3(-0.7f, 2.3f, -0.4f), LeafDark)
        .Ball(new Vector3(1.2f, 1.0f, 1.2f), new Vector3(0.1f, 3.2f, 0.1f), LeafLight));

    public static SceneObject TreeBirch() => Static("TreeBirch", new ModelMesh()
        .Tube(0.13f, 2.4f, new Vector3(0, 1.2f, 0), BirchBark)
        .Box(new Vector3(0.28f, 0.08f, 0.28f), new Vector3(0, 0.7f, 0), Eye)
        .Box(new Vector3(0.28f, 0.06f, 0.28f), new Vector3(0, 1.4f, 0), Eye)
        .Ball(new Vector3(1.3f, 1.8f, 1.3f), new Vector3(0, 2.8f, 0), LeafLight)
        .Ball(new Vector3(0.9f, 1.1f, 0.9f), new Vector3(0.35f, 2.3f, 0.2f), GrassLight));

    public static SceneObject Rock() => Static("Rock", new ModelMesh()
        .Ball(new Vector3(1.2f, 0.7f, 1f), new Vector3(0, 0.25f, 0), Palette.Rock, new Vector3(0, 20, 8))
        .Ball(new Vector3(0.6f, 0.45f, 0.6f), new Vector3(0.5f, 0.15f, 0.3f), RockDark));

    public static SceneObject RockLarge() => Static("RockLarge", new ModelMesh()
        .Ball(new Vector3(2.4f, 1.6f, 2f), new Vector3(0, 0.6f, 0), RockDark, new Vector3(5, 30, 0))
        .Ball(new Vector3(1.4f, 1.2f, 1.3f), new Vector3(0.9f, 0.9f, 0.4f), Palette.Rock)
        .Ball(new Vector3(0.9f, 0.6f, 0.8f), new Vector3(-1.1f, 0.25f, 0.6f), Palette.Rock));

    public static SceneObject Bush() => Static("Bush", new ModelMesh()
        .Ball(new Vector3(1.1f, 0.8f, 1f), new Vector3(0, 0.35f, 0), Leaf)
        .Ball(new Vector3(0.7f, 0.6f, 0.7f), new Vector3(0.45f, 0.3f, 0.2f), LeafLight)
        .Ball(new Vector3(0.6f, 0.5f, 0.6f), new Vector3(-0.4f, 0.28f, -0.2f), LeafDark)
        .Ball(0.12f, new Vector3(0.2f, 0.72f, 0.3f), Berry)
        .Ball(0.12f, new Vector3(-0.25f, 0.6f, 0.35f), Berry));

    /// <summary>A decorative rail fence, 3 units along X.</summary>
    public static SceneObject RailFence()
    {
        var m = new ModelMesh();
        for (var i = 0; i < 3; i++) m.Box(new Vector3(0.14f, 1f, 0.14f), new Vector3(-1.4f + i * 1.4f, 0.5f, 0), WoodDark);
        m.Box(new Vector3(3f, 0.1f, 0.07f), new Vector3(0, 0.75f, 0), Wood);
        m.Box(new Vector3(3f, 0.1f, 0.07f), new Vector3(0, 0.4f, 0), Wood);
        return Static("RailFence", m);
    }

    /// <summary>
    /// The ground: a square of <paramref name="size"/> units made of tiles whose grass colours vary,
    /// with dirt paths crossing at the centre and a ring road round it. It comes in square chunks of
    /// <see cref="ChunkTiles"/> tiles under "Visual", so the view draws only the ground it sees: the
    /// whole square is 20,000 triangles, a view of it about a fifth of that.
    /// </summary>
    public static SceneObject Ground(float size = 140f, int tiles = 100)
    {
        var root = SceneObject.CreateTemplate("Ground");
        var visual = ModelKit.Child(root, ModelKit.Visual, Vector3.Zero);
        var i = 0;
        foreach (var mesh in GroundMeshes(size, tiles))
        {
            var chunk = ModelKit.Child(visual, "Chunk" + i++, Vector3.Zero);
            chunk.AddComponent<Engine.Rendering.MeshFilter>().SharedMesh = mesh;
            var r = chunk.AddComponent<Engine.Rendering.MeshRenderer>();
            r.Materials = [ModelKit.Shared];
            r.CastShadows = false;
        }
        return root;
    }

    public const int ChunkTiles = 10;

    private static List<Engine.Rendering.Mesh> GroundMeshes(float size, int tiles)
    {
        // Shared corners: colours blend across tiles, so patches and path edges come out soft. The
        // corners are worked out once for the whole square, so chunks meet without a seam.
        var side = tiles + 1;
        var corners = new Vector3[side * side];
        var colours = new Color[corners.Length];
        var step = size / tiles;
        var half = size * 0.5f;
        var rng = new Random(7);
        for (var z = 0; z < side; z++)
            for (var x = 0; x < side; x++)
            {
                var i = z * side + x;
                var px = -half + x * step; var pz = -half + z * step;
                corners[i] = new Vector3(px, 0, pz);
                colours[i] = TileColour(px, pz, rng);
            }
        var meshes = new List<Engine.Rendering.Mesh>();
        for (var z0 = 0; z0 < tiles; z0 += ChunkTiles)
            for (var x0 = 0; x0 < tiles; x0 += ChunkTiles)
            {
                int w = Math.Min(ChunkTiles, tiles - x0), d = Math.Min(ChunkTiles, tiles - z0);
                var v = new Vector3[(w + 1) * (d + 1)];
                var c = new Color[v.Length];
                for (var z = 0; z <= d; z++)
                    for (var x = 0; x <= w; x++)
                    {
                        v[z * (w + 1) + x] = corners[(z0 + z) * side + x0 + x];
                        c[z * (w + 1) + x] = colours[(z0 + z) * side + x0 + x];
                    }
                var t = new int[w * d * 6];
                for (var z = 0; z < d; z++)
                    for (var x = 0; x < w; x++)
                    {
                        var i = z * (w + 1) + x;
                        var ti = (z * w + x) * 6;
                        t[ti] = i; t[ti + 1] = i + w + 2; t[ti + 2] = i + 1;
                        t[ti + 3] = i; t[ti + 4] = i + w + 1; t[ti + 5] = i + w + 2;
                    }
                var mesh = new Engine.Rendering.Mesh("Ground") { Normals = Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray(), Colors = c, Triangles = t };
                mesh.Vertices = v;
                meshes.Add(mesh);
            }
        return meshes;
    }

    private static Color TileColour(float x, float z, Random rng)
    {
        var ring = MathF.Abs(MathF.Sqrt(x * x + z * z) - 22f);
        var path = MathF.Min(MathF.Min(MathF.Abs(x + 0.6f * MathF.Sin(z * 0.08f)), MathF.Abs(z)), ring);
        // A little grain per corner, but the tone itself changes slowly: a tone picked afresh at each
        // corner blends into a blotchy smear that reads as out of focus.
        var grain = ((float)rng.NextDouble() - 0.5f) * 0.16f;
        var dirt = Color.Lerp(Dirt, DirtDark, 0.5f + 0.5f * MathF.Sin(x * 0.31f + z * 0.23f) + grain);
        if (path < 1.4f) return dirt;
        var patch = 0.5f + 0.35f * MathF.Sin(x * 0.11f + 1.3f) * MathF.Cos(z * 0.09f) + 0.15f * MathF.Sin((x + z) * 0.05f) + grain;
        var grass = patch < 0.5f ? Color.Lerp(GrassDark, Grass, patch * 2f) : Color.Lerp(Grass, GrassLight, (patch - 0.5f) * 2f);
        return path < 2.4f ? Color.Lerp(dirt, grass, (path - 1.4f) * 0.6f + 0.4f) : grass;
    }
}
