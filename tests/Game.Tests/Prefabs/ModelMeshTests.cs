using System.Numerics;
using Engine;
using Game.Prefabs;

namespace Game.Tests.Prefabs;

public class ModelMeshTests
{
    // The lit pass culls inward faces: a figure primitive wound the wrong way shows a hole. Round parts
    // get caps fanned from a corner, n - 2 triangles each.
    public static TheoryData<string, Func<ModelMesh, ModelMesh>, int> Primitives() => new()
    {
        { "tube of six sides", m => m.Tube(0.15f, 0.5f, Vector3.Zero, Color.White), 6 * 2 + 2 * 4 },
        { "rod of four sides", m => m.Tube(0.05f, 0.5f, Vector3.Zero, Color.White), 4 * 2 + 2 * 2 },
        { "wheel of eight sides", m => m.Tube(0.6f, 0.2f, Vector3.Zero, Color.White, new Vector3(0, 0, 90)), 8 * 2 + 2 * 6 },
        { "cone of five sides", m => m.Cone(0.15f, 0.4f, Vector3.Zero, Color.White), 5 + 3 },
        { "spike of three sides", m => m.Cone(0.04f, 0.2f, Vector3.Zero, Color.White, new Vector3(-80, 0, 0)), 3 + 1 },
        { "pyramid", m => m.Pyramid(new Vector3(0.7f, 0.9f, 0.6f), Vector3.Zero, Color.White, new Vector3(0, 45, 0)), 4 + 2 },
        { "mirrored box", m => m.Box(new Vector3(-0.3f, 0.5f, 0.3f), Vector3.Zero, Color.White), 12 },
        { "head of three bands", m => m.Ball(new Vector3(0.34f, 0.37f, 0.33f), Vector3.Zero, Color.White), 6 * 2 + 6 * 2 },
        { "shoulder pad", m => m.Ball(new Vector3(0.24f, 0.16f, 0.24f), Vector3.Zero, Color.White), 5 * 4 },
        // Thin standing sheets and coin-thin discs keep only their broad faces; a hat's band keeps its edge.
        { "cape", m => m.Box(new Vector3(0.54f, 0.82f, 0.05f), Vector3.Zero, Color.White, new Vector3(-12, 0, 0)), 4 },
        { "hub", m => m.Tube(0.1f, 0.03f, Vector3.Zero, Color.White, new Vector3(0, 0, 90)), 2 * 4 },
        { "hat band", m => m.Box(new Vector3(0.42f, 0.05f, 0.42f), Vector3.Zero, Color.White, new Vector3(0, 45, 0)), 12 },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Figure_primitives_face_outward_with_fanned_caps(string what, Func<ModelMesh, ModelMesh> add, int triangles)
    {
        Engine.Rendering.Mesh mesh;
        using (ModelMesh.FigureDetail()) mesh = add(new ModelMesh()).Build(what);
        Assert.Equal(triangles, mesh.Triangles.Length / 3);
        var v = mesh.Vertices;
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Length;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(n, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f - centre) > 0f, $"{what}: triangle {i / 3} faces inward");
        }
    }

    // A leg's top in the hips of the body part above it: the hips hide it, though they are not in this mesh.
    [Fact]
    public void Faces_inside_another_parts_box_are_left_out_and_the_box_draws_nothing()
    {
        Engine.Rendering.Mesh leg, hipsOnly;
        using (ModelMesh.FigureDetail())
        {
            leg = new ModelMesh().InsideBox(new Vector3(0.46f, 0.16f, 0.28f), new Vector3(-0.14f, 0.05f, 0))
                .Box(new Vector3(0.17f, 0.72f, 0.19f), new Vector3(0, -0.38f, 0), Color.White).Build("leg");
            Assert.True(new ModelMesh().InsideBox(Vector3.One, Vector3.Zero).IsEmpty);
            // Open shapes hide nothing: a tile above the box leaves it whole.
            hipsOnly = new ModelMesh().Tile(Vector2.One, new Vector3(0, 0.5f, 0), Color.White)
                .Box(new Vector3(0.2f, 0.2f, 0.2f), Vector3.Zero, Color.White).Build("tile over box");
        }
        Assert.Equal(10, leg.Triangles.Length / 3);
        Assert.DoesNotContain(leg.Triangles.Chunk(3), t => t.All(i => MathF.Abs(leg.Vertices[i].Y + 0.02f) < 1e-4f));
        Assert.Equal(2 + 12, hipsOnly.Triangles.Length / 3);
        // Paint on a shield's side: one face, turned to look the way it was turned.
        Engine.Rendering.Mesh panel;
        using (ModelMesh.FigureDetail()) panel = new ModelMesh().Panel(new Vector2(0.4f, 0.3f), Vector3.Zero, Color.White, new Vector3(0, 0, -90)).Build("panel");
        Assert.Equal(2, panel.Triangles.Length / 3);
        foreach (var t in panel.Triangles.Chunk(3))
            Assert.True(Vector3.Normalize(Vector3.Cross(panel.Vertices[t[1]] - panel.Vertices[t[0]], panel.Vertices[t[2]] - panel.Vertices[t[0]])).X > 0.99f);
        // Outside figures there is nothing to hide against.
        Assert.Equal(12, new ModelMesh().InsideBox(Vector3.One, Vector3.Zero).Box(new Vector3(0.2f, 2f, 0.2f), Vector3.Zero, Color.White).Build("scenery").Triangles.Length / 3);
    }

    // Enemies are seen only from the game camera, looking down; allies also in the upgrade panel's
    // close-up from the front, where a chin's underside shows.
    [Fact]
    public void Parts_seen_from_above_leave_out_their_steep_undersides_and_only_at_figure_detail()
    {
        static float Lowest(Engine.Rendering.Mesh m) => m.Triangles.Chunk(3)
            .Min(t => Vector3.Normalize(Vector3.Cross(m.Vertices[t[1]] - m.Vertices[t[0]], m.Vertices[t[2]] - m.Vertices[t[0]])).Y);
        static ModelMesh Head(ModelMesh m) => m.Ball(new Vector3(0.34f, 0.37f, 0.33f), Vector3.Zero, Color.White)
            .Box(new Vector3(0.48f, 0.06f, 0.34f), new Vector3(0, -0.3f, 0), Color.White);
        Engine.Rendering.Mesh seen, close;
        using (ModelMesh.FigureDetail())
        {
            seen = Head(new ModelMesh().SeenFromAbove()).Build("enemy head");
            close = Head(new ModelMesh()).Build("ally head");
        }
        Assert.True(Lowest(seen) > -0.78f, $"a face turned {Lowest(seen)} down is left in");
        Assert.Equal(-1f, Lowest(close), 3);
        Assert.Equal(close.Triangles.Length / 3 - 6 - 2, seen.Triangles.Length / 3);
        Assert.Equal(-1f, Lowest(Head(new ModelMesh().SeenFromAbove()).Build("scenery")), 3);
    }

    [Fact]
    public void The_far_copy_is_coarser_and_leaves_out_specks_but_not_parts_that_read()
    {
        ModelMesh m;
        using (ModelMesh.FigureDetail())
        {
            m = new ModelMesh()
                .Ball(new Vector3(0.34f, 0.34f, 0.33f), new Vector3(0, 0.88f, 0), Color.White)           // a head
                .Box(new Vector3(0.05f, 0.05f, 0.02f), new Vector3(0.07f, 0.9f, 0.16f), Color.Black)      // an eye
                .Cone(0.04f, 0.16f, new Vector3(0.18f, 0.92f, 0), Color.White, new Vector3(0, 0, -70));  // an ear
        }
        var near = m.Build("near");
        var far = m.BuildFar("far")!;
        Assert.True(far.Triangles.Length < near.Triangles.Length, $"far {far.Triangles.Length / 3} vs near {near.Triangles.Length / 3}");
        Assert.DoesNotContain(far.Colors, c => c == Color.Black);
        // The ear still sticks out past the head.
        Assert.Contains(far.Vertices, p => p.X > 0.2f);
        Assert.Null(new ModelMesh().Box(Vector3.One, Vector3.Zero, Color.White).BuildFar("scenery"));
        // On a figure drawn four times its built size the eye is large enough to keep.
        Assert.Contains(m.BuildFar("far, large", drawnScale: 4f)!.Colors, c => c == Color.Black);
    }

    // Merged into one stand-in, parts hide each other's faces: a leg's top in the hips of another part,
    // the inner faces of two legs side by side; undersides go, and the stand-in keeps no more than the
    // far copies of its parts would draw between them.
    [Fact]
    public void A_stand_in_leaves_out_faces_hidden_by_the_figures_other_parts()
    {
        ModelMesh hips, leg, otherLeg;
        Engine.Rendering.Mesh legFar;
        using (ModelMesh.FigureDetail())
        {
            hips = new ModelMesh().Box(new Vector3(0.46f, 0.16f, 0.28f), Vector3.Zero, Color.White);
            leg = new ModelMesh().Box(new Vector3(0.17f, 0.72f, 0.19f), new Vector3(0, -0.38f, 0), Color.White);
            // Another colour, so that the two legs stay two boxes.
            otherLeg = new ModelMesh().Box(new Vector3(0.17f, 0.72f, 0.19f), new Vector3(0, -0.38f, 0), Color.Black);
            legFar = leg.BuildFar("leg far")!;
        }
        ModelMesh.Placed Leg(float x, ModelMesh? mesh = null) => new(mesh ?? leg, Quaternion.Identity, new Vector3(x, 0.05f, 0), 1f);
        var one = ModelMesh.BuildStandIn([new(hips, Quaternion.Identity, Vector3.Zero, 1f), Leg(-0.14f)], "one leg")!;
        var two = ModelMesh.BuildStandIn([new(hips, Quaternion.Identity, Vector3.Zero, 1f), Leg(-0.14f), Leg(0.14f, otherLeg)], "two legs")!;
        // The hips without their underside, the leg without its top and its sole.
        Assert.Equal(10 + 8, one.Triangles.Length / 3);
        // The second leg less its top and sole, and the two faces that look at each other 0.11 apart.
        Assert.Equal(10 + 8 + 8 - 4, two.Triangles.Length / 3);
        Assert.True(legFar.Triangles.Length / 3 > 8);
        Assert.All(two.Triangles.Chunk(3), t => Assert.True(
            Vector3.Normalize(Vector3.Cross(two.Vertices[t[1]] - two.Vertices[t[0]], two.Vertices[t[2]] - two.Vertices[t[0]])).Y > -0.78f));
    }

    public static TheoryData<string, float, float, float, bool> Twins() => new()
    {
        // name, second leg's x and z, drawn scale, joined into one box
        { "side by side", 0.14f, 0f, 1f, true },
        { "one a little forward", 0.14f, 0.05f, 1f, false },
        { "wide apart", 0.32f, 0f, 1f, false },
        { "drawn larger, so the gap shows", 0.14f, 0f, 2.2f, false },
    };

    // Two like boxes side by side at rest (a figure's legs) are one box in the stand-in, spanning both,
    // only while the gap between them is too narrow to see; the joined box has no inner faces.
    [Theory]
    [MemberData(nameof(Twins))]
    public void A_stand_in_joins_like_boxes_side_by_side(string name, float x, float z, float drawnScale, bool joined)
    {
        ModelMesh hips, leg, boots;
        using (ModelMesh.FigureDetail())
        {
            hips = new ModelMesh().Box(new Vector3(0.6f, 0.16f, 0.28f), Vector3.Zero, Color.White);
            leg = new ModelMesh().Box(new Vector3(0.17f, 0.72f, 0.19f), new Vector3(0, -0.38f, 0), Color.Black);
            // Boots too small to keep one by one: joined they would be large enough, and must not be.
            boots = new ModelMesh().Box(new Vector3(0.12f, 0.1f, 0.12f), new Vector3(0, -0.8f, 0), Color.Red);
        }
        var standIn = ModelMesh.BuildStandIn(
            [new(hips, Quaternion.Identity, Vector3.Zero, 1f), new(leg, Quaternion.Identity, new Vector3(-0.14f, 0.05f, 0), 1f),
                new(leg, Quaternion.Identity, new Vector3(x, 0.05f, z), 1f),
                new(boots, Quaternion.Identity, new Vector3(-0.14f, 0f, 0), 1f), new(boots, Quaternion.Identity, new Vector3(0.14f, 0f, 0), 1f)],
            name, drawnScale)!;
        var inner = Enumerable.Range(0, standIn.Vertices.Length)
            .Any(i => standIn.Colors[i] == Color.Black && MathF.Abs(standIn.Vertices[i].X - (-0.14f + 0.085f)) < 1e-3f);
        Assert.Equal(!joined, inner);
        Assert.DoesNotContain(standIn.Colors, c => c == Color.Red);
        Assert.Equal(x + 0.085f, Enumerable.Range(0, standIn.Vertices.Length).Where(i => standIn.Colors[i] == Color.Black).Max(i => standIn.Vertices[i].X), 3);
    }
}
