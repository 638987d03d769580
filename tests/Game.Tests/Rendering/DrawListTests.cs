using System.Numerics;
using Engine;
using Engine.Desktop.Passes;
using Engine.Rendering;

namespace Game.Tests.Rendering;

/// <summary>What the view's draw list takes from the scene, which needs no GL.</summary>
public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A figure past its far distance is drawn with its far mesh; the renderer's detail setting scales
    // the distance, and infinity keeps every object at its near mesh.
    [Theory]
    [InlineData(5f, 1f, "near")]
    [InlineData(30f, 1f, "far")]
    [InlineData(30f, 4f, "near")]
    [InlineData(30f, float.PositiveInfinity, "near")]
    [InlineData(8f, 0.5f, "far")]
    public void An_object_past_its_far_distance_is_drawn_with_its_far_mesh(float distance, float scale, string drawn)
    {
        var near = Primitives.Box(Vector3.One);
        var far = Primitives.Box(new Vector3(0.9f));
        var o = new SceneObject("Figure");
        var filter = o.AddComponent<MeshFilter>();
        filter.SharedMesh = near;
        filter.FarMesh = far;
        filter.FarDistance = 12f;
        o.AddComponent<MeshRenderer>();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -distance);
        cam.Transform.LookAt(Vector3.Zero);

        var list = new DrawList();
        var viewProj = RenderMath.View(cam) * RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        list.Collect(RenderRegistry.Current, cam, viewProj, null, scale);

        var batch = Assert.Single(list.Batches);
        Assert.Same(drawn == "far" ? far : near, batch.Mesh);
        Assert.Equal(1, batch.Count);
    }
}
