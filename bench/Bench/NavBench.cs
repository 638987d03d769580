/*
 * Runs three separate navigation measurements, each in its own headless host with a fixed random
 * seed so that layouts and destinations repeat between runs. Queries times bare path searches on a
 * still map, EngineAgents times frames with engine agents on the same kind of map, and LayerUnits
 * does so with the custom navigation components on open ground. BuildMap lays out the walled map
 * for the first two. In the agent runs an obstacle is switched every sixth frame, so the frame
 * time includes the navigation's response to a changing map.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Navigation;

namespace Bench;

public sealed class NavBench : IBenchmark
{
    public string Name => "nav";
    public string Description => "path queries on a 120 x 120 map; 300 agents (and 300 layer units) walking with 20 carving obstacles toggling";

    private const float MapSize = 120f;

    public void Run()
    {
        Queries();
        EngineAgents();
        LayerUnits();
    }

    /// <summary>
    /// Adds the ground, 40 fixed walls and 20 gates to the current world. Only the gates go into
    /// the list, so the caller can toggle them while the walls stay. The order of the random calls
    /// decides the layout, so an added or moved call changes the map and everything drawn from the
    /// same generator afterwards.
    /// </summary>
    private static void BuildMap(Random rng, List<NavObstacle> toggled)
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(MapSize, MapSize);
        ground.AddComponent<NavSurface>();
        // Fixed walls make the searches work for their paths.
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject("Wall" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
            o.Transform.Rotation = Mathx.Euler(0, rng.NextSingle() * 180, 0);
            var w = o.AddComponent<NavObstacle>();
            w.Size = new Vector3(1, 2, 6 + rng.NextSingle() * 10);
            w.CarveOnlyStationary = false;
            w.Carving = true;
        }
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject("Gate" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
            var w = o.AddComponent<NavObstacle>();
            w.Size = new Vector3(3, 2, 3);
            w.CarveOnlyStationary = false;
            w.Carving = true;
            toggled.Add(w);
        }
    }

    /// <summary>
    /// Gives x and z from -55 up to 55, which is 5 short of half the map size on each side.
    /// </summary>
    private static Vector3 RandomPoint(Random rng) => new(rng.NextSingle() * 110 - 55, 0, rng.NextSingle() * 110 - 55);

    private static void Queries()
    {
        using var host = new HeadlessHost();
        var rng = new Random(7);
        var gates = new List<NavObstacle>();
        BuildMap(rng, gates);
        var nav = host.World.GetModule<NavigationWorld>();
        var buildStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // Built explicitly so that the cost is reported on its own and does not land in the first
        // query.
        nav.EnsureBuilt();
        var buildMs = System.Diagnostics.Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;
        var path = new NavPath();
        var pairs = new (Vector3, Vector3)[2000];
        for (var i = 0; i < pairs.Length; i++) pairs[i] = (RandomPoint(rng), RandomPoint(rng));
        // Runs the same 2,000 pairs once untimed, so that compilation and the growth of reused
        // buffers stay out of the timed pass.
        for (var i = 0; i < 2000; i++) nav.FindPath(pairs[i % pairs.Length].Item1, pairs[i % pairs.Length].Item2, NavQueryFilter.Default, path);
        long expanded = 0;
        var corners = 0;
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (a, b) in pairs)
        {
            // One path object is reused for all queries; its corner count and the expanded-cell
            // counter are read straight after each search, before the next one replaces them.
            nav.FindPath(a, b, NavQueryFilter.Default, path);
            expanded += nav.LastExpandedCells;
            corners += path.CornerCount;
        }
        var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"nav: {MapSize} x {MapSize} map at cell size {nav.CellSize} ({(int)(MapSize / nav.CellSize)}^2 cells), 60 carving walls, built in {buildMs:F1} ms (first build, JIT included):");
        // If the 2,000 queries took 0.02 seconds, this would print 100,000 per second and 10 us
        // each.
        Console.WriteLine($"  path queries: {pairs.Length / seconds:F0} per second ({seconds * 1e6 / pairs.Length:F1} us each), " +
                          $"{expanded / (double)pairs.Length:F0} cells expanded per query, {corners / (double)pairs.Length:F1} corners, {bytes / (double)pairs.Length:F1} bytes allocated per query");
    }

    private static void EngineAgents()
    {
        using var host = new HeadlessHost();
        var rng = new Random(11);
        var gates = new List<NavObstacle>();
        BuildMap(rng, gates);
        var agents = new NavAgent[300];
        for (var i = 0; i < agents.Length; i++)
        {
            var o = new SceneObject("Agent" + i);
            o.Transform.Position = RandomPoint(rng);
            agents[i] = o.AddComponent<NavAgent>();
        }
        host.Step();
        var frame = 0;
        void Body()
        {
            frame++;
            // Flips one gate every sixth frame in turn: frame 6 takes gate 1, frame 12 gate 2,
            // frame 120 gate 0 again. The 240 warm-up frames flip each gate twice, so measuring
            // starts with the gates in their initial state.
            if (frame % 6 == 0) gates[frame / 6 % gates.Count].Enabled ^= true;
            for (var i = 0; i < agents.Length; i++)
            {
                var a = agents[i];
                // Agents that have arrived or have no path get a new goal before the step, so all
                // 300 keep asking for paths and the searches are part of the measured frame.
                if (!a.HasPath || a.RemainingDistance < 0.5f) a.GoTo(RandomPoint(rng));
            }
            host.Step();
        }
        var (ms, bytes) = Measure.Run(warmup: 240, runs: 1200, Body);
        // The percentage relates the median to a frame at 60 per second: 1.67 ms would print as
        // 10.0%.
        Console.WriteLine($"  300 engine agents, 20 obstacles toggling: median {ms:F3} ms per frame ({ms / 16.7 * 100:F1}% of a 16.7 ms frame), {bytes:F1} bytes allocated per frame");
    }

    private static void LayerUnits()
    {
        using var host = new HeadlessHost();
        var rng = new Random(13);
        var gates = new List<NavObstacle>();
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(MapSize, MapSize);
        ground.AddComponent<CustomNavMeshSurface>();
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject("Gate" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 1, rng.NextSingle() * 100 - 50);
            var w = o.AddComponent<CustomNavMeshObstacle>();
            w.Size = new Vector3(3, 2, 3);
            w.CarveOnlyStationary = false;
            w.Carving = true;
            gates.Add(w.NavMeshObstacle);
        }
        var units = new CustomNavMeshAgent[300];
        for (var i = 0; i < units.Length; i++)
        {
            var o = new SceneObject("Unit" + i);
            o.Transform.Position = RandomPoint(rng);
            units[i] = o.AddComponent<CustomNavMeshAgent>();
        }
        host.Step(2);
        var layerGates = new List<CustomNavMeshObstacle>();
        // The toggling below goes through these layer components, not through the engine obstacles
        // behind them.
        host.World.FindAll(layerGates);
        var frame = 0;
        void Body()
        {
            frame++;
            if (frame % 6 == 0) { var g = layerGates[frame / 6 % layerGates.Count]; g.Enabled = !g.Enabled; }
            for (var i = 0; i < units.Length; i++)
            {
                var u = units[i];
                // A fifth of the units stand (as fighters in range do), so their twins block.
                if (i % 5 == 0) { u.Speed = 0f; continue; }
                if (!u.HasPath || u.RemainingDistance < 0.5f) u.SetDestination(RandomPoint(rng));
            }
            host.Step();
        }
        var (ms, bytes) = Measure.Run(warmup: 240, runs: 1200, Body);
        Console.WriteLine($"  300 layer units with hidden twins (60 standing): median {ms:F3} ms per frame ({ms / 16.7 * 100:F1}% of a 16.7 ms frame), {bytes:F1} bytes allocated per frame");
    }
}
