/*
 * Exercises obstacles, surfaces and the singleton of a navigation layer that mirrors its
 * components as hidden twins, with ground twins lying 1000 units along X from the visible ones.
 * Each test opens its own host, builds objects through the fixture, and steps frames where the
 * layer needs them to catch up. NavQuery is asked in raw world coordinates, while CustomNavMesh
 * takes and returns positions in the visible world. A change therefore has to show up in both the
 * visible component and its twin.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Resources;
using static Navigation.Tests.LayerFixture;

namespace Navigation.Tests;

public class ObstacleSurfaceTests
{
    [Fact]
    public void Radius_and_height_are_views_of_the_size()
    {
        using var host = new HeadlessHost();
        var obs = Obstacle("Post", Vector3.Zero, new Vector3(1, 3, 1));
        // A radius of 2 sets X and Z to the diameter, 4, and leaves Y at 3. Height reads back as
        // half of Y, hence 1.5, and the new size must also reach the engine obstacle and the
        // twin's obstacle.
        obs.Radius = 2f;
        Assert.Equal(new Vector3(4, 3, 4), obs.Size);
        Assert.Equal(1.5f, obs.Height);
        Assert.Equal(new Vector3(4, 3, 4), obs.NavMeshObstacle.Size);
        Assert.Equal(new Vector3(4, 3, 4), obs.HiddenObstacle!.NavMeshObstacle.Size);
    }

    [Fact]
    public void A_disabled_obstacle_keeps_an_unused_twin_that_comes_back_when_enabled()
    {
        using var host = new HeadlessHost();
        var obs = Obstacle("Barn", Vector3.Zero, Vector3.One);
        var twin = obs.HiddenObstacle!;
        Assert.Equal("(Hidden) Barn", twin.SceneObject.Name);
        // Disabling parks the twin instead of destroying it: the object is renamed and
        // deactivated, and enabling must take up that same object again. The last assertion would
        // fail if enabling added a second twin beside the first.
        obs.Enabled = false;
        Assert.Equal("(Unused) Barn", twin.SceneObject.Name);
        Assert.False(twin.SceneObject.ActiveSelf);
        Assert.False(obs.NavMeshObstacle.Enabled);
        obs.Enabled = true;
        Assert.Same(twin, obs.HiddenObstacle);
        Assert.Equal("(Hidden) Barn", twin.SceneObject.Name);
        Assert.True(twin.SceneObject.ActiveSelf);
        Assert.Single(obs.GetComponentsInImmediateChildren<HiddenNavMeshObstacle>());
    }

    [Fact]
    public void A_capsule_obstacle_twin_is_drawn_as_the_scaled_capsule_raised_by_its_centre()
    {
        using var host = new HeadlessHost();
        var obs = Obstacle("Tower", Vector3.Zero, new Vector3(1, 2, 1));
        obs.Shape = NavObstacleShape.Capsule;
        obs.Center = new Vector3(0, 1, 0);
        // The mesh is read only after both the shape and the centre are set, so it reflects the
        // two changes together. The centre is baked into the vertices, which is why both bounds
        // sit exactly one unit higher in Y than the plain scaled capsule.
        var mesh = obs.HiddenObstacle!.GetComponent<MeshFilter>()!.SharedMesh!;
        var expected = PrimitiveMeshes.CreateScaledMesh(PrimitiveMeshes.Capsule, new Vector3(1, 2, 1)).Bounds;
        Assert.Equal(expected.Min + Vector3.UnitY, mesh.Bounds.Min);
        Assert.Equal(expected.Max + Vector3.UnitY, mesh.Bounds.Max);
    }

    [Fact]
    public void An_obstacle_blocks_both_worlds()
    {
        using var host = new HeadlessHost();
        Ground();
        // Centred at height 1 and 2 tall, the wall stands on the ground and covers X from -0.5 to
        // 0.5 and Z from -2 to 2. A search of 0.2 around the origin stays inside that footprint
        // and finds nothing.
        Obstacle("Wall", new Vector3(0, 1, 0), new Vector3(1, 2, 4));
        host.Step();
        Assert.False(NavQuery.FindNearest(Vector3.Zero, out _, 0.2f, -1));
        Assert.False(CustomNavMesh.SamplePosition(Vector3.Zero, out _, 0.2f, -1));
        Assert.True(CustomNavMesh.SamplePosition(new Vector3(5, 0, 0), out var hit, 0.2f, -1));
        Assert.Equal(5f, hit.Position.X, 1e-3f);
        // True means the ray was stopped. It starts at X -5, so it must stop on the wall's near
        // side, at a negative X.
        Assert.True(CustomNavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var ray, -1));
        Assert.True(ray.Position.X < 0f);
    }

    [Fact]
    public void Moving_a_surface_moves_its_twin_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var ground = Ground(10f);
        host.Step();
        ground.Transform.Position = new Vector3(3, 0, 4);
        host.Step();
        // The twin keeps its 1000 offset, so X 3 becomes 1003. Its 10 by 10 ground then reaches X
        // 1008 and Z 9, which takes in the point (1007, 0, 8); before the move it ended at X 1005
        // and Z 5, too far away for a 0.1 search.
        Assert.Equal(new Vector3(1003, 0, 4), ground.HiddenSurface!.Transform.Position);
        Assert.True(NavQuery.FindNearest(new Vector3(1007, 0, 8), out _, 0.1f, -1));
    }

    [Fact]
    public void A_disabled_surface_takes_its_ground_away_in_both_worlds()
    {
        using var host = new HeadlessHost();
        var ground = Ground(10f);
        host.Step();
        // No step follows, so the ground must be gone from both worlds as soon as the surface is
        // disabled.
        ground.Enabled = false;
        Assert.Equal("(Unused) Ground", ground.HiddenSurface!.SceneObject.Name);
        Assert.False(NavQuery.FindNearest(Vector3.Zero, out _, 1f, -1));
        Assert.False(CustomNavMesh.SamplePosition(Vector3.Zero, out _, 1f, -1));
    }

    [Fact]
    public void Immediate_children_searches_ignore_grandchildren()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").AddComponent<CustomNavMeshSurface>();
        var child = SceneObject.CreateChild(root.SceneObject, "Child");
        var grandchild = SceneObject.CreateChild(child, "Grandchild");
        // The only obstacle sits two levels down at this point, so the single search must give
        // null and the plural one an empty result.
        grandchild.AddComponent<CustomNavMeshObstacle>();
        Assert.Null(root.GetComponentInImmediateChildren<CustomNavMeshObstacle>());
        Assert.Empty(root.GetComponentsInImmediateChildren<CustomNavMeshObstacle>());
        var direct = SceneObject.CreateChild(root.SceneObject, "Direct").AddComponent<CustomNavMeshObstacle>();
        Assert.Same(direct, root.GetComponentInImmediateChildren<CustomNavMeshObstacle>());
    }

    [Fact]
    public void An_orphan_twin_removes_itself_when_enabled()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("(Hidden) Lost");
        // The twin has no parent to belong to, and it must destroy its own object while being
        // added, without waiting for a frame.
        o.AddComponent<HiddenNavMeshObstacle>();
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_singleton_while_the_scene_lives_disables_everything_that_depends_on_it()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        // The log's sinks are static, so the finally block removes this one even when an assertion
        // fails.
        Log.AddSink(log);
        try
        {
            var ground = Ground();
            var wall = Obstacle("Wall", new Vector3(5, 1, 5), Vector3.One);
            var unit = Unit("U", Vector3.Zero);
            host.Step();
            SceneObject.Destroy(CustomNavMesh.Instance!.SceneObject);
            // The warning and the disabled components are checked only after a further frame has
            // followed the destruction.
            host.Step();
            Assert.Contains("CustomNavMesh singleton instance is being destroyed. Disabling all dependant components.", log.Messages(LogLevel.Warning));
            Assert.False(ground.Enabled);
            Assert.False(wall.Enabled);
            Assert.False(unit.Enabled);
            Assert.Equal("(Unused) Wall", wall.HiddenObstacle!.SceneObject.Name);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void The_singleton_is_made_on_demand_first_among_the_roots_and_draws_no_twins_by_default()
    {
        using var host = new HeadlessHost();
        // An object made earlier shows that the singleton moves itself to the front of the roots
        // and is not first merely by creation order.
        new SceneObject("Before");
        var mesh = CustomNavMesh.Instance!;
        Assert.Equal("CustomNavMesh (Singleton)", mesh.SceneObject.Name);
        Assert.Same(mesh.SceneObject, host.World.Scenes.ActiveScene.RootObjects[0]);
        Assert.False(CustomNavMesh.RenderHidden);
        var unit = Unit("U", Vector3.Zero);
        var renderer = unit.HiddenAgent!.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.Enabled);
        // The switch must reach the renderer of a twin that already exists, and without a step.
        CustomNavMesh.RenderHidden = true;
        Assert.True(renderer.Enabled);
        foreach (var name in new[] { "Materials/HiddenSurface", "Materials/HiddenAgent", "Materials/HiddenBlockingAgent", "Materials/HiddenObstacle" })
            Assert.NotNull(Assets.Load<Material>(name));
    }

    [Fact]
    public void A_reloaded_scene_has_one_singleton_with_as_many_handlers_as_before()
    {
        using var host = new HeadlessHost();
        host.WithScene(2, "Game", _ =>
        {
            Ground();
            Obstacle("Wall", new Vector3(5, 1, 5), Vector3.One);
            Unit("A", Vector3.Zero);
            Unit("B", new Vector3(3, 0, 0));
        });
        host.LoadScene(2);
        host.Step(3);
        var before = CustomNavMesh.Instance!.HandlerCount;
        // Guards against an empty comparison: the four components must have subscribed before the
        // counts mean anything.
        Assert.True(before >= 8);
        host.World.Scenes.LoadScene(2);
        host.Step(3);
        var singletons = new List<CustomNavMesh>();
        host.World.FindAll(singletons);
        Assert.Single(singletons);
        // Handlers left behind by the unloaded scene would add to those of the new one, so a count
        // of 8 would grow instead of staying at 8.
        Assert.Equal(before, CustomNavMesh.Instance!.HandlerCount);
    }

    [Theory]
    [InlineData(0, "Sphere")]
    [InlineData(3, "Cube")]
    [InlineData(5, "Quad")]
    public void Primitive_meshes_come_by_their_engine_numbers(int type, string name)
    {
        Assert.Equal(Primitives.Get((PrimitiveType)type).Name, PrimitiveMeshes.GetMesh(type)!.Name);
        Assert.Contains(name, PrimitiveMeshes.GetMesh(type)!.Name);
        // Numbers just past the last primitive, 5, and below 0 give null instead of throwing.
        Assert.Null(PrimitiveMeshes.GetMesh(6));
        Assert.Null(PrimitiveMeshes.GetMesh(-1));
    }
}
