/*
 * Checks that a CustomNavMeshAgent finds its way through a hidden twin, which stands on a copy of
 * the ground shifted by CustomNavMesh.HiddenTranslation. Destinations go in and path corners come
 * out in the unit's own coordinates, while the twin does its planning in the shifted ones. The
 * twin is either a moving agent or, after standing still long enough, an obstacle that others path
 * around. Each test sets up its own headless host and ground, and those that send units off first
 * step one frame after creating them.
 */
using System.Numerics;
using Engine;
using static Navigation.Tests.LayerFixture;

namespace Navigation.Tests;

public class AgentLayerTests
{
    [Fact]
    public void A_unit_follows_its_twin_to_the_destination_and_the_twin_stays_under_it_in_the_hidden_world()
    {
        using var host = new HeadlessHost();
        Ground();
        var unit = Unit("Knight", new Vector3(-6, 0, 0));
        host.Step();
        Assert.True(unit.SetDestination(new Vector3(6, 0, 3)));
        Assert.True(unit.HasPath);
        var corners = unit.PathCorners;
        // The corners are already back in the unit's world: they run from -6 to 6, not from 994 to
        // 1006.
        Assert.Equal(new Vector2(6, 3), Flat(corners[^1]));
        Assert.Equal(new Vector2(-6, 0), Flat(corners[0]));
        host.StepSeconds(6f);
        // The straight way is about 12.4 units long, and arrival is judged within 0.3 rather than
        // exactly.
        Assert.True(Vector2.Distance(Flat(unit.Transform.Position), new Vector2(6, 3)) < 0.3f, $"unit at {unit.Transform.Position}");
        var twin = unit.HiddenAgent!;
        Assert.Equal("(Hidden) Knight", twin.SceneObject.Name);
        Assert.Equal(unit.Transform.Position.X + 1000f, twin.Transform.Position.X, 1e-3f);
        Assert.Equal(unit.Transform.Position.Z, twin.Transform.Position.Z, 1e-3f);
        // The twin stands on the hidden ground at its own base offset; its height is never the unit's.
        Assert.Equal(1f, twin.Transform.Position.Y, 1e-3f);
        Assert.Equal(0f, unit.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void Path_corners_without_a_path_are_the_units_own_position_and_no_twin_means_no_destination()
    {
        using var host = new HeadlessHost();
        Ground();
        var unit = Unit("Idle", new Vector3(2, 0, 3));
        host.Step();
        Assert.Equal([unit.Transform.Position], unit.PathCorners);

        // The object is inactive before the component is added, so no twin is made. Asking for a
        // path then returns false instead of throwing, and the corners fall back to the object's
        // own position.
        var off = new SceneObject("Pooled");
        off.SetActive(false);
        var pooled = off.AddComponent<CustomNavMeshAgent>();
        Assert.Null(pooled.HiddenAgent);
        Assert.False(pooled.SetDestination(Vector3.Zero));
        Assert.Equal([off.Transform.Position], pooled.PathCorners);
    }

    [Fact]
    public void A_unit_standing_still_for_its_time_to_block_becomes_an_obstacle_that_others_path_around()
    {
        using var host = new HeadlessHost();
        Ground();
        // Speed 0 keeps the unit in place without switching anything off. The two waits put its
        // time to block between 0.5 and 1.2 s.
        var stander = Unit("Stander", Vector3.Zero, speed: 0f);
        host.StepSeconds(0.5f);
        Assert.False(stander.IsHiddenAgentBlocking);
        host.StepSeconds(0.7f);
        Assert.True(stander.IsHiddenAgentBlocking);
        Assert.Same(CustomNavMesh.HiddenBlockingAgentMaterial, stander.HiddenAgent!.GetComponent<Engine.Rendering.MeshRenderer>()!.Material);

        var walker = Unit("Walker", new Vector3(-6, 0, 0));
        host.Step();
        Assert.True(walker.SetDestination(new Vector3(6, 0, 0)));
        var corners = walker.PathCorners;
        // A clear straight path has two corners, so a third proves a bend, and the sideways
        // distance below proves that the bend goes around the stander.
        Assert.True(corners.Length >= 3, $"{corners.Length} corners");
        Assert.Contains(corners, c => MathF.Abs(c.Z) >= 0.9f);
        host.StepSeconds(6f);
        Assert.True(Vector2.Distance(Flat(walker.Transform.Position), new Vector2(6, 0)) < 0.3f);
    }

    [Fact]
    public void Set_destination_on_a_blocking_twin_turns_it_back_into_an_agent_at_once()
    {
        using var host = new HeadlessHost();
        Ground();
        var unit = Unit("Guard", Vector3.Zero, speed: 0f);
        host.StepSeconds(1.5f);
        Assert.True(unit.IsHiddenAgentBlocking);
        Assert.True(unit.SetDestination(new Vector3(5, 0, 0)));
        // No frame is stepped after SetDestination, so the switch has to happen inside the call.
        // Agent and obstacle swap over together, and the goal is stored in hidden coordinates: 5 +
        // 1000 = 1005.
        Assert.False(unit.IsHiddenAgentBlocking);
        Assert.Equal(new Vector3(1005, 0, 0), unit.HiddenAgent!.StoredDestination);
        Assert.True(unit.HiddenAgent.NavMeshAgent.Enabled);
        Assert.False(unit.HiddenAgent.NavMeshObstacle.Enabled);
    }

    /// <summary>
    /// The first two rows differ in base offset alone, which must not affect the outcome. In the
    /// third the goal is 0.3 away, so even a complete path gains too little. In the fourth the
    /// walls leave no way in.
    /// </summary>
    [Theory]
    // How far the goal is, and whether a retry path ends enough closer for the twin to move on.
    [InlineData(6f, false, 1f, true)]
    [InlineData(6f, false, 0f, true)]
    [InlineData(0.3f, false, 1f, false)]
    [InlineData(6f, true, 1f, false)]
    public void A_blocking_twin_unblocks_only_when_a_retry_path_ends_clearly_closer(float goalDistance, bool walledOff, float baseOffset, bool unblocks)
    {
        using var host = new HeadlessHost();
        Ground();
        if (walledOff)
        {
            // A closed box of walls around the goal: the retry can get no closer than the unit already is.
            var g = new Vector3(goalDistance, 0, 0);
            // The four walls overlap at the corners, leaving no gap. The west wall's near face is
            // at x = 6 - 2 - 0.5 = 3.5, one unit in front of the stuck unit at 2.5.
            Obstacle("N", g + new Vector3(0, 1, 2), new Vector3(5, 2, 1));
            Obstacle("S", g + new Vector3(0, 1, -2), new Vector3(5, 2, 1));
            Obstacle("W", g + new Vector3(-2, 1, 0), new Vector3(1, 2, 5));
            Obstacle("E", g + new Vector3(2, 1, 0), new Vector3(1, 2, 5));
        }
        var unit = Unit("Stuck", new Vector3(walledOff ? 2.5f : 0f, 0, 0), speed: 0f);
        unit.TimeToUnblock = 0.5f;
        unit.BaseOffset = baseOffset;
        host.Step();
        // With speed 0 the unit has a goal but gets no nearer to it, so its twin goes back to
        // blocking during the wait below.
        unit.SetDestination(new Vector3(goalDistance, 0, 0));
        host.StepSeconds(1.2f);
        Assert.True(unit.IsHiddenAgentBlocking);
        var sawUnblocked = false;
        // Looked at frame by frame and stopped at the first sight, because a twin that unblocks
        // but cannot move may block again before the loop ends.
        for (var i = 0; i < 60 && !sawUnblocked; i++)
        {
            host.Step();
            sawUnblocked = !unit.IsHiddenAgentBlocking;
        }
        Assert.Equal(unblocks, sawUnblocked);
    }

    [Fact]
    public void A_changed_hidden_translation_moves_every_twin_at_once_and_the_same_value_raises_nothing()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var a = Unit("A", new Vector3(1, 0, 1));
        var b = Unit("B", new Vector3(-3, 0, 2));
        var wall = Obstacle("Wall", new Vector3(5, 1, 5), new Vector3(1, 2, 4));
        host.Step();
        var raised = 0;
        CustomNavMesh.onHiddenTranslationUpdate += () => raised++;
        var t = new Vector3(0, 0, 2000);
        CustomNavMesh.HiddenTranslation = t;
        // Checked before any frame is stepped, so the twins, the ground's surface and the obstacle
        // have to move within the assignment itself.
        Assert.Equal(1, raised);
        foreach (var u in new[] { a, b })
        {
            // The shift is now along Z instead of X, so X must match the unit's again. Height is
            // left out because the twin stands at its own base offset.
            Assert.Equal(u.Transform.Position.X, u.HiddenAgent!.Transform.Position.X, 1e-3f);
            Assert.Equal(u.Transform.Position.Z + 2000, u.HiddenAgent.Transform.Position.Z, 1e-3f);
        }
        Assert.Equal(ground.Transform.Position + t, ground.HiddenSurface!.Transform.Position);
        Assert.Equal(wall.Transform.Position + t, wall.HiddenObstacle!.Transform.Position);
        CustomNavMesh.HiddenTranslation = t;
        Assert.Equal(1, raised);
        // Planning happens in the moved hidden world, from the same frame on.
        Assert.True(a.SetDestination(new Vector3(8, 0, -8)));
        host.StepSeconds(5f);
        Assert.True(Vector2.Distance(Flat(a.Transform.Position), new Vector2(8, -8)) < 0.3f, $"at {a.Transform.Position}");
    }

    [Fact]
    public void Disabling_and_enabling_an_agent_reuses_its_twin()
    {
        using var host = new HeadlessHost();
        Ground();
        var unit = Unit("Archer", new Vector3(2, 0, 0));
        host.Step();
        var twin = unit.HiddenAgent!;
        unit.Enabled = false;
        Assert.False(twin.SceneObject.ActiveSelf);
        Assert.False(unit.NavMeshAgent.Enabled);
        unit.Enabled = true;
        Assert.Same(twin, unit.HiddenAgent);
        Assert.True(twin.SceneObject.ActiveSelf);
        Assert.True(twin.IsLinkedWith(unit));
        Assert.True(unit.SetDestination(new Vector3(-4, 0, 0)));
        // Twins are root objects of the scene, so counting roots by name would reveal a second one
        // left over from the disabling.
        var count = 0;
        foreach (var r in host.World.Scenes.ActiveScene.RootObjects) if (r.Name.StartsWith("(Hidden) Archer")) count++;
        Assert.Equal(1, count);
    }

    [Fact]
    public void Units_sent_to_one_point_spread_around_it_instead_of_stacking()
    {
        using var host = new HeadlessHost();
        Ground();
        var units = new List<CustomNavMeshAgent>();
        for (var i = 0; i < 5; i++) units.Add(Unit("U" + i, new Vector3(-8, 0, -4 + 2 * i)));
        host.Step();
        foreach (var u in units) Assert.True(u.SetDestination(new Vector3(6, 0, 0)));
        host.StepSeconds(8f);
        // Finds the closest pair, taking each pair once. The two limits work together: more than
        // 0.5 apart rules out stacking, and less than 3 from the goal rules out units that never
        // came.
        var min = float.MaxValue;
        for (var i = 0; i < units.Count; i++)
            for (var j = i + 1; j < units.Count; j++)
                min = MathF.Min(min, Vector2.Distance(Flat(units[i].Transform.Position), Flat(units[j].Transform.Position)));
        Assert.True(min > 0.5f, $"closest pair {min}");
        Assert.All(units, u => Assert.True(Vector2.Distance(Flat(u.Transform.Position), new Vector2(6, 0)) < 3f));
    }

    [Fact]
    public void A_disabled_units_destination_fails_quietly()
    {
        using var host = new HeadlessHost();
        Ground();
        var unit = Unit("Dead", Vector3.Zero);
        host.Step();
        // Unlike the pooled unit above, this one already had a twin, so the refusal has to come
        // from being disabled.
        unit.Enabled = false;
        Assert.False(unit.SetDestination(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void Destroying_a_unit_destroys_its_twin()
    {
        using var host = new HeadlessHost();
        Ground();
        var unit = Unit("Doomed", Vector3.Zero);
        host.Step();
        var twin = unit.HiddenAgent!;
        // The twin is a scene root and not a child of the unit, so it does not go with the unit
        // through the hierarchy and has to be destroyed separately.
        SceneObject.Destroy(unit.SceneObject);
        host.Step();
        Assert.True(twin.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Setters_reach_the_duplicate_agent_and_the_twin()
    {
        using var host = new HeadlessHost();
        Ground();
        var unit = Unit("Tuned", Vector3.Zero);
        var changes = 0;
        unit.onChange += () => changes++;
        unit.StoppingDistance = 1.3f;
        unit.Radius = 0.7f;
        // One notification for each setter. The radius has to reach the twin's obstacle as well as
        // its agent, or the twin would change width when it starts blocking.
        Assert.Equal(2, changes);
        Assert.Equal(1.3f, unit.NavMeshAgent.StoppingDistance);
        Assert.Equal(1.3f, unit.HiddenAgent!.NavMeshAgent.StoppingDistance);
        Assert.Equal(0.7f, unit.HiddenAgent.NavMeshAgent.Radius);
        Assert.Equal(0.7f, unit.HiddenAgent.NavMeshObstacle.Radius, 1e-5f);
    }
}
