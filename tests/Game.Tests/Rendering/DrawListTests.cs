using System.Numerics;
using Engine;
using Engine.Desktop.Passes;
using Engine.Rendering;
using EMesh = Engine.Rendering.Mesh;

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

            // Over a near-detail budget and nearest first, the threads' findings still add up to one
            // cut-off and one order: the nearest parts keep their near mesh, every farther one shows its
            // far mesh, each batch by distance to within a bin, the same in every frame of a still scene;
            // and that allocates nothing either.
            var far = Primitives.Box(new Vector3(0.9f));
            foreach (var r in renderers)
            {
                r.Filter!.FarMesh = far;
                r.Filter.FarDistance = 1000f;
            }
            void Frame() => list.Collect(RenderRegistry.Current, cam, viewProj, null, nearBudget: 12_000, nearestFirst: true);
            Frame();
            Frame();
            var split = list.CutOff;
            Assert.True(split < 1000f);
            var nearBatch = list.Batches.Single(b => ReferenceEquals(b.Mesh, mesh));
            var farBatch = list.Batches.Single(b => ReferenceEquals(b.Mesh, far));
            Assert.Equal(renderers.Count, nearBatch.Count + farBatch.Count);
            Assert.InRange(nearBatch.Count * 12, 1, 12_000);
            Assert.All(list.Instances.AsSpan(nearBatch.VisibleAt, nearBatch.Count).ToArray(), m => Assert.True(m.Translation.Length() < split + 1f));
            Assert.All(list.Instances.AsSpan(farBatch.VisibleAt, farBatch.Count).ToArray(), m => Assert.True(m.Translation.Length() > split - 1f));
            var all = list.Instances.AsSpan(0, list.InstanceCount).ToArray();
            Assert.Equal(renderers.Count, all.Select(m => m.Translation).Distinct().Count());
            foreach (var b in new[] { nearBatch, farBatch })
                for (var i = b.VisibleAt + 1; i < b.VisibleAt + b.Count; i++)
                    Assert.True(all[i].Translation.Length() > all[i - 1].Translation.Length() - DrawList.BinWidth, $"instance {i}");
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < 3; f++) Frame();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(split, list.CutOff);
            Assert.Equal(all, list.Instances.AsSpan(0, list.InstanceCount).ToArray());
        }
        finally { list.Dispose(); }
    }

    // Near triangles by distance bin: 100 each in the bins starting at 0, 1, 2 and 3 units.
    private static readonly int[] FourFigures = Enumerable.Range(0, DrawList.DistanceBins).Select(b => b % 4 == 0 && b < 16 ? 100 : 0).ToArray();

    public static TheoryData<string, long, float, float> CutOffs() => new()
    {
        { "under the budget: no cut-off", 500, float.PositiveInfinity, float.PositiveInfinity },
        { "no budget", 0, 2f, float.PositiveInfinity },
        { "over it: the farthest step down, the nearest fill most of it", 250, float.PositiveInfinity, 2f },
        { "inside the band below the budget: kept", 250, 2f, 2f },
        { "the crowd grew past the budget: moves in", 250, 3f, 2f },
        { "the crowd thinned: moves out", 250, 1f, 2f },
        { "it all fits again: no cut-off", 500, 2f, float.PositiveInfinity },
        { "between the band and the budget without a cut-off: none yet", 420, float.PositiveInfinity, float.PositiveInfinity },
        { "not even the nearest fits: all step down", 50, float.PositiveInfinity, 0f },
    };

    [Theory]
    [MemberData(nameof(CutOffs))]
    public void The_near_detail_cut_off_moves_only_when_the_budget_is_passed_or_far_from_used(string _, long budget, float current, float expected) =>
        Assert.Equal(expected, DrawList.NextCutOff(FourFigures, budget, current));

    // Figures of two parts a row deep, the rear part farther than the front: over the budget, the
    // farthest figures step down whole from the next frame; a prop with no far mesh keeps its only one,
    // and a figure that comes back a little inside the cut-off keeps its far look until well inside.
    [Fact]
    public void Over_the_near_detail_budget_the_farthest_figures_show_their_far_meshes_whole()
    {
        var near = Primitives.Box(Vector3.One);
        var far = Primitives.Box(new Vector3(0.9f));
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        var figures = new List<SceneObject>();
        var parts = new List<(int Figure, MeshFilter Filter)>();
        for (var f = 0; f < 10; f++)
        {
            var root = new SceneObject("Figure");
            root.Transform.Position = new Vector3(0f, 0f, 5f + f);
            figures.Add(root);
            foreach (var z in new[] { 0f, 0.6f })
            {
                var part = SceneObject.CreateChild(root, "Part");
                part.Transform.LocalPosition = new Vector3(0f, 0f, z);
                var filter = part.AddComponent<MeshFilter>();
                filter.SharedMesh = near;
                filter.FarMesh = far;
                filter.FarDistance = 100f;
                filter.DetailAnchor = root.Transform;
                part.AddComponent<MeshRenderer>();
                parts.Add((f, filter));
            }
        }
        var prop = new SceneObject("Prop");
        prop.Transform.Position = new Vector3(0f, 0f, 14f);
        var propMesh = Primitives.Box(new Vector3(2f));
        prop.AddComponent<MeshFilter>().SharedMesh = propMesh;
        prop.AddComponent<MeshRenderer>();
        var list = new DrawList();
        var viewProj = RenderMath.View(cam) * RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        // Each figure is 24 triangles: five of them fill most of 150, a sixth would pass it.
        void Frame() => list.Collect(RenderRegistry.Current, cam, viewProj, null, nearBudget: 150);
        int Drawn(EMesh mesh) => list.Batches.Where(b => ReferenceEquals(b.Mesh, mesh)).Sum(b => b.Count);

        Frame();
        Assert.Equal(20, Drawn(near));
        Assert.Equal(240, list.NearTriangles);
        Frame();
        Assert.Equal(10f, list.CutOff);
        Assert.Equal(10, Drawn(near));
        Assert.Equal(10, Drawn(far));
        Assert.Equal(1, Drawn(propMesh));

        figures[5].Transform.Position = new Vector3(0f, 0f, 10f - DrawList.Linger / 2f);
        Frame();
        Assert.Equal(10, Drawn(far));
        figures[5].Transform.Position = new Vector3(0f, 0f, 10f - DrawList.Linger * 1.5f);
        Frame();
        Assert.Equal(12, Drawn(near));
    }

    // Opaque instances go nearest first, so what they hide fails the depth test before it is shaded;
    // blended ones keep the scene's order, which is the order they blend in.
    [Theory]
    [InlineData(true, false, "5 7 9 12")]
    [InlineData(true, true, "9 5 12 7")]
    [InlineData(false, false, "9 5 12 7")]
    public void Opaque_instances_are_drawn_nearest_first(bool nearestFirst, bool transparent, string order)
    {
        var mesh = Primitives.Box(Vector3.One);
        var material = new Material { RenderQueueTransparent = transparent };
        foreach (var z in new[] { 9f, 5f, 12f, 7f })
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3(0f, 0f, z);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().Material = material;
        }
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        var list = new DrawList();
        var viewProj = RenderMath.View(cam) * RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        list.Collect(RenderRegistry.Current, cam, viewProj, null, nearestFirst: nearestFirst);

        var batch = Assert.Single(list.Batches);
        var drawn = list.Instances.AsSpan(batch.VisibleAt, batch.Count).ToArray().Select(m => m.M43.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(order, string.Join(" ", drawn));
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
