using System.Numerics;
using Engine;
using Engine.Animation;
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
            Assert.Equal(0, FewestBytes(() =>
            {
                for (var f = 0; f < 5; f++)
                {
                    army.Transform.Position += new Vector3(0.1f, 0f, 0f);
                    list.Collect(RenderRegistry.Current, cam, viewProj, null);
                }
            }));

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
            Assert.Equal(0, FewestBytes(() =>
            {
                for (var f = 0; f < 3; f++) Frame();
            }));
            Assert.Equal(split, list.CutOff);
            Assert.Equal(all, list.Instances.AsSpan(0, list.InstanceCount).ToArray());
        }
        finally { list.Dispose(); }
    }

    // The runtime may allocate on the calling thread once in a while as it compiles a hot method
    // again (a few hundred bytes, seen when heavy tests ran just before): the fewest bytes of a few
    // tries is what the frames themselves allocate, and a steady allocation shows in every try.
    private static long FewestBytes(Action frames, int tries = 4)
    {
        var fewest = long.MaxValue;
        for (var t = 0; t < tries && fewest > 0; t++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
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

    // ---- stand-ins -----------------------------------------------------------------------------

    // A figure of three parts under its "Visual" with its stand-in beside them; each figure has meshes
    // of its own, so that a frame's batches tell what was drawn of it.
    private sealed class Figure
    {
        public required SceneObject Root;
        public required MeshRenderer StandIn;
        public readonly List<MeshRenderer> Parts = new();
        public readonly EMesh PartMesh = Primitives.Box(new Vector3(0.4f));
        public readonly EMesh StandInMesh = Primitives.Box(new Vector3(0.5f, 1.6f, 0.5f));
        public const int Triangles = 36;
    }

    private static Figure MakeFigure(Vector3 at)
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = at;
        var visual = SceneObject.CreateChild(root, "Visual");
        var stand = SceneObject.CreateChild(visual, "StandIn");
        var sf = stand.AddComponent<MeshFilter>();
        sf.IsStandIn = true;
        sf.DetailAnchor = root.Transform;
        var f = new Figure { Root = root, StandIn = stand.AddComponent<MeshRenderer>() };
        sf.SharedMesh = f.StandInMesh;
        f.StandIn.CastShadows = false;
        for (var p = 0; p < 3; p++)
        {
            var part = SceneObject.CreateChild(visual, "Part");
            part.Transform.LocalPosition = new Vector3(0f, 0.5f * p, 0f);
            var pf = part.AddComponent<MeshFilter>();
            pf.SharedMesh = f.PartMesh;
            pf.StandIn = sf;
            pf.DetailAnchor = root.Transform;
            f.Parts.Add(part.AddComponent<MeshRenderer>());
        }
        return f;
    }

    private static int Drawn(DrawList list, EMesh mesh) => list.Batches.Where(b => ReferenceEquals(b.Mesh, mesh)).Sum(b => b.Count);

    private static int Cast(DrawList list, EMesh mesh) => list.Batches.Where(b => ReferenceEquals(b.Mesh, mesh)).Sum(b => b.ShadowCount + b.StillCount);

    /// <summary>Whether the figure was drawn as its stand-in; fails when it was drawn as both looks or as neither.</summary>
    private static bool OneLook(DrawList list, Figure f, int partsInView, bool shadows, string context)
    {
        var parts = Drawn(list, f.PartMesh);
        var standIn = Drawn(list, f.StandInMesh);
        Assert.True(standIn == 1 && parts == 0 || standIn == 0 && parts == partsInView, $"{context}: {parts} parts and {standIn} stand-ins drawn");
        // What the shadow map gets follows the same look (the stand-in here casts none).
        if (shadows) Assert.Equal(standIn == 1 ? 0 : f.Parts.Count(p => p.IsActiveAndEnabled && p.CastShadows), Cast(list, f.PartMesh));
        return standIn == 1;
    }

    // Whatever happens to a model drawn as its stand-in, every frame shows it as exactly one of its two
    // looks: the change and the frames around it, with the walk on one thread and split over several.
    public static TheoryData<string, bool> StandInChanges()
    {
        var data = new TheoryData<string, bool>();
        foreach (var split in new[] { false, true })
            foreach (var change in new[]
                     {
                         "nothing", "stand-in switched off", "stand-in's object switched off", "stand-in switched back on",
                         "stand-in's filter destroyed", "stand-in's object destroyed", "a part switched on later",
                         "stand-in outside the view, a part reaching in", "parts cast shadows", "stand-in's mesh taken away",
                         "a preview drawn before each frame", "one part casts shadows", "a part destroyed",
                         "stand-in switched off and on again", "a renderer ahead of it removed",
                     })
                data.Add(change, split);
        return data;
    }

    [Theory]
    [MemberData(nameof(StandInChanges))]
    public void A_model_is_drawn_as_its_parts_or_its_stand_in_never_both_nor_neither(string change, bool split)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        // Removed later, so the registry moves its last renderer into this one's place, ahead of the figure's.
        var ahead = new SceneObject("Crate");
        ahead.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(Vector3.One);
        ahead.AddComponent<MeshRenderer>().CastShadows = false;
        var f = MakeFigure(new Vector3(0f, 0f, 10f));
        var partsInView = 3;
        if (change == "stand-in outside the view, a part reaching in")
        {
            // Past the right edge of the view but for one part held out to the left.
            f.Root.Transform.Position = new Vector3(13f, 0f, 10f);
            f.Parts[0].Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
            partsInView = 1;
        }
        if (change == "a part switched on later")
        {
            f.Parts[2].SceneObject.SetActive(false);
            partsInView = 2;
        }
        if (change == "stand-in switched back on") f.StandIn.Enabled = false;
        var shadow = change is "parts cast shadows" or "one part casts shadows" ? new ShadowBox { HalfSize = 1000f } : null;
        foreach (var p in f.Parts) p.CastShadows = shadow is not null && (change != "one part casts shadows" || p == f.Parts[0]);
        // Figures enough behind it that the walk is split over threads.
        var crowd = new List<Figure>();
        if (split)
            for (var i = 0; i < 520; i++) crowd.Add(MakeFigure(new Vector3(i % 40 - 20f, 0f, 40f + i / 40)));
        Assert.Equal(split, RenderRegistry.Current.Renderers.Count >= 2048);
        var list = new DrawList();
        var viewProj = RenderMath.View(cam) * RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        var looks = new List<bool>();
        Camera? preview = null;
        void Frame(string when)
        {
            // Looking the other way, with nothing to replace: its looks are its own.
            if (preview is not null) list.Collect(RenderRegistry.Current, preview, RenderMath.View(preview) * RenderMath.Perspective(60f, 1f, 0.3f, 100f), null, crowdBudget: 1);
            // So small that every model stands in.
            list.Collect(RenderRegistry.Current, cam, viewProj, shadow, crowdBudget: 1);
            looks.Add(OneLook(list, f, partsInView, shadow is not null, $"{change}, {when}"));
            foreach (var c in crowd) OneLook(list, c, 3, shadow is not null, $"{change}, {when}, crowd");
        }
        try
        {
            for (var i = 0; i < 4; i++) Frame($"frame {i}");
            var expected = true;
            switch (change)
            {
                case "stand-in switched off": f.StandIn.Enabled = false; expected = false; break;
                case "stand-in's object switched off": f.StandIn.SceneObject.SetActive(false); expected = false; break;
                case "stand-in switched back on": Assert.DoesNotContain(true, looks); f.StandIn.Enabled = true; break;
                case "stand-in's filter destroyed": Component.DestroyImmediate(f.StandIn.Filter!); expected = false; break;
                case "stand-in's object destroyed": SceneObject.DestroyImmediate(f.StandIn.SceneObject); expected = false; break;
                case "a part switched on later": f.Parts[2].SceneObject.SetActive(true); partsInView = 3; break;
                case "stand-in's mesh taken away": f.StandIn.Filter!.SharedMesh = null; expected = false; break;
                case "a part destroyed": SceneObject.DestroyImmediate(f.Parts[2].SceneObject); partsInView = 2; break;
                case "stand-in switched off and on again":
                    f.StandIn.Enabled = false;
                    Frame("switched off");
                    Assert.False(looks[^1]);
                    f.StandIn.Enabled = true;
                    break;
                case "a renderer ahead of it removed": SceneObject.DestroyImmediate(ahead); break;
                case "a preview drawn before each frame":
                    preview = new SceneObject("Preview").AddComponent<Camera>();
                    preview.Transform.LookAt(new Vector3(0f, 0f, -1f));
                    break;
                default: Assert.Equal([false, false, true, true], looks); break;
            }
            for (var i = 0; i < 4; i++) Frame($"frame {i} after the change");
            Assert.Equal(expected, looks[^1]);
            Assert.Equal((expected ? 1 : 0) + crowd.Count, list.StandIns);
        }
        finally { list.Dispose(); }
    }

    // A row of figures a unit apart, 36 triangles each: over the crowd budget the farthest are drawn as
    // their stand-ins from two frames on (one to find the cut-off, one to decide), the nearest keep their
    // parts; one that comes back a little inside the cut-off keeps its stand-in until well inside. With
    // no budget, or far detail off, there are no stand-ins.
    [Theory]
    [InlineData(150, 1f, 3)]
    [InlineData(0, 1f, 10)]
    [InlineData(150, float.PositiveInfinity, 10)]
    public void Over_the_crowd_budget_the_farthest_models_are_drawn_as_their_stand_ins(int budget, float farScale, int withParts)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        var figures = Enumerable.Range(0, 10).Select(i => MakeFigure(new Vector3(0f, 0f, 5f + i))).ToList();
        var list = new DrawList();
        var viewProj = RenderMath.View(cam) * RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        // Three figures fill most of 150, a fourth would pass it.
        void Frame() => list.Collect(RenderRegistry.Current, cam, viewProj, null, farScale, crowdBudget: budget);
        string Looks() => string.Concat(figures.Select(f => OneLook(list, f, 3, false, "") ? "s" : "p"));

        Frame();
        Assert.Equal(10 * Figure.Triangles, list.CrowdTriangles);
        Frame();
        Assert.Equal(new string('p', 10), Looks());
        Frame();
        Assert.Equal(new string('p', withParts) + new string('s', 10 - withParts), Looks());
        Assert.Equal(10 - withParts, list.StandIns);
        // The parts left out are counted all the same, or the cut-off would move out and back.
        Assert.Equal(10 * Figure.Triangles, list.CrowdTriangles);
        if (withParts == 10)
        {
            Assert.Equal(float.PositiveInfinity, list.CrowdCutOff);
            Assert.All(figures, f => Assert.False(f.StandIn.Filter!.ShowsStandIn));
            return;
        }
        Assert.Equal(8f, list.CrowdCutOff);
        Assert.True(figures[9].StandIn.Filter!.ShowsStandIn);
        Assert.True(figures[9].Parts[0].Filter!.ShowsStandIn);
        Assert.False(figures[0].Parts[0].Filter!.ShowsStandIn);

        figures[3].Root.Transform.Position = new Vector3(0f, 0f, 8f - DrawList.Linger / 2f);
        Frame();
        Frame();
        Assert.Equal("pppsssssss", Looks());
        figures[3].Root.Transform.Position = new Vector3(0f, 0f, 8f - DrawList.Linger * 1.5f);
        Frame();
        Assert.Equal("pppsssssss", Looks());
        Frame();
        Assert.Equal("ppppssssss", Looks());
        Assert.Equal(8f, list.CrowdCutOff);
    }

    // A crowd walked on several threads, on the move: every frame each figure shows one look, the
    // figures with parts nearer than those with stand-ins (to within the cut-off's band), the same on
    // every run of a still frame, and warm frames allocate nothing.
    [Fact]
    public void A_moving_crowd_split_over_threads_keeps_its_nearest_figures_whole_and_allocates_nothing()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var army = new SceneObject("Army");
        var figures = new List<Figure>();
        for (var i = 0; i < 600; i++)
        {
            var f = MakeFigure(new Vector3(i % 30 * 2f - 30f, 0f, i / 30 * 2f + 2f));
            f.Root.Transform.SetParent(army.Transform, worldPositionStays: true);
            figures.Add(f);
        }
        Assert.True(RenderRegistry.Current.Renderers.Count >= 2048);
        var viewProj = Matrix4x4.CreateScale(0.001f);
        var list = new DrawList();
        const int budget = 100 * Figure.Triangles;
        var frames = 0;
        void Frame()
        {
            list.Collect(RenderRegistry.Current, cam, viewProj, null, crowdBudget: budget);
            if (++frames < 3) return;
            float nearestStandIn = float.MaxValue, farthestWhole = 0f;
            var whole = 0;
            foreach (var f in figures)
            {
                var d = f.Root.Transform.Position.Length();
                if (OneLook(list, f, 3, false, "crowd")) nearestStandIn = MathF.Min(nearestStandIn, d);
                else { farthestWhole = MathF.Max(farthestWhole, d); whole++; }
            }
            Assert.True(farthestWhole < nearestStandIn + DrawList.Linger + DrawList.BinWidth, $"whole at {farthestWhole}, stand-in at {nearestStandIn}");
            Assert.InRange(whole * Figure.Triangles, 1, budget + 20 * Figure.Triangles);
        }
        try
        {
            for (var i = 0; i < 4; i++) Frame();
            Assert.Equal(600 - list.StandIns, figures.Count(f => !f.StandIn.Filter!.ShowsStandIn));
            var still = list.Instances.AsSpan(0, list.InstanceCount).ToArray();
            Frame();
            Assert.Equal(still, list.Instances.AsSpan(0, list.InstanceCount).ToArray());
            for (var i = 0; i < 12; i++)
            {
                army.Transform.Position += new Vector3(0f, 0f, 0.4f);
                Frame();
            }

            Assert.Equal(0, FewestBytes(() =>
            {
                for (var i = 0; i < 5; i++)
                {
                    army.Transform.Position += new Vector3(0.1f, 0f, -0.3f);
                    list.Collect(RenderRegistry.Current, cam, viewProj, null, crowdBudget: budget);
                }
            }));
        }
        finally { list.Dispose(); }
    }

    // The animator of a model drawn as its stand-in does not pose it (its state runs on), and poses it
    // in the frame its parts are drawn again, though it is far enough to be posed only now and then.
    [Fact]
    public void A_rig_shown_as_its_stand_in_is_not_posed_and_is_posed_again_before_its_parts_are_drawn()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.LookAt(new Vector3(0f, 0f, 1f));
        var f = MakeFigure(new Vector3(0f, 0f, 60f));
        var visual = f.Parts[0].Transform.Parent!.SceneObject;
        var rig = visual.AddComponent<AnimRig>();
        var leg = f.Parts[0].Transform;
        rig.Add(leg, RigPartKind.LeftLeg);
        var controller = new AnimatorController("walker");
        controller.AddState("Walk", 0.8f, loop: true, AnimPose.Walk);
        var anim = f.Root.AddComponent<Animator>();
        anim.Rig = rig;
        anim.Controller = controller;
        Assert.Same(f.StandIn.Filter, rig.StandIn);
        var list = new DrawList();
        var viewProj = RenderMath.View(cam) * RenderMath.Perspective(cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClip);
        var budget = 1;
        // A frame as the window runs it: the animators, then the view drawn; whether the leg was posed, and the look.
        (bool Posed, bool StandIn) Frame()
        {
            var before = leg.LocalRotation;
            _host.Step();
            var posed = leg.LocalRotation != before;
            list.Collect(RenderRegistry.Current, cam, viewProj, null, crowdBudget: budget);
            return (posed, OneLook(list, f, 3, false, "rig"));
        }

        var frames = Enumerable.Range(0, 12).Select(_ => Frame()).ToList();
        Assert.All(frames.Skip(3), fr => Assert.Equal((false, true), fr));
        var time = anim.NormalizedTime;
        Frame();
        Assert.True(anim.NormalizedTime > time);

        // Each way back to its parts: the budget grows, or the stand-in is switched off.
        budget = 10_000;
        Assert.Equal((false, true), Frame());
        Assert.Equal((false, true), Frame());
        Assert.Equal((true, false), Frame());
        budget = 1;
        frames = Enumerable.Range(0, 6).Select(_ => Frame()).ToList();
        Assert.Equal((false, true), frames[^1]);
        // A camera new to the window has no looks yet and will draw the parts: posed in case.
        var other = new SceneObject("Another camera").AddComponent<Camera>();
        other.Transform.LookAt(new Vector3(0f, 0f, 1f));
        Assert.True(Frame().Posed);
        Assert.Equal((false, true), Frame());
        f.StandIn.Enabled = false;
        Assert.Equal((true, false), Frame());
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
