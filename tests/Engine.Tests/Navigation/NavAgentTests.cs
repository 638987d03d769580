/*
 * Drives NavAgent through path following, relative moves, teleports and changes to the carved
 * grid, and checks where it ends up. A test opens a HeadlessHost, lays out ground, walls and
 * agents through NavFixture, gives orders, and steps the host where agents have to move over time.
 * Expected positions come from plain geometry: a ground of width w centred on 0 spans -w/2 to w/2,
 * and its walkable part ends about 0.5, the agent radius, inside that.
 */
using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavFixture;

namespace Engine.Tests.Navigation;

public class NavAgentTests
{
    [Fact]
    public void An_agent_walks_to_its_destination_and_stops_short_by_its_stopping_distance()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var a = Agent(new Vector3(-8, 0, 0));
        a.StoppingDistance = 2f;
        Assert.True(a.GoTo(new Vector3(8, 0, 0)));
        Assert.True(a.HasPath);
        Assert.Equal(new Vector3(8, 0, 0), a.Destination);
        // 16 units at the fixture's 3.5 units a second take under 5 s, so after 8 s the agent is
        // at rest near 8 - 2 = 6.
        host.StepSeconds(8f);
        var x = a.Transform.Position.X;
        Assert.InRange(x, 5.7f, 6.05f);
        Assert.True(a.Velocity.Length() < 0.05f);
        // It faces where it went.
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitX) > 0.95f);
    }

    [Fact]
    public void Speed_zero_stands_the_agent_still_at_once()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var a = Agent(new Vector3(-8, 0, 0));
        a.GoTo(new Vector3(8, 0, 0));
        host.StepSeconds(1f);
        // Near full speed first, so that what follows is a stop from a run and not from
        // standstill.
        Assert.True(a.Velocity.Length() > 3f);
        a.Speed = 0f;
        var before = a.Transform.Position;
        host.Step();
        // Exact equality: not even one frame of braking may move it.
        Assert.Equal(before, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);
    }

    [Fact]
    public void An_off_grid_destination_is_sampled_and_a_destination_on_another_tile_fails_cleanly()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 10, 10);
        Ground(new Vector3(1000, 0, 0), 10, 10);
        var a = Agent(Vector3.Zero);
        // The ground ends at x = 5 and its walkable part near 4.5, so a goal at 30 is brought back
        // to there.
        Assert.True(a.GoTo(new Vector3(30, 0, 0)));
        Assert.Equal(4.5f, a.Destination.X, 0.3f);
        var corners = a.Corners.Length;
        // The refused order must leave the earlier path and destination in place, which the corner
        // count and the 4.5 show.
        Assert.False(a.GoTo(new Vector3(1000, 0, 0)));
        Assert.Equal(corners, a.Corners.Length);
        Assert.Equal(4.5f, a.Destination.X, 0.3f);
    }

    [Fact]
    public void An_agent_enabled_off_the_grid_is_put_on_the_nearest_walkable_cell_with_a_warning()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            Ground(Vector3.Zero, 10, 10);
            // Starts 15 past the edge and 3 above the ground, so both the sideways position and
            // the height have to be corrected.
            var a = Agent(new Vector3(20, 3, 0));
            host.Step();
            Assert.True(a.IsOnGrid);
            Assert.Equal(4.5f, a.Transform.Position.X, 0.3f);
            Assert.Equal(0f, a.Transform.Position.Y, 1e-4f);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("off the walkable grid"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Moving_by_an_offset_slides_along_an_edge_instead_of_stopping()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 10, 10);
        var a = Agent(new Vector3(3, 0, 0));
        host.Step();
        a.MoveBy(new Vector3(4, 0, 2));
        var p = a.Transform.Position;
        // The edge (less the radius) stops x at 4.5; z keeps its share of the move.
        Assert.InRange(p.X, 4.2f, 4.5f);
        Assert.Equal(2f, p.Z, 0.05f);
    }

    [Fact]
    public void A_carving_obstacle_blocks_the_relative_move()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 20, 20);
        // Covers x from 1.5 to 2.5 over the full depth of the ground, so sliding along it leads
        // nowhere. Unblocked, the move would end at x = 4.
        Wall(new Vector3(2, 1, 0), new Vector3(1, 2, 20));
        var a = Agent(new Vector3(-2, 0, 0));
        host.Step();
        a.MoveBy(new Vector3(6, 0, 0));
        Assert.True(a.Transform.Position.X < 1.5f);
    }

    [Fact]
    public void A_wide_hole_carved_under_an_agent_shuts_it_in_unless_it_steps_out_of_holes()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var stays = Agent(new Vector3(-1.5f, 0, -0.5f));
        var leaves = Agent(new Vector3(-1.5f, 0, 0.5f));
        leaves.StepsOutOfHoles = true;
        // Both agents get a step on open ground before the hole is cut, so only the flag tells
        // them apart.
        host.Step();

        // Six wide: deeper than the walk-out rule's reach, so only the flag gets it clear.
        Wall(new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        host.Step();
        // From x = -1.5 the edge at -3 is 1.5 away, against 2.5 for the edge at z = 3. With 0.5 of
        // clearance the agent lands near x = -3.5.
        var p = leaves.Transform.Position;
        // The nearest edge (x = -3) plus its clearance, not the farther ones.
        Assert.InRange(p.X, -4f, -3.4f);
        Assert.Equal(0.5f, p.Z, 0.05f);
        // A reach of 0.01 accepts hardly anything but the spot itself, so a hit proves that the
        // agent stands on walkable ground.
        Assert.True(NavQuery.FindNearest(p, out _, 0.01f, new NavQueryFilter(0, NavigationWorld.AllAreas)));
        leaves.MoveBy(new Vector3(-3, 0, 0));
        Assert.InRange(leaves.Transform.Position.X, -7f, -6.4f);

        // The same order that carried the other agent from about -3.5 to -6.5 must leave this one
        // exactly where it is.
        stays.MoveBy(new Vector3(-3, 0, 0));
        Assert.Equal(new Vector3(-1.5f, 0, -0.5f), stays.Transform.Position);
    }

    [Fact]
    public void A_carving_change_re_plans_only_the_agents_whose_path_crosses_it()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 40, 40);
        // A wall along x = 0 with a gap at z = 0.
        Wall(new Vector3(0, 1, 10.75f), new Vector3(1, 2, 18.5f));
        // The two walls cover z from 1.5 to 20 and from -20 to -1.5, which leaves a gap 3 wide and
        // no way round at the rim of the ground.
        Wall(new Vector3(0, 1, -10.75f), new Vector3(1, 2, 18.5f));
        // At speed 1 a step covers less than 0.02, so this agent is still well short of the gap
        // when it closes.
        var through = Agent(new Vector3(-6, 0, 0), speed: 1f);
        var elsewhere = Agent(new Vector3(-6, 0, 15), speed: 1f);
        through.GoTo(new Vector3(6, 0, 0));
        elsewhere.GoTo(new Vector3(-6, 0, 18));
        host.Step();
        var (r1, r2) = (through.PathRevision, elsewhere.PathRevision);
        // Two corners mean a straight line through the gap, the very path that the next wall cuts.
        Assert.Equal(2, through.Corners.Length);

        Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 3));
        host.Step();
        // One higher means a single new plan. The unchanged revision of the other agent shows that
        // its path was left alone.
        Assert.Equal(r1 + 1, through.PathRevision);
        Assert.Equal(r2, elsewhere.PathRevision);
        // The gap is shut, so it heads for the end of the wall it can reach.
        Assert.Equal(NavPathStatus.Partial, through.PathStatus);
    }

    [Fact]
    public void A_path_around_an_obstacle_that_appears_later_reroutes()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var a = Agent(new Vector3(-8, 0, 0));
        a.GoTo(new Vector3(8, 0, 0));
        host.Step();
        // Spans z from -4 to 4 across the straight line, on ground that reaches 15, so a complete
        // detour exists and has to bend beyond 4.
        Wall(new Vector3(0, 1, 0), new Vector3(1, 2, 8));
        host.Step();
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);
        Assert.Contains(a.Corners.ToArray(), c => MathF.Abs(c.Z) > 4f);
        host.StepSeconds(10f);
        Assert.Equal(8f, a.Transform.Position.X, 0.1f);
    }

    [Fact]
    public void A_transform_moved_from_outside_is_where_the_agent_carries_on_from()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var a = Agent(new Vector3(-8, 0, 0));
        a.GoTo(new Vector3(8, 0, 0));
        host.Step(10);
        a.Transform.Position = new Vector3(4, 5, 0);
        host.Step();
        var p = a.Transform.Position;
        // One frame at 3.5 units a second adds about 0.06, so x just above 4 shows that the agent
        // went on from the new spot and did not return to its old track.
        Assert.True(p.X > 4f && p.X < 4.2f, $"at {p}");
        Assert.Equal(0f, p.Y, 1e-4f);
        host.StepSeconds(4f);
        Assert.Equal(8f, a.Transform.Position.X, 0.1f);
    }

    [Fact]
    public void Agents_sent_to_one_point_do_not_stack_on_it()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var agents = new List<NavAgent>();
        for (var i = 0; i < 6; i++) agents.Add(Agent(new Vector3(-8, 0, -5 + 2 * i)));
        foreach (var a in agents) a.GoTo(new Vector3(6, 0, 0));
        host.StepSeconds(10f);
        var min = float.MaxValue;
        // Finds the smallest distance over all pairs. The inner loop starts at i + 1, since an
        // agent's distance to itself is 0 and would always win.
        for (var i = 0; i < agents.Count; i++)
            for (var j = i + 1; j < agents.Count; j++)
                min = MathF.Min(min, Vector2.Distance(Flat(agents[i].Transform.Position), Flat(agents[j].Transform.Position)));
        Assert.True(min > 0.5f, $"closest pair {min}: " + string.Join(" ", agents.Select(a => a.Transform.Position + (a.HasPath ? "p" : "-"))));
    }

    [Fact]
    public void Clearing_the_path_and_following_a_computed_one()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var a = Agent(new Vector3(-8, 0, 0));
        host.Step();
        a.GoTo(new Vector3(8, 0, 0));
        a.ClearPath();
        Assert.False(a.HasPath);
        Assert.Equal(0, a.Corners.Length);
        var path = new NavPath();
        NavQuery.FindPath(a.Transform.Position, new Vector3(-8, 0, 8), NavQueryFilter.Default, path);
        Assert.True(a.FollowPath(path));
        // An empty path is refused and must not displace the one being followed, or the agent
        // would not reach z = 8 below.
        Assert.False(a.FollowPath(new NavPath()));
        host.StepSeconds(5f);
        Assert.Equal(8f, a.Transform.Position.Z, 0.1f);
    }

    [Fact]
    public void An_agent_enabled_where_an_obstacle_was_just_disabled_stands_and_plans_from_that_spot()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var hole = Wall(new Vector3(2, 1, 3), new Vector3(1, 2, 1));
        var a = Agent(new Vector3(2, 0, 3));
        // Turned off before the step, so that the agent is not active in it while the hole lies
        // under its feet.
        a.Enabled = false;
        host.Step();
        hole.Enabled = false;
        a.Enabled = true;
        // No step lies between enabling and this order, so the freed ground has to count at once;
        // otherwise the path would start beside (2, 3).
        Assert.True(a.GoTo(new Vector3(8, 0, 3)));
        Assert.Equal(new Vector2(2, 3), Flat(a.Corners[0]));
        Assert.Equal(new Vector2(2, 3), Flat(a.Transform.Position));
    }

    [Fact]
    public void A_search_that_runs_out_of_budget_settles_for_a_partial_path()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 60, 60);
        // Far too few for a way across 50 by 50 units, so the search has to stop early and still
        // return true with what it found.
        Nav.MaxSearchNodes = 50;
        var path = new NavPath();
        Assert.True(NavQuery.FindPath(new Vector3(-25, 0, -25), new Vector3(25, 0, 25), NavQueryFilter.Default, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(Nav.LastExpandedCells <= 50);
        Nav.MaxSearchNodes = 250_000;
        // The same NavPath is passed again, so the new result must replace the Partial one.
        Assert.True(NavQuery.FindPath(new Vector3(-25, 0, -25), new Vector3(25, 0, 25), NavQueryFilter.Default, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    [Fact]
    public void Teleport_puts_the_agent_on_the_grid_and_drops_its_path()
    {
        using var host = new HeadlessHost();
        Ground(Vector3.Zero, 30, 30);
        var a = Agent(new Vector3(-8, 0, 0));
        a.GoTo(new Vector3(8, 0, 0));
        Assert.True(a.Teleport(new Vector3(3, 2, 3)));
        // The height of 2 is dropped to the ground at 0 within the call, without a step.
        Assert.Equal(new Vector3(3, 0, 3), a.Transform.Position);
        Assert.False(a.HasPath);
    }
}
