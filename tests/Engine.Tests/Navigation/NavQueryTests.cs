/*
 * Tests the static NavQuery calls FindNearest, Trace and FindPath on small grids, and how surfaces
 * and obstacles change those grids. A test opens a host, builds ground and walls with NavFixture
 * and queries at once; host steps come in where time must pass or a moved transform must be
 * noticed. Walls carve out their box and the walkable area keeps an agent radius away from it, so
 * expected values are box edges plus that clearance. Results come back as an out hit or in a
 * NavPath that the caller passes in and can reuse.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;
using static Engine.Tests.Navigation.NavFixture;

namespace Engine.Tests.Navigation;

public class NavQueryTests
{
    /// <summary>
    /// The point at x = 15 lies 5.5 from the walkable rim at 9.5, so a reach of 10 finds it and a
    /// reach of 3 does not. The last row is outside on two sides and lands in the corner.
    /// </summary>
    [Theory]
    // source, max distance, expected hit, expected x, expected z (ground spans -10..10, agent radius 0.5 keeps 0.5 off the edge)
    [InlineData(2f, 3f, 1f, true, 2f, 3f)]
    [InlineData(15f, 0f, 10f, true, 9.5f, 0f)]
    [InlineData(15f, 0f, 3f, false, 0f, 0f)]
    [InlineData(500f, -400f, float.PositiveInfinity, true, 9.5f, -9.5f)]
    public void Nearest_point_is_found_the_nearest_walkable_point_within_the_distance(float x, float z, float max, bool hit, float ex, float ez)
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 20, 20);
        var found = NavQuery.FindNearest(new Vector3(x, 0, z), out var h, max, NavigationWorld.AllAreas);
        Assert.Equal(hit, found);
        Assert.Equal(hit, h.Hit);
        // A miss has no position to check, so the coordinates in that row are only fillers.
        if (!hit) return;
        Assert.Equal(ex, h.Position.X, 0.3f);
        Assert.Equal(ez, h.Position.Z, 0.3f);
        Assert.Equal(0f, h.Position.Y, 1e-4f);
    }

    [Fact]
    public void Nearest_point_respects_the_area_mask()
    {
        using var host = new HeadlessHost();
        // Area 3 answers to bit 3 of the mask, value 8. Mask 1 has only bit 0 set and must find
        // nothing.
        Ground(Vector3.Zero, 10, 10).Area = 3;
        Assert.False(NavQuery.FindNearest(Vector3.Zero, out _, float.PositiveInfinity, 1));
        Assert.True(NavQuery.FindNearest(Vector3.Zero, out _, float.PositiveInfinity, 1 << 3));
    }

    [Fact]
    public void Trace_stops_in_front_of_a_wall_and_reaches_the_end_when_clear()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 20, 20);
        Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 6));
        // Trace returns true when something is in the way and false when the line is clear. The
        // wall covers z from -3 to 3, so the line at z = 0 is stopped and the one at z = 5 passes.
        Assert.True(NavQuery.Trace(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var blocked, NavigationWorld.AllAreas));
        Assert.InRange(blocked.Position.X, -2.5f, -0.5f);
        Assert.False(NavQuery.Trace(new Vector3(-5, 0, 5), new Vector3(5, 0, 5), out var clear, NavigationWorld.AllAreas));
        Assert.Equal(5f, clear.Position.X, 1e-3f);
    }

    [Fact]
    public void A_path_goes_around_a_wall_and_every_leg_has_line_of_sight()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 20, 20);
        // Spans z from -5 to 5 on ground that reaches 10, so there is a way round both ends and a
        // valid path has to go beyond 5.
        Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 10));
        var path = new NavPath();
        Assert.True(NavQuery.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavQueryFilter.Default, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var c = path.Corners;
        Assert.True(c.Length >= 3);
        // The ends must be just the points asked for, not shifted to a nearby grid point.
        Assert.Equal(new Vector2(-5, 0), Flat(c[0]));
        Assert.Equal(new Vector2(5, 0), Flat(c[^1]));
        Assert.Contains(c, p => MathF.Abs(p.Z) > 5f);
        for (var i = 1; i < c.Length; i++)
            Assert.False(NavQuery.Trace(c[i - 1], c[i], out _, NavigationWorld.AllAreas), $"leg {i} cuts through the wall");
        // Smoothing leaves few corners: the way round one wall end is at most two bends.
        Assert.True(c.Length <= 4, $"{c.Length} corners");
    }

    [Fact]
    public void Disjoint_surfaces_are_separate_tiles_with_no_path_between_them()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 10, 10);
        Ground(new Vector3(1000, 0, 0), 10, 10);
        Assert.Equal(2, Nav.TileCount);
        var path = new NavPath();
        Assert.False(NavQuery.FindPath(Vector3.Zero, new Vector3(1000, 0, 0), NavQueryFilter.Default, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        // Both points lie on the second ground, which spans x from 995 to 1005. The NavPath of the
        // failed search is used again and must work.
        Assert.True(NavQuery.FindPath(new Vector3(998, 0, 0), new Vector3(1002, 0, 1), NavQueryFilter.Default, path));
    }

    [Fact]
    public void An_unreachable_goal_gives_a_partial_path_ending_at_the_closest_point()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 20, 20);
        // A closed ring of walls around the goal.
        Wall(new Vector3(5, 1, 3), new Vector3(5, 2, 1));
        // The four boxes overlap at the corners, with outer faces at x = 2.5 and 7.5 and at z =
        // -3.5 and 3.5, so nothing can slip in.
        Wall(new Vector3(5, 1, -3), new Vector3(5, 2, 1));
        Wall(new Vector3(3, 1, 0), new Vector3(1, 2, 7));
        Wall(new Vector3(7, 1, 0), new Vector3(1, 2, 7));
        var path = new NavPath();
        Assert.True(NavQuery.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavQueryFilter.Default, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The closest reachable cells are just outside the left or right wall, 3.25 from the goal.
        var end = path.Corners[^1];
        // The left face is 2.5 from the goal, and 0.5 of clearance makes 3. Past the upper or
        // lower wall it would be 3.5 + 0.5 = 4, which is why the path ends at a side wall.
        Assert.InRange(Vector2.Distance(Flat(end), new Vector2(5, 0)), 3f, 3.5f);
    }

    [Fact]
    public void A_wider_agent_type_does_not_fit_through_a_gap_a_narrow_one_uses()
    {
        using var host = new HeadlessHost();
        // A radius of 1.5 needs a gap of 3, while type 0 with its 0.5 needs 1. The gap below runs
        // from z = -1 to 1, so 2 units let only the narrow type through.
        Nav.SetAgentType(1, 1.5f, 2f);
        Ground(Vector3.Zero, 20, 20);
        // Wall across the map with a 2-unit gap at z = 0.
        Wall(new Vector3(0, 1, 5.5f), new Vector3(1, 2, 9));
        Wall(new Vector3(0, 1, -5.5f), new Vector3(1, 2, 9));
        var narrow = new NavPath();
        var wide = new NavPath();
        NavQuery.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), new NavQueryFilter(0), narrow);
        NavQuery.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), new NavQueryFilter(1), wide);
        Assert.Equal(NavPathStatus.Complete, narrow.Status);
        Assert.Equal(NavPathStatus.Partial, wide.Status);
        Assert.Equal(1.5f, NavQuery.AgentRadius(1));
    }

    [Fact]
    public void Disabling_a_carving_obstacle_gives_the_ground_back_in_the_same_call()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 20, 20);
        var wall = Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        // The wall covers -1 to 1 on both axes, so a reach of 0.2 from the centre cannot leave the
        // hole.
        Assert.False(NavQuery.FindNearest(Vector3.Zero, out _, 0.2f, NavigationWorld.AllAreas));
        wall.Enabled = false;
        Assert.True(NavQuery.FindNearest(Vector3.Zero, out _, 0.2f, NavigationWorld.AllAreas));
    }

    [Fact]
    public void An_obstacle_that_carves_only_when_stationary_waits_for_its_time()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 20, 20);
        // Built without carving, so that the stationary rule and its time are set before carving
        // is turned on; with the fixture's defaults it would carve at once.
        var wall = Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 2), carving: false);
        wall.CarveOnlyStationary = true;
        wall.CarvingTimeToStationary = 0.5f;
        wall.Carving = true;
        Assert.False(wall.IsCarving);
        // Ten frames are about 0.17 s, short of the 0.5 s wait. The 0.6 s after them take it past.
        host.Step(10);
        Assert.False(wall.IsCarving);
        host.StepSeconds(0.6f);
        Assert.True(wall.IsCarving);
        // Moving past the threshold lifts the hole until it stands still again.
        wall.Transform.Position = new Vector3(3, 1, 0);
        // One step is enough to notice the move. The old hole at the origin must be gone too, not
        // just the flag.
        host.Step();
        Assert.False(wall.IsCarving);
        Assert.True(NavQuery.FindNearest(Vector3.Zero, out _, 0.2f, NavigationWorld.AllAreas));
    }

    [Fact]
    public void A_surface_without_triangles_is_ignored_with_a_warning()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            var o = new SceneObject("Empty");
            o.AddComponent<MeshFilter>().SharedMesh = new Mesh("nothing");
            o.AddComponent<NavSurface>();
            // No tile is made, and the warning has to name the scene object so that the empty one
            // can be found.
            Assert.Equal(0, Nav.TileCount);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("Empty") && m.Contains("no triangles"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Moving_a_surface_rebuilds_the_grid_under_it()
    {
        using var host = new HeadlessHost();
        var g = Ground(Vector3.Zero, 10, 10);
        Assert.True(NavQuery.FindNearest(Vector3.Zero, out _, 0.1f, NavigationWorld.AllAreas));
        g.Transform.Position = new Vector3(50, 0, 0);
        // The moved transform is picked up in a step, whereas an obstacle's Enabled acts at once.
        // The old place must then be empty and the new one walkable, so a grid merely added at 50
        // would fail.
        host.Step();
        Assert.False(NavQuery.FindNearest(Vector3.Zero, out _, 0.1f, NavigationWorld.AllAreas));
        Assert.True(NavQuery.FindNearest(new Vector3(50, 0, 0), out _, 0.1f, NavigationWorld.AllAreas));
    }
}
