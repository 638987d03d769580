/*
 * Builds a demo village in code rather than from a level asset. Register gives the scene manager
 * the Build callback under index 90. Build first sets the global render settings, then creates the
 * camera, sun, terrain, props, campfire, music and interface in one pass. House, Tower and Tree
 * only work out positions and sizes and pass them to Spawn, which makes the object and takes its
 * material from a cache kept by colour. One seeded random generator runs through the terrain and
 * then the trees, so the order of those calls decides the layout.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using UI;
using Utils;

namespace App.Demo;

/// <summary>
/// A small lit village to look at the renderer with: rolling grass, houses, trees, a tower, a wall,
/// a campfire with sparks, fog in the distance and a camera looking down at about 45°.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 90;

    private static readonly Color Grass = new(0.42f, 0.66f, 0.28f);
    private static readonly Color Sand = new(0.93f, 0.79f, 0.56f);
    private static readonly Color Terracotta = new(0.82f, 0.36f, 0.22f);
    private static readonly Color Wood = new(0.56f, 0.36f, 0.2f);
    private static readonly Color Leaf = new(0.3f, 0.58f, 0.24f);
    private static readonly Color Stone = new(0.72f, 0.68f, 0.62f);

    public static void Register(SceneManagerState scenes) => scenes.Register(BuildIndex, "Demo", Build);

    public static void Build(Scene scene)
    {
        // The fixed seed gives the same village on each build. TerrainMesh takes 65 × 65 numbers
        // for heights and 2 × 64 × 64 for shades before the first tree draws one, so changing the
        // cell count, or adding a draw ahead of the trees, moves and resizes them.
        var rng = new Random(7);
        // These settings are static, so they are not tied to the objects created below and Build
        // does not put the old values back.
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = new Color(0.96f, 0.86f, 0.74f);
        RenderSettings.FogStart = 22f;
        // The ground reaches 80 units from the origin, so its side and far edges lie at least 80
        // from the camera, beyond this distance, and the fog covers the rim.
        RenderSettings.FogEnd = 70f;
        RenderSettings.AmbientSky = new Color(0.55f, 0.56f, 0.62f);
        RenderSettings.AmbientGround = new Color(0.4f, 0.33f, 0.26f);
        RenderSettings.SkyTop = new Color(0.42f, 0.62f, 0.9f);
        RenderSettings.SkyBottom = new Color(0.98f, 0.86f, 0.7f);
        RenderSettings.ShadowDistance = 45f;
        ShaderGlobals.SetFloat("_ShnIntense", 0f);

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 300f;
        // Height 17 and distance 17 with a 45° pitch aim the view at the origin, about 24 units
        // away, just past the start of the fog.
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 17f, -17f), Mathx.Euler(45f, 0f, 0f));

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.9f, 0.75f);
        sun.Intensity = 1.05f;
        sun.Transform.Rotation = Mathx.Euler(50f, -35f, 0f);

        // White leaves the tint to the mesh's own vertex colours. The ground casts no shadow.
        Spawn("Ground", TerrainMesh(rng, 160f, 64), Color.White, Vector3.Zero, Quaternion.Identity, Vector3.One, castShadows: false);

        House(new Vector3(-6f, 0f, 3f), 20f, new Vector3(4f, 2.6f, 3.2f));
        House(new Vector3(5.5f, 0f, 5f), -15f, new Vector3(3.4f, 2.2f, 3f));
        House(new Vector3(-1f, 0f, 9f), 5f, new Vector3(5f, 3f, 3.6f));
        Tower(new Vector3(9f, 0f, -2f));
        // Blocks 2 wide at steps of 2.05 leave gaps of 0.05, with centres running from x = -12 to
        // 4.4. Half of the 1.5 height puts their feet at zero.
        for (var i = 0; i < 9; i++)
            Spawn("Wall", Primitives.Get(PrimitiveType.Cube), Stone, new Vector3(-12f + i * 2.05f, 0.75f, 14f), Quaternion.Identity, new Vector3(2f, 1.5f, 0.8f));

        foreach (var (x, z) in new[] { (-11f, -3f), (-9f, 8f), (12f, 9f), (2f, -6f), (-4f, -8f), (14f, 2f), (-14f, 4f), (7f, 12f) })
            Tree(new Vector3(x, 0f, z), 0.8f + (float)rng.NextDouble() * 0.6f);
        // Scatters trees in a ring 20 to 50 units round (0, 0, 10), which keeps them clear of the
        // houses and the tower. The radius is drawn evenly, so trees stand denser towards the
        // inner edge. Each tree takes three draws in a fixed order: angle, radius, scale.
        for (var i = 0; i < 40; i++)
        {
            var a = (float)(rng.NextDouble() * Math.Tau);
            var r = 20f + (float)rng.NextDouble() * 30f;
            Tree(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r + 10f), 0.9f + (float)rng.NextDouble() * 0.8f);
        }
        // The centre sits at 0.25 of the size while the half height is 0.35, so each rock is sunk
        // a little into the ground.
        foreach (var (x, z, s) in new[] { (3f, 1f, 0.9f), (-3f, -2f, 0.6f), (8f, -7f, 1.2f) })
            Spawn("Rock", Primitives.Get(PrimitiveType.Sphere), new Color(0.62f, 0.56f, 0.5f), new Vector3(x, s * 0.25f, z), Mathx.Euler(0, x * 20f, 0), new Vector3(s * 1.3f, s * 0.7f, s));

        // The king on his horse, so the scale of things reads at a glance.
        Spawn("Horse", Primitives.Get(PrimitiveType.Cube), new Color(0.45f, 0.3f, 0.2f), new Vector3(0f, 0.9f, -1f), Mathx.Euler(0, 30, 0), new Vector3(0.6f, 0.7f, 1.5f));
        Spawn("King", Primitives.Get(PrimitiveType.Capsule), new Color(0.2f, 0.35f, 0.8f), new Vector3(0f, 1.8f, -1.1f), Quaternion.Identity, new Vector3(0.45f, 0.45f, 0.45f));
        Spawn("Crown", Primitives.Create(PrimitiveType.Cone), new Color(1f, 0.82f, 0.2f), new Vector3(0f, 2.45f, -1.1f), Quaternion.Identity, new Vector3(0.35f, 0.3f, 0.35f));

        Campfire(new Vector3(1.5f, 0f, 3f));

        // Without the clip the scene is still built, only silent.
        if (Assets.Load<AudioClip>(Synth.CalmMusic) is { } music)
        {
            var mixer = AudioModule.Current.Mixer;
            // Looks for the group first, so one that is already in the mixer is reused instead of
            // a second being added.
            var group = mixer.FindGroup("Music") ?? mixer.AddGroup("Music", "MusicVolume");
            var src = new SceneObject("Music").AddComponent<AudioSource>();
            src.Clip = music;
            src.Loop = true;
            src.Volume = 0.5f;
            src.OutputGroup = group;
            src.Play();
        }

        DemoUi.Build();
        // Over the rock in front of the tower, the one object the showcase panel leaves in view.
        HealthBar(new Vector3(8f, 1.5f, -7f), 0.65f);
    }

    /// <summary>
    /// Static, so the materials outlive a single build and a second one reuses them.
    /// </summary>
    private static readonly Dictionary<Color, Material> Materials = new();

    /// <summary>
    /// Returns one shared material per exact colour, made on first request. Changing a returned
    /// material changes every object spawned in that colour.
    /// </summary>
    private static Material MaterialOf(Color c)
    {
        if (!Materials.TryGetValue(c, out var m)) Materials[c] = m = new Material("Lit", c);
        return m;
    }

    private static MeshRenderer Spawn(string name, Mesh mesh, Color color, Vector3 pos, Quaternion rot, Vector3 scale, bool castShadows = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(pos, rot);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = MaterialOf(color);
        r.CastShadows = castShadows;
        return r;
    }

    private static void House(Vector3 at, float yaw, Vector3 size)
    {
        // Walls, roof and door all build on this rotation, so the house turns as one piece.
        var rot = Mathx.Euler(0, yaw, 0);
        Spawn("House", Primitives.Get(PrimitiveType.Cube), Sand, at + new Vector3(0, size.Y * 0.5f, 0), rot, size);
        // The roof is 0.7 of the wall height and its centre is 0.35 above the wall top, so its
        // base rests there: for a height of 2.6 the centre is at 3.51 and the base at 2.6. The two
        // scale factors multiply to 1.44 across.
        Spawn("Roof", Pyramid, Terracotta, at + new Vector3(0, size.Y + size.Y * 0.35f, 0), rot * Mathx.Euler(0, 45, 0), new Vector3(size.X * 1.2f, size.Y * 0.7f, size.Z * 1.2f) * new Vector3(1.2f, 1f, 1.2f));
        // The offset is rotated with the house so the door stays on its front. Its centre is 0.02
        // outside the wall and it is 0.06 thick, so it stands out by 0.05 and avoids faces in the
        // same plane flickering.
        Spawn("Door", Primitives.Get(PrimitiveType.Cube), Wood, at + Vector3.Transform(new Vector3(0, 0.6f, -size.Z * 0.5f - 0.02f), rot), rot, new Vector3(0.7f, 1.2f, 0.06f));
    }

    private static void Tower(Vector3 at)
    {
        Spawn("Tower", Primitives.Get(PrimitiveType.Cylinder), Stone, at + new Vector3(0, 3f, 0), Quaternion.Identity, new Vector3(2.2f, 3f, 2.2f));
        Spawn("Tower Top", Primitives.Get(PrimitiveType.Cylinder), new Color(0.65f, 0.6f, 0.55f), at + new Vector3(0, 6.3f, 0), Quaternion.Identity, new Vector3(2.7f, 0.3f, 2.7f));
        Spawn("Tower Roof", Primitives.Get(PrimitiveType.Cone), Terracotta, at + new Vector3(0, 7.9f, 0), Quaternion.Identity, new Vector3(3f, 2.8f, 3f));
        Spawn("Flag", Primitives.Get(PrimitiveType.Cube), new Color(0.9f, 0.2f, 0.2f), at + new Vector3(0.4f, 9.7f, 0), Quaternion.Identity, new Vector3(0.8f, 0.5f, 0.05f));
    }

    /// <summary>
    /// Every offset and size is multiplied by s, so the parts keep their overlap at any scale: the
    /// lower cone spans about 1.1 to 3.5 and the upper 2.5 to 4.3, times s.
    /// </summary>
    private static void Tree(Vector3 at, float s)
    {
        Spawn("Trunk", Primitives.Get(PrimitiveType.Cylinder), Wood, at + new Vector3(0, 0.7f * s, 0), Quaternion.Identity, new Vector3(0.35f, 0.7f, 0.35f) * s);
        Spawn("Leaves", Primitives.Get(PrimitiveType.Cone), Leaf, at + new Vector3(0, 2.3f * s, 0), Quaternion.Identity, new Vector3(2f, 2.4f, 2f) * s);
        Spawn("Leaves", Primitives.Get(PrimitiveType.Cone), new Color(0.36f, 0.65f, 0.28f), at + new Vector3(0, 3.4f * s, 0), Quaternion.Identity, new Vector3(1.4f, 1.8f, 1.4f) * s);
    }

    private static void Campfire(Vector3 at)
    {
        // Five logs at steps of 72° close the full circle.
        for (var i = 0; i < 5; i++)
            Spawn("Log", Primitives.Get(PrimitiveType.Cylinder), Wood, at + new Vector3(0, 0.12f, 0), Mathx.Euler(80f, i * 72f, 0), new Vector3(0.18f, 0.45f, 0.18f));
        var fire = new SceneObject("Fire");
        fire.Transform.Position = at + new Vector3(0, 0.3f, 0);
        var fx = fire.AddComponent<ParticleEffect>();
        fx.EmissionRate = 40f;
        fx.Lifetime = 1.4f;
        fx.StartSpeed = 1.6f;
        fx.StartSize = 0.45f;
        fx.SpreadAngle = 20f;
        fx.ShapeRadius = 0.25f;
        fx.Gravity = -0.05f;
        fx.StartColor = new Color(1f, 0.75f, 0.25f, 1f);
        // Alpha falls to zero, so particles fade out instead of vanishing at the end of their
        // life.
        fx.EndColor = new Color(0.8f, 0.2f, 0.05f, 0f);
        fx.SizeOverLife = AnimationCurve.Linear(0, 1, 1, 0.3f);
        // Warm the fire up so a screenshot of the first frames already shows flames.
        fx.Bursts = [new ParticleBurst(0f, 30)];
    }

    /// <summary>A unit's bar: a dark rounded back with a green fill cut to <paramref name="health"/> (0..1).</summary>
    public static Image HealthBar(Vector3 at, float health)
    {
        var canvas = UiFactory.CreateWorldCanvas("HealthBar", new Vector2(120, 20), 0.016f);
        canvas.Transform.Position = at;
        var back = UiFactory.CreateImage(canvas.SceneObject, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 20), SpriteNames.BarBackground);
        var fill = UiFactory.CreateImage(back.SceneObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 13), SpriteNames.BarFill, new Color(0.36f, 0.85f, 0.3f));
        fill.Kind = ImageKind.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Not clamped here, so the caller keeps health within 0..1. At 0.65, about 73 of the 112
        // pixels show.
        fill.FillAmount = health;
        // The fill is returned so that a caller can move the bar later through its FillAmount.
        return fill;
    }

    private static readonly Mesh Pyramid = Primitives.Cylinder(0.5f, 0f, 1f, 4, "Pyramid");

    /// <summary>A gently rolling field of grass with a tint per triangle (the faceted look).</summary>
    private static Mesh TerrainMesh(Random rng, float size, int cells)
    {
        // One more point than cells each way, since every cell needs both of its edges.
        var h = new float[cells + 1, cells + 1];
        for (var x = 0; x <= cells; x++)
            for (var z = 0; z <= cells; z++)
            {
                var px = x / (float)cells * size - size / 2; var pz = z / (float)cells * size - size / 2;
                // Zero within 14 units of the origin, rising to one at 34, so the houses and the
                // tower stand on level ground: at 24 units it is (24 - 14) / 20 = 0.5. The random
                // number below is drawn even where this is zero.
                var flat = MathF.Min(1f, MathF.Max(0f, (MathF.Sqrt(px * px + pz * pz) - 14f) / 20f));
                h[x, z] = (MathF.Sin(px * 0.15f) * MathF.Cos(pz * 0.12f) * 1.2f + (float)rng.NextDouble() * 0.35f) * flat;
            }
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        // Gives each triangle three vertices of its own. Sharing them between neighbours would
        // blend the normals and tints and lose the faceted look.
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var shade = 0.9f + (float)rng.NextDouble() * 0.2f;
            var col = new Color(Grass.R * shade, Grass.G * shade, Grass.B * shade);
            var i = verts.Count;
            verts.Add(a); verts.Add(b); verts.Add(c);
            colors.Add(col); colors.Add(col); colors.Add(col);
            // Upward faces: order so the face normal points up.
            if (Vector3.Cross(b - a, c - a).Y >= 0) tris.AddRange([i, i + 1, i + 2]); else tris.AddRange([i, i + 2, i + 1]);
        }
        var step = size / cells;
        for (var x = 0; x < cells; x++)
            for (var z = 0; z < cells; z++)
            {
                Vector3 P(int ix, int iz) => new(ix * step - size / 2, h[ix, iz], iz * step - size / 2);
                // Both triangles cover the cell from the same diagonal. As listed, their cross
                // product points down (Y is -6.25 for a step of 2.5, whatever the heights), so Tri
                // swaps the last two indices of each.
                Tri(P(x, z), P(x + 1, z), P(x + 1, z + 1));
                Tri(P(x, z), P(x + 1, z + 1), P(x, z + 1));
            }
        var mesh = new Mesh("Terrain") { Triangles = tris.ToArray() };
        mesh.Vertices = verts.ToArray();
        mesh.Colors = colors.ToArray();
        // Comes last because the normals are worked out from the vertices and triangles set above.
        mesh.RecalculateNormals();
        return mesh;
    }
}
