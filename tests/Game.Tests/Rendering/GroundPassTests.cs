using System.Numerics;
using Engine;
using Engine.Desktop.Passes;
using Engine.Rendering;

namespace Game.Tests.Rendering;

/// <summary>Which blob shadows and ground marks go into the frame's quads and where, which needs no GL.</summary>
public sealed class GroundPassTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Units stand on a grid round the origin; the camera looks down at it from the south.
    // (what is placed, units in view, units the camera should draw a patch for)
    public static TheoryData<string, int, int> Crowds() => new()
    {
        { "none", 0, 0 },
        { "one", 1, 1 },
        // More than the batch's first array holds, so it must grow and keep every quad.
        { "a crowd", 900, 900 },
        { "half of them behind the camera", 200, 100 },
        { "half of them on a layer the camera leaves out", 200, 100 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Every_seen_blob_and_only_those_is_one_quad_under_its_object(string crowd, int units, int drawn)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 40f, -40f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.CullingMask = ~Camera.LayerBit(5);
        var side = (int)MathF.Ceiling(MathF.Sqrt(units));
        var expected = new List<(Vector3 At, float Radius)>();
        for (var i = 0; i < units; i++)
        {
            var at = new Vector3(i % side - side / 2f, 0f, i / side - side / 2f) * 0.6f;
            var unit = new SceneObject("Unit");
            var scale = 1f + i % 3;
            unit.Transform.LocalScale = new Vector3(scale);
            var blob = unit.AddComponent<BlobShadow>();
            var hidden = i % 2 == 1 && crowd.Contains("behind");
            if (hidden) at += new Vector3(0f, 0f, -200f);
            if (i % 2 == 1 && crowd.Contains("layer")) { unit.Layer = 5; hidden = true; }
            unit.Transform.Position = at;
            if (!hidden) expected.Add((at, blob.Radius * scale));
        }
        var view = RenderMath.View(cam);
        var proj = RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        using var pass = new GroundPass();

        var quads = pass.Gather(RenderRegistry.Current, cam, null, view, proj);

        Assert.Equal(drawn, quads.Count);
        Assert.Equal(drawn, expected.Count);
        var v = quads.Vertices;
        for (var q = 0; q < quads.Count; q++)
        {
            var centre = (v[q * 4].Position + v[q * 4 + 2].Position) * 0.5f;
            var (at, radius) = expected[q];
            // With the sun straight overhead the patch is a square of the blob's width, just off the ground.
            Assert.True(Vector3.Distance(centre, at) < 0.05f, $"{crowd}: quad {q} at {centre}, unit at {at}");
            Assert.Equal(2f * radius, Vector3.Distance(v[q * 4].Position, v[q * 4 + 1].Position), 3);
            Assert.Equal(v[q * 4].Colour, v[q * 4 + 3].Colour);
        }
        // The next frame reuses the arrays it has.
        var before = GC.GetAllocatedBytesForCurrentThread();
        pass.Gather(RenderRegistry.Current, cam, null, view, proj);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    private static (Matrix4x4 View, Matrix4x4 Proj, Camera Cam) LookingDown()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 40f, -40f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.CullingMask = ~Camera.LayerBit(5);
        return (RenderMath.View(cam), RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip), cam);
    }

    private static GroundMark Mark(Vector3 at, GroundMarkShape shape, Material? material, float yaw = 0f, float scale = 1f)
    {
        var unit = new SceneObject("Unit");
        unit.Transform.Position = at;
        unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg2Rad);
        unit.Transform.LocalScale = new Vector3(scale);
        var mark = SceneObject.CreateChild(unit, "Mark").AddComponent<GroundMark>();
        mark.Shape = shape;
        mark.Radius = 0.8f;
        mark.Material = material;
        return mark;
    }

    // Marks come after every blob, so they show over the shadows; each is a square as wide as its
    // shape's reach, turned with its object, in its material's colour lit as open ground.
    [Fact]
    public void Each_seen_mark_is_one_square_after_the_blobs_turned_with_its_object_in_its_lit_colour()
    {
        RenderSettings.AmbientSky = new Color(0.5f, 0.5f, 0.5f);
        RenderSettings.AmbientGround = new Color(0.5f, 0.5f, 0.5f);
        RenderSettings.FogEnabled = false;
        var red = new Material(Material.Lit, new Color(1f, 0.4f, 0f));
        var (view, proj, cam) = LookingDown();
        var ring = Mark(new Vector3(-3f, 0f, 0f), GroundMarkShape.Ring, red);
        var diamond = Mark(new Vector3(3f, 0f, 1f), GroundMarkShape.Diamond, red, yaw: 30f, scale: 2f);
        Mark(Vector3.Zero, GroundMarkShape.Ring, material: null);
        Mark(Vector3.Zero, GroundMarkShape.Ring, red).Enabled = false;
        Mark(Vector3.Zero, GroundMarkShape.Ring, red).SceneObject.Layer = 5;
        new SceneObject("Blob").AddComponent<BlobShadow>();
        using var pass = new GroundPass();

        var quads = pass.Gather(RenderRegistry.Current, cam, null, view, proj);

        Assert.Equal(3, quads.Count);
        var v = quads.Vertices;
        Assert.Equal(GroundPictures.Blob, v[0].Picture);
        foreach (var (q, mark, picture) in new[] { (1, ring, GroundPictures.Ring), (2, diamond, GroundPictures.Diamond) })
        {
            var corners = v.Slice(q * 4, 4);
            var reach = mark.Radius * mark.Transform.LossyScale.X * GroundPictures.Reach(mark.Shape);
            var centre = (corners[0].Position + corners[2].Position) * 0.5f;
            Assert.True(Vector3.Distance(centre, mark.Transform.Position) < 0.05f, $"{mark.Shape} at {centre}");
            Assert.Equal(2f * reach, Vector3.Distance(corners[0].Position, corners[1].Position), 3);
            Assert.Equal(2f * reach, Vector3.Distance(corners[1].Position, corners[2].Position), 3);
            // The side from the first corner to the second runs along the object's right.
            var side = Vector3.Normalize(corners[1].Position - corners[0].Position);
            Assert.Equal(1f, MathF.Abs(Vector3.Dot(side, mark.Transform.Right)), 3);
            foreach (var c in corners)
            {
                Assert.Equal(picture, c.Picture);
                Assert.Equal(BlendedQuads.Pack(128, 51, 0, 255), c.Colour);
            }
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        pass.Gather(RenderRegistry.Current, cam, null, view, proj);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    // Where the pictures are solid, clear and half covered, and that each lies wholly inside its
    // quad: nothing is covered along the quad's rim, where the program's picture would be cut off.
    public static TheoryData<string, float, float, float, float> Points() => new()
    {
        { "blob middle", GroundPictures.Blob, 0f, 0f, 1f },
        { "blob rim", GroundPictures.Blob, 1f, 0f, 0f },
        { "ring band", GroundPictures.Ring, 1f / GroundPictures.Reach(GroundMarkShape.Ring), 0f, 1f },
        { "ring band, slantwise", GroundPictures.Ring, 0.7071f / GroundPictures.Reach(GroundMarkShape.Ring), 0.7071f / GroundPictures.Reach(GroundMarkShape.Ring), 1f },
        { "inside the ring", GroundPictures.Ring, 0.5f, 0f, 0f },
        { "ring's outer edge", GroundPictures.Ring, 1.08f / GroundPictures.Reach(GroundMarkShape.Ring), 0f, 0.5f },
        { "diamond tip", GroundPictures.Diamond, 1.15f / GroundPictures.Reach(GroundMarkShape.Diamond), 0f, 1f },
        { "diamond side", GroundPictures.Diamond, 0.575f / GroundPictures.Reach(GroundMarkShape.Diamond), 0.575f / GroundPictures.Reach(GroundMarkShape.Diamond), 1f },
        { "inside the diamond", GroundPictures.Diamond, 0.3f, 0.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Pictures_cover_their_bands_and_stay_inside_their_quads(string where, float picture, float x, float y, float expected)
    {
        const float pixel = 0.02f;
        Assert.True(MathF.Abs(GroundPictures.Coverage(picture, x, y, pixel) - expected) < 0.05f, where);
        for (var t = -1f; t <= 1f; t += 0.05f)
        {
            foreach (var (px, py) in new[] { (t, 1f), (t, -1f), (1f, t), (-1f, t) })
                Assert.Equal(0f, GroundPictures.Coverage(picture, px, py, pixel));
        }
    }
}
