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
    // The list keeps each renderer's placement, bounds and batch between frames: whatever changed
    // since must show in the very next frame's list.
    public static TheoryData<string> Changes() => new()
    {
        "parent moves", "part turns", "moved to another parent", "mesh swapped", "mesh rebuilt larger",
        "material swapped", "hit shine", "shine in the kept block", "stops receiving shadows", "moves out of view",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_kept_renderer_is_drawn_the_next_frame(string change)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 6f, -12f);
        cam.Transform.LookAt(Vector3.Zero);
        var unit = new SceneObject("Unit");
        var part = SceneObject.CreateChild(unit, "Arm");
        part.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        var filter = part.AddComponent<MeshFilter>();
        filter.SharedMesh = Primitives.Box(Vector3.One);
        var r = part.AddComponent<MeshRenderer>();
        var unlit = new MaterialPropertyBlock();
        unlit.SetFloat(ShaderParameters.Flash.Id, 0f);
        r.SetPropertyBlock(unlit);
        var other = new SceneObject("Rider");
        other.Transform.Position = new Vector3(-3f, 0f, 2f);
        var list = new DrawList();
        var viewProj = RenderMath.View(cam) * RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        for (var i = 0; i < 3; i++) list.Collect(RenderRegistry.Current, cam, viewProj, null);

        var visible = true;
        switch (change)
        {
            case "parent moves": unit.Transform.Position = new Vector3(2f, 0f, 1f); break;
            case "part turns": part.Transform.LocalRotation = Mathx.Euler(0f, 70f, 30f); break;
            case "moved to another parent": part.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "mesh swapped": filter.SharedMesh = Primitives.Box(new Vector3(2f, 0.5f, 1f)); break;
            case "mesh rebuilt larger":
                // Grown in place, so that only its bounds tell: it now reaches into the view from outside.
                unit.Transform.Position = new Vector3(40f, 0f, 0f);
                list.Collect(RenderRegistry.Current, cam, viewProj, null);
                Assert.Empty(list.Batches);
                filter.SharedMesh!.Vertices = filter.SharedMesh.Vertices.Select(v => v * 80f).ToArray();
                break;
            case "material swapped": r.Material = new Material("Lit", Color.Red); break;
            case "hit shine":
                var block = new MaterialPropertyBlock();
                block.SetFloat(ShaderParameters.Flash.Id, 0.75f);
                r.SetPropertyBlock(block);
                break;
            case "shine in the kept block": r.PropertyBlockOf(0)!.SetFloat(ShaderParameters.Flash.Id, 0.75f); break;
            case "stops receiving shadows": r.ReceiveShadows = false; break;
            case "moves out of view": unit.Transform.Position = new Vector3(0f, 0f, -40f); visible = false; break;
        }
        list.Collect(RenderRegistry.Current, cam, viewProj, null);

        if (!visible)
        {
            Assert.Empty(list.Batches);
            return;
        }
        var batch = Assert.Single(list.Batches);
        Assert.Equal(1, batch.Count);
        Assert.Same(filter.SharedMesh, batch.Mesh);
        Assert.Same(r.Material, batch.Material);
        var drawn = list.Instances[batch.VisibleAt];
        var world = part.Transform.LocalToWorldMatrix;
        Assert.True(Vector3.Distance(world.Translation, drawn.Translation) < 1e-5f, change);
        Assert.True(Vector3.Distance(new Vector3(world.M11, world.M12, world.M13), new Vector3(drawn.M11, drawn.M12, drawn.M13)) < 1e-5f, change);
        Assert.Equal(change.Contains("shine") ? 0.75f : 0f, drawn.M14);
        Assert.Equal(change == "stops receiving shadows" ? 1f : 0f, drawn.M24);
    }

    // A crowd large enough to be walked on several threads, every part under one army that moves:
    // the threads meet at the same ancestors, and each part must still be drawn once, at its place,
    // in the registry's order.
    [Fact]
    public void A_crowd_walked_on_several_threads_draws_every_part_once_where_it_now_stands_and_allocates_nothing()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var army = new SceneObject("Army");
        var mesh = Primitives.Box(Vector3.One);
        var cloth = new Material();
        var bodies = new List<Transform>();
        for (var u = 0; u < 401; u++)
        {
            var unit = SceneObject.CreateChild(army, "Unit");
            unit.Transform.LocalPosition = new Vector3(u % 20 * 2f, 0f, u / 20 * 2f);
            var body = SceneObject.CreateChild(unit, "Body");
            bodies.Add(body.Transform);
            for (var p = 0; p < 8; p++)
            {
                var part = SceneObject.CreateChild(body, "Part");
                part.Transform.LocalPosition = new Vector3(p * 0.1f, p * 0.2f, 0f);
                part.AddComponent<MeshFilter>().SharedMesh = mesh;
                part.AddComponent<MeshRenderer>().Material = cloth;
            }
        }
        // Everything within a thousand units of the origin is in view.
        var viewProj = Matrix4x4.CreateScale(0.001f);
        var list = new DrawList();
        try
        {
            for (var i = 0; i < 3; i++) list.Collect(RenderRegistry.Current, cam, viewProj, null);
            army.Transform.Position = new Vector3(5f, 0f, -3f);
            army.Transform.Rotation = Mathx.Euler(0f, 30f, 0f);
            for (var b = 0; b < bodies.Count; b += 3) bodies[b].LocalRotation = Mathx.Euler(0f, b, 0f);
            list.Collect(RenderRegistry.Current, cam, viewProj, null);

            var renderers = RenderRegistry.Current.Renderers;
            var batch = Assert.Single(list.Batches);
            Assert.Equal(renderers.Count, batch.Count);
            for (var i = 0; i < renderers.Count; i++)
            {
                var expected = renderers[i].Transform.LocalToWorldMatrix;
                var drawn = list.Instances[batch.VisibleAt + i];
                Assert.True(Vector3.Distance(expected.Translation, drawn.Translation) < 1e-4f, $"renderer {i}");
                Assert.True(Vector3.Distance(new Vector3(expected.M11, expected.M12, expected.M13), new Vector3(drawn.M11, drawn.M12, drawn.M13)) < 1e-5f, $"renderer {i}");
            }

            // Once warm, frames of a crowd on the move allocate nothing.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < 5; f++)
            {
                army.Transform.Position += new Vector3(0.1f, 0f, 0f);
                list.Collect(RenderRegistry.Current, cam, viewProj, null);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally { list.Dispose(); }
    }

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
