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
        var (view, proj, cam) = LookingDown();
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

    // The camera looks down at the origin from the south; layer 5 is left out.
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

    // Each mark is one quad as wide as its shape's reach, in its material's colour lit as open ground,
    // its picture squared with the view whichever way its object faces. With its object's shadow the
    // quad holds the shadow too, lying along the sun's fall, and the shadow is not drawn again on its own.
    [Fact]
    public void Each_seen_mark_is_one_quad_that_also_holds_its_shadow_in_its_lit_colour()
    {
        RenderSettings.AmbientSky = new Color(0.5f, 0.5f, 0.5f);
        RenderSettings.AmbientGround = new Color(0.5f, 0.5f, 0.5f);
        RenderSettings.FogEnabled = false;
        var red = new Material(Material.Lit, new Color(1f, 0.4f, 0f));
        var (view, proj, cam) = LookingDown();
        var ring = Mark(new Vector3(-3f, 0f, 0f), GroundMarkShape.Ring, red);
        var diamond = Mark(new Vector3(3f, 0f, 1f), GroundMarkShape.Diamond, red, yaw: 30f, scale: 2f);
        var paired = Mark(new Vector3(0f, 0f, 3f), GroundMarkShape.Diamond, red, yaw: 30f);
        paired.Shadow = paired.Transform.Parent!.SceneObject.AddComponent<BlobShadow>();
        // A mark whose shadow is off draws alone; a shadow without a mark alone too.
        var unlit = Mark(new Vector3(0f, 0f, -3f), GroundMarkShape.Ring, red);
        unlit.Shadow = unlit.Transform.Parent!.SceneObject.AddComponent<BlobShadow>();
        unlit.Shadow.Enabled = false;
        var lone = new SceneObject("Blob").AddComponent<BlobShadow>();
        Mark(Vector3.Zero, GroundMarkShape.Ring, material: null);
        Mark(Vector3.Zero, GroundMarkShape.Ring, red).Enabled = false;
        Mark(Vector3.Zero, GroundMarkShape.Ring, red).SceneObject.Layer = 5;
        using var pass = new GroundPass();

        var quads = pass.Gather(RenderRegistry.Current, cam, null, view, proj);

        Assert.Equal(5, quads.Count);
        var v = quads.Vertices;
        var shade = 128 / 255f;
        foreach (var (q, mark, picture) in new[] { (0, ring, GroundPictures.Ring), (1, diamond, GroundPictures.Diamond), (2, paired, GroundPictures.Diamond), (3, unlit, GroundPictures.Ring) })
        {
            var corners = v.Slice(q * 4, 4);
            var reach = mark.Radius * mark.Transform.LossyScale.X * GroundPictures.Reach(mark.Shape);
            var centre = (corners[0].Position + corners[2].Position) * 0.5f;
            Assert.True(Vector3.Distance(centre, mark.Transform.Position) < 0.05f, $"{mark.Shape} at {centre}");
            Assert.Equal(2f * reach, Vector3.Distance(corners[0].Position, corners[1].Position), 3);
            Assert.Equal(2f * reach, Vector3.Distance(corners[1].Position, corners[2].Position), 3);
            // The camera looks north, along the sun's fall with the sun overhead: the quads' sides run
            // along the world's axes, and the picture's coordinates go along the view's.
            var side = Vector3.Normalize(corners[1].Position - corners[0].Position);
            Assert.Equal(1f, MathF.Abs(side.X), 3);
            foreach (var c in corners)
            {
                var offset = c.Position - centre;
                Assert.Equal(offset.Z / reach, c.Uv.X, 3);
                Assert.Equal(-offset.X / reach, c.Uv.Y, 3);
            }
            foreach (var c in corners)
            {
                Assert.Equal(picture, c.Extra.X);
                Assert.Equal(BlendedQuads.Pack(128, 51, 0, 255), c.Colour);
                // The shadow's patch, half a unit across, in its coordinates at the mark's corners.
                if (q == 2)
                {
                    Assert.Equal(shade, c.Extra.Y, 3);
                    Assert.Equal(reach / 0.5f, MathF.Abs(c.Extra.Z), 3);
                    Assert.Equal(reach / 0.5f, MathF.Abs(c.Extra.W), 3);
                }
                else Assert.Equal(0f, c.Extra.Y);
            }
        }
        var blob = v.Slice(16, 4);
        Assert.True(Vector3.Distance((blob[0].Position + blob[2].Position) * 0.5f, lone.Transform.Position) < 0.05f);
        Assert.Equal(GroundPictures.None, blob[0].Extra.X);
        Assert.Equal(shade, blob[0].Extra.Y, 3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        pass.Gather(RenderRegistry.Current, cam, null, view, proj);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    // Where the pictures are solid, clear and half covered, and that each lies wholly inside its
    // quad: nothing is covered along the quad's rim, where the program's picture would be cut off.
    public static TheoryData<string, float, float, float, float> Points() => new()
    {
        { "shadow's middle", GroundPictures.None, 0f, 0f, 1f },
        { "shadow's rim", GroundPictures.None, 1f, 0f, 0f },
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
        float Cover(float px, float py) => picture == GroundPictures.None ? GroundPictures.Shadow(px, py) : GroundPictures.Mark(picture, px, py, pixel);
        Assert.True(MathF.Abs(Cover(x, y) - expected) < 0.05f, where);
        for (var t = -1f; t <= 1f; t += 0.05f)
        {
            foreach (var (px, py) in new[] { (t, 1f), (t, -1f), (1f, t), (-1f, t) })
                Assert.Equal(0f, Cover(px, py));
        }
    }
}
