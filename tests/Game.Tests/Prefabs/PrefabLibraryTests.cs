using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Game.Prefabs;

namespace Game.Tests.Prefabs;

public sealed class AttackCounter : Behaviour, IAnimAttackReceiver
{
    public int Hits;
    public void AnimAttack() => Hits++;
}

public class PrefabLibraryTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var e in PrefabLibrary.Entries) d.Add(e.Name);
        return d;
    }

    public static TheoryData<string> Units()
    {
        var d = new TheoryData<string>();
        foreach (var e in PrefabLibrary.Entries)
            if (e.Group is PrefabLibrary.King or PrefabLibrary.Allies or PrefabLibrary.Enemies) d.Add(e.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_model_instantiates_with_its_anchors_and_draws_something(string name)
    {
        using var host = new HeadlessHost();
        var sink = new CapturingSink();
        Log.AddSink(sink);
        try
        {
            PrefabLibrary.RegisterAll();
            var template = Assets.Load<SceneObject>(name);
            Assert.NotNull(template);
            // Fighters carry a navigation agent, which wants ground under it.
            var ground = new SceneObject("Ground");
            ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(20f, 20f);
            ground.AddComponent<Navigation.CustomNavMeshSurface>();
            var copy = SceneObject.Instantiate(template);
            host.Step(30);
            var info = PrefabLibrary.Entries.Single(e => e.Name == name);
            foreach (var anchor in info.Anchors)
                Assert.True(ModelKit.FindDeep(copy.Transform, anchor) is not null, $"{name} lacks \"{anchor}\"");
            var renderers = copy.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(renderers);
            foreach (var r in renderers)
            {
                var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
                Assert.True(mesh.VertexCount > 0 && mesh.Colors.Length == mesh.VertexCount && mesh.Triangles.Length % 3 == 0);
                Assert.All(mesh.Triangles, t => Assert.InRange(t, 0, mesh.VertexCount - 1));
            }
            // Moving parts are merged: a model stays within a few draws. The ground is the one model
            // left in pieces on purpose, so the view can leave out the ground it does not see.
            Assert.True(renderers.Length <= (name == "Ground" ? 100 : 24), $"{name} has {renderers.Length} renderers");
            Assert.Empty(sink.Messages(LogLevel.Warning));
            Assert.Empty(sink.Messages(LogLevel.Error));
        }
        finally { Log.RemoveSink(sink); }
    }

    // Crowds of a thousand units: they shade the ground with a blob instead of entering the shadow
    // map, all but the king, whose own shadow the player watches all the time.
    [Theory]
    [MemberData(nameof(Units))]
    public void A_unit_casts_a_blob_shadow_instead_of_its_meshes(string name)
    {
        using var host = new HeadlessHost();
        var unit = SceneObject.Instantiate(PrefabLibrary.Get(name)!);
        var king = name == "King";
        // The king's range ring lies flat on the ground and has no shadow to cast.
        foreach (var r in unit.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            Assert.True(r.CastShadows == (king && r.SceneObject.Name != Cast.RangeCircle), $"{name}: {r.SceneObject.Name} casts into the shadow map: {r.CastShadows}");
        if (king) Assert.Null(unit.GetComponent<BlobShadow>());
        else Assert.InRange(unit.GetComponent<BlobShadow>()!.Radius, 0.3f, 3f);
    }

    // A software rasteriser draws the night's crowd: every unit's shown parts stay light (figure
    // detail; a figure built at scenery detail shows 600 to 1,500), riders with their horses a little more.
    // The ceiling is the heaviest unit's count today, team marker included: a new part pays for itself.
    [Theory]
    [MemberData(nameof(Units))]
    public void A_unit_is_built_light_with_no_triangle_without_area(string name)
    {
        using var host = new HeadlessHost();
        var unit = SceneObject.Instantiate(PrefabLibrary.Get(name)!);
        var triangles = 0;
        foreach (var r in unit.GetComponentsInChildren<MeshRenderer>())
        {
            // The crowd's stand-in is drawn instead of the parts, never with them.
            if (r.GetComponent<MeshFilter>()!.IsStandIn) continue;
            var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
                Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).LengthSquared() > 1e-12f, $"{name}: {r.SceneObject.Name} has a triangle without area");
            triangles += t.Length / 3;
        }
        var mounted = name is "King" or "Cavalry";
        Assert.True(triangles <= (mounted ? 600 : name == "Golem" ? 330 : 320), $"{name} shows {triangles} triangles");
    }

    // Past the far distance the crowd's upper half is drawn: every shown part has a far mesh, none of
    // them heavier than its near one, every one switched by the figure's root, and the whole figure a
    // good deal lighter; a figure drawn larger than built keeps more of its small parts there, which
    // are larger on screen.
    [Theory]
    [MemberData(nameof(Units))]
    public void A_unit_has_lighter_far_meshes_for_every_part(string name)
    {
        using var host = new HeadlessHost();
        var unit = SceneObject.Instantiate(PrefabLibrary.Get(name)!);
        int near = 0, far = 0;
        foreach (var r in unit.GetComponentsInChildren<MeshRenderer>())
        {
            var filter = r.GetComponent<MeshFilter>()!;
            if (r.SceneObject.Name == Cast.RangeCircle || filter.IsStandIn) continue;
            Assert.True(filter.FarMesh is not null, $"{name}: {r.SceneObject.Name} has no far mesh");
            Assert.Equal(ModelKit.FarDistance, filter.FarDistance);
            // The copy's own root, so the figure changes look whole, wherever it stands.
            Assert.Same(unit.Transform, filter.DetailAnchor);
            var v = filter.FarMesh!.Vertices;
            var t = filter.FarMesh.Triangles;
            Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
            Assert.True(t.Length <= filter.SharedMesh!.Triangles.Length, $"{name}: {r.SceneObject.Name} is heavier far away");
            near += filter.SharedMesh.Triangles.Length / 3;
            far += t.Length / 3;
        }
        var scale = ModelKit.FindDeep(unit.Transform, ModelKit.Visual)!.LocalScale.X;
        Assert.True(far <= near * Math.Clamp(0.8f * scale, 0.8f, 0.9f), $"{name}: {far} triangles far away against {near} near");
    }

    [Fact]
    public void Every_controller_has_every_parameter_the_game_sets_with_its_type()
    {
        PrefabLibrary.RegisterAll();
        var controllers = PrefabLibrary.Entries.SelectMany(e => PrefabLibrary.AnimatorsOf(e.Template)).Select(a => a.Controller!).Distinct().ToList();
        Assert.NotEmpty(controllers);
        foreach (var c in controllers.Concat(GameAnimators.All))
        {
            foreach (var t in GameAnimators.Triggers) Assert.True(c.HasParameter(t, AnimParamType.Trigger), $"{c.Name}: {t}");
            foreach (var b in GameAnimators.Bools) Assert.True(c.HasParameter(b, AnimParamType.Bool), $"{c.Name}: {b}");
            foreach (var f in GameAnimators.Floats) Assert.True(c.HasParameter(f, AnimParamType.Float), $"{c.Name}: {f}");
            Assert.Same(c, Assets.Load<AnimatorController>("Animators/" + c.Name));
        }
    }

    [Theory]
    [MemberData(nameof(Units))]
    public void Shoot_reaches_attack_whose_hit_frame_calls_the_unit_then_die_falls_within_three_seconds(string name)
    {
        using var host = new HeadlessHost();
        PrefabLibrary.RegisterAll();
        var unit = SceneObject.Instantiate(PrefabLibrary.Get(name)!);
        var counter = unit.AddComponent<AttackCounter>();
        // The king's rider is the one that attacks; every other unit has one animator.
        var anim = PrefabLibrary.AnimatorsOf(unit).Last(a => a.Controller!.FindState("Attack") is not null);
        host.Step(3);
        anim.SetTrigger(GameAnimators.Shoot);
        host.Step();
        Assert.Equal("Attack", anim.CurrentState.Name);
        host.StepSeconds(anim.CurrentState.Length + 0.2f);
        Assert.Equal(1, counter.Hits);
        Assert.NotEqual("Attack", anim.CurrentStateName);

        foreach (var a in PrefabLibrary.AnimatorsOf(unit)) { a.SetTrigger(GameAnimators.Die); a.SetBool(GameAnimators.Dead, true); }
        host.Step();
        Assert.Equal("Death", anim.CurrentStateName);
        host.StepSeconds(2.9f);
        Assert.Equal("Death", anim.CurrentStateName);
        Assert.True(anim.NormalizedTime >= 1f, "the fall has ended before the unit is pooled");

        // Back from the pool it stands again, in its default state.
        unit.SetActive(false);
        unit.SetActive(true);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Registering_twice_keeps_the_same_templates()
    {
        PrefabLibrary.RegisterAll();
        var first = PrefabLibrary.Entries.Select(e => Assets.Load<SceneObject>(e.Name)).ToList();
        PrefabLibrary.RegisterAll();
        var second = PrefabLibrary.Entries.Select(e => Assets.Load<SceneObject>(e.Name)).ToList();
        Assert.Equal(first, second);
        Assert.Equal(PrefabLibrary.Entries.Count, PrefabLibrary.Entries.Select(e => e.Name).Distinct().Count());
    }

    // Bodies cycle with the level; the weapon steps up every bodies + 1 levels.
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 2, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(7, 1, 2)]
    public void Ally_tiers_show_one_body_and_one_weapon(int levelsAboveMinimum, int body, int weapon)
    {
        using var host = new HeadlessHost();
        var sword = SceneObject.Instantiate(PrefabLibrary.Get("SwordMan")!);
        var v = sword.GetComponent<ModelVariants>()!;
        v.ShowTier(levelsAboveMinimum);
        Assert.Equal(body, Array.FindIndex(v.Bodies, b => b.ActiveSelf));
        Assert.Single(v.Bodies, b => b.ActiveSelf);
        Assert.Equal(weapon, Array.FindIndex(v.Weapons, w => w.ActiveSelf));
        Assert.Single(v.Weapons, w => w.ActiveSelf);
        Assert.Equal(weapon, Array.FindIndex(v.Shields, s => s.ActiveSelf));
    }

    [Fact]
    public void The_king_and_allies_carry_their_tags_and_walk_into_a_gate_trigger()
    {
        using var host = new HeadlessHost();
        var gate = SceneObject.Instantiate(PrefabLibrary.Get("Gate")!);
        var log = gate.AddComponent<GateLog>();
        var king = SceneObject.Instantiate(PrefabLibrary.Get("King")!);
        var ally = SceneObject.Instantiate(PrefabLibrary.Get("Peasant")!);
        king.Transform.Position = new Vector3(0, 0, -8);
        ally.Transform.Position = new Vector3(20, 0, 0);
        for (var i = 0; i < 80; i++) { king.Transform.Position += new Vector3(0, 0, 0.1f); host.Step(); }
        ally.Transform.Position = Vector3.Zero;
        host.Step(3);
        ally.SetActive(false);   // pooled while inside
        host.Step(3);
        Assert.Equal(["enter Player", "enter Ally", "exit Ally"], log.Calls);
    }

    private sealed class GateLog : Behaviour, ITriggerListener
    {
        public readonly List<string> Calls = new();
        public void OnTriggerEntered(Collider other) => Calls.Add("enter " + other.Tag);
        public void OnTriggerExited(Collider other) => Calls.Add("exit " + other.Tag);
    }

    [Fact]
    public void Walls_have_three_stages_and_the_town_hall_its_tower_and_ruins()
    {
        using var host = new HeadlessHost();
        var wall = SceneObject.Instantiate(PrefabLibrary.Get("Fence")!);
        var stages = wall.GetComponent<ModelVariants>()!.Stages;
        Assert.Equal(3, stages.Length);
        Assert.Equal([true, false, false], stages.Select(s => s.ActiveSelf));
        var hall = SceneObject.Instantiate(PrefabLibrary.Get("TownHall")!);
        var tower = hall.Transform.Find(ModelKit.Tower);
        Assert.NotNull(tower);
        Assert.False(ModelKit.FindDeep(tower, "Ruins")!.SceneObject.ActiveSelf);
        Assert.True(ModelKit.FindDeep(tower, "Hall")!.SceneObject.ActiveSelf);
    }

    public static TheoryData<string> Standing()
    {
        var d = new TheoryData<string>();
        foreach (var e in PrefabLibrary.Entries)
            if (e.Group is PrefabLibrary.King or PrefabLibrary.Allies or PrefabLibrary.Enemies or PrefabLibrary.BuildingsGroup
                && e.Name is not ("DarkBat" or "Dragon"))
                d.Add(e.Name);
        return d;
    }

    /// <summary>The lowest and highest drawn point of a model, over its active parts, in world space.</summary>
    private static (float Low, float High) HeightSpan(SceneObject model)
    {
        var low = float.MaxValue;
        var high = float.MinValue;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            var toWorld = r.SceneObject.Transform.LocalToWorldMatrix;
            foreach (var v in r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
            {
                var y = Vector3.Transform(v, toWorld).Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
        }
        return (low, high);
    }

    [Theory]
    [MemberData(nameof(Standing))]
    public void Standing_models_rest_on_the_ground_neither_sunk_nor_floating(string name)
    {
        using var host = new HeadlessHost();
        var model = SceneObject.Instantiate(PrefabLibrary.Get(name)!);
        host.Step(30);
        var (low, high) = HeightSpan(model);
        Assert.InRange(low, -0.05f, 0.05f);
        Assert.True(high > 1f, $"{name} is only {high:F2} tall");
    }

    [Theory]
    [InlineData("king")]
    [InlineData("allies")]
    [InlineData("enemies")]
    [InlineData("buildings")]
    [InlineData("scenery")]
    public void The_gallery_frames_every_model_of_a_group(string group)
    {
        using var host = new HeadlessHost();
        var placed = Gallery.Build(group);
        Assert.NotEmpty(placed);
        // Looked up in this world: the main-camera shortcut may still hold an earlier test's camera.
        var camera = host.World.FindFirst<Camera>();
        Assert.NotNull(camera);
        Assert.Equal(Camera.MainCameraTag, camera.Tag);
        Assert.NotNull(host.World.FindFirst<Light>());
        host.Step(2);
        foreach (var o in placed)
        {
            var p = camera.WorldToScreenPoint(o.Transform.Position);
            Assert.True(p.Z > 0 && p.X > 0 && p.X < 1280 && p.Y > 0 && p.Y < 720, $"{o.Name} at {p} is off screen");
        }
        var pitch = Mathx.Angle(camera.Transform.Forward, Vector3.Normalize(camera.Transform.Forward with { Y = 0 }));
        Assert.Equal(Gallery.CameraPitch, pitch, 0.5);
    }

    [Fact]
    public void An_unknown_gallery_group_is_an_error_that_places_nothing()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingSink();
        Log.AddSink(sink);
        try
        {
            Assert.Empty(Gallery.Build("castles"));
            Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("castles"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
