using System.Numerics;
using Engine;
using Engine.Desktop.Passes;
using Engine.Rendering;

namespace Game.Tests.Rendering;

/// <summary>Which blob shadows go into the frame's quads and where, which needs no GL.</summary>
public sealed class BlobShadowTests : IDisposable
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
        using var pass = new BlobShadowPass();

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
}
