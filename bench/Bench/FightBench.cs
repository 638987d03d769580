using System.Numerics;
using Engine;
using Engine.Navigation;
using Game.Prefabs;
using Game.Scenes;
using Night;
using Pools;
using Units;

namespace Bench;

/// <summary>
/// A night's fight at its peak on the level-0 map: 1,000 enemies against 200 allies, choosing targets,
/// walking their paths, swinging and shooting. The fallen are brought back from the pool where their
/// side started, so the crowd stays the same size for the whole measurement.
/// </summary>
public class FightBench : IBenchmark
{
    public virtual string Name => "fight";
    public virtual string Description => "1,000 enemies against 200 allies on the level-0 map: logic time per frame (median, 99th percentile) and bytes per frame";

    private const int Enemies = 1000, Allies = 200;

    /// <summary>Walls (each with its archer) and towers bought before the scene is built: none for the plain fight.</summary>
    protected virtual string? Prebuy => null;

    /// <summary>Frames before the measurement: until the crowds have met and the pools have grown to the fight's size.</summary>
    protected virtual int Warmup => 900;

    /// <summary>How far north of the plain fight the enemies start, to stand clear of a bought wall line.</summary>
    protected virtual float EnemyShift => 0f;

    public void Run()
    {
        Application.ContentPath = KingBench.FindContent();
        using var host = new HeadlessHost();
        PrefabLibrary.RegisterAll();
        GameScenes.Register(host.World.Scenes);
        if (Prebuy is { } prebuy) DebugPrebuy.Apply(prebuy, LevelManagment.LevelLoader.PathOf(0));
        host.World.Scenes.LoadNow(GameScenes.Main);
        host.Step(5);
        var shooters = new List<Buildings.WallShooter>();
        host.World.FindAll(shooters, includeInactive: false);

        var grunt = Template("GruntEnemy");
        var thrower = Template("AxeThrower");
        var sword = Template("SwordMan");
        var archer = Template("Archer");
        var rng = new Random(17);
        var fighters = new List<(Unit unit, Unit kind, Vector3 home)>(Enemies + Allies);
        // Every fighter is a new copy here, as a night's pools grow: placing them must not cost a pass over the world each.
        var spawning = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < Enemies; i++)
        {
            var home = new Vector3(-40f + (i % 40) * 2f, 0f, -52f - EnemyShift + (i / 40) * 1.1f);
            fighters.Add((Spawn(i % 5 == 0 ? thrower : grunt, home), i % 5 == 0 ? thrower : grunt, home));
        }
        for (var i = 0; i < Allies; i++)
        {
            var home = new Vector3(-30f + (i % 20) * 3f, 0f, -20f + (i / 20) * 0.9f);
            fighters.Add((Spawn(i % 5 < 2 ? archer : sword, home), i % 5 < 2 ? archer : sword, home));
        }
        Console.WriteLine($"{Name}: {Enemies + Allies} fighters made in {spawning.Elapsed.TotalMilliseconds:F0} ms");
        // Units against units: the king and the buildings leave the target list, so neither his fall nor
        // the town hall's ends the night.
        var registry = UnitContainer.Instance!;
        foreach (var target in registry.EnemyTargetUnitsCollection.ToArray())
            if (target is Units.Enemies.IEnemyTarget t and not Units.Allies.Ally) registry.RemoveEnemyTarget(t);
        NightController.StartNight();

        var respawned = 0;
        long respawnBytes = 0;
        void Replace()
        {
            var was = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < fighters.Count; i++)
            {
                var (unit, kind, home) = fighters[i];
                if (unit.SceneObject.ActiveSelf) continue;
                var jitter = new Vector3((float)rng.NextDouble() * 2f - 1f, 0f, (float)rng.NextDouble() * 2f - 1f);
                fighters[i] = (Spawn(kind, home + jitter), kind, home);
                fighters[i].unit.StartFight();
                respawned++;
            }
            respawnBytes += GC.GetAllocatedBytesForCurrentThread() - was;
        }

        // Until the two crowds have met and the pools have grown to the fight's size.
        for (var i = 0; i < (Environment.GetEnvironmentVariable("FIGHT_WARMUP") is { } w ? int.Parse(w) : Warmup); i++)
        {
            host.Step();
            if (i % 30 == 0) Replace();
        }
        respawned = 0;
        respawnBytes = 0;
        var withTarget = 0;
        foreach (var (unit, _, _) in fighters)
            if (unit.TargetOpponent is not null) withTarget++;
        Console.WriteLine($"{Name}: after the approach {withTarget} of {fighters.Count} have a target; night {NightController.IsNight}; container {UnitContainer.Instance?.EnemyTargetUnitsCollection.Count} targets, {UnitContainer.Instance?.EnemyUnitsCollection.Count} enemies; {shooters.Count(s => s.IsFighting)} of {shooters.Count} shooters fighting");

        var probes = Probe.Install(host.World);
        var frames = Environment.GetEnvironmentVariable("FIGHT_FRAMES") is { } f ? int.Parse(f) : 1800;
        var times = new double[frames];
        using var sampler = Environment.GetEnvironmentVariable("FIGHT_ALLOCS") == "1" ? new AllocationSampler() : null;
        if (sampler is not null) sampler.On = true;
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Step();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i % 30 == 0 && Environment.GetEnvironmentVariable("FIGHT_NORESPAWN") != "1") Replace();
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before - respawnBytes) / (double)frames;
        var gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        if (sampler is not null)
        {
            sampler.On = false;
            lock (sampler.ByType)
                foreach (var (type, n) in sampler.ByType.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"{Name}: allocation samples {n} {type}");
        }
        Console.WriteLine($"{Name}: where a frame's time goes (mean ms): " + probes.Report(frames));

        var attacking = 0;
        var flying = 0;
        foreach (var (unit, _, _) in fighters)
            if (unit.IsAttacking) attacking++;
        foreach (var kind in new[] { Weapons.WeaponKind.Arrow, Weapons.WeaponKind.Axe })
            foreach (var w in WeaponPool.Elements(kind))
                if (w.InFlight) flying++;
        Console.WriteLine($"{Name}: {Enemies} enemies against {Allies} allies and {shooters.Count} shooters on level-0: median {times[frames / 2]:F3} ms, 99th percentile {times[frames * 99 / 100]:F3} ms per frame (logic)");
        Console.WriteLine($"{Name}: {bytes:F1} bytes allocated per frame by the fight ({gcs} collections); {respawned} fallen brought back in {frames} frames, {(respawned > 0 ? respawnBytes / respawned : 0)} bytes each (the benchmark's respawns, outside the frames); at the end {attacking} swinging, {flying} projectiles in the air");
    }

    private static Unit Template(string name) => Engine.Resources.Assets.Load<SceneObject>(name)!.GetComponent<Unit>()!;

    private static Unit Spawn(Unit kind, Vector3 at)
    {
        if (NavQuery.FindNearest(at, out var hit, 20f, NavigationWorld.AllAreas)) at = hit.Position;
        var unit = UnitPool.GetUnit(kind, at);
        unit.Initialization();
        return unit;
    }
}

/// <summary>
/// The heaviest night the game is built for: the plain fight with a bought wall line in front of the
/// allies, its archers and both towers shooting into the crowd that presses against it.
/// </summary>
public sealed class HeavyNightBench : FightBench
{
    public override string Name => "heavy";
    public override string Description => "the fight with 38 walls (an archer each) and 2 towers shooting: logic per frame (median, 99th percentile), bytes per frame";
    protected override string Prebuy => "Wall:38,DefenceTower";
    protected override float EnemyShift => 4f;
    // Long enough for every unit to have been hit, shot and brought back once, so what is measured is
    // the fight itself and not the first use of each unit's sparks and lists.
    protected override int Warmup => 2400;
}

/// <summary>Timestamps between the frame's stages, to tell where a frame's time goes.</summary>
internal class Probe : EngineModule
{
    private static readonly (FramePhase phase, int priority, string stage)[] Points =
    [
        (FramePhase.FrameStart, -10_000, "start"),
        (FramePhase.Update, -10_000, "behaviours (first frames, fixed steps, every-frame)"),
        (FramePhase.Update, -9, "navigation"),
        (FramePhase.Update, 10_000, "animators and other update modules"),
        (FramePhase.Tweens, -10_000, "timers (target choice)"),
        (FramePhase.AfterUpdate, 10_000, "tweens, routines, after-updates, particles"),
        (FramePhase.FrameEnd, 10_000, "end of frame"),
    ];

    private readonly int _index;
    private readonly Shared _shared;
    private sealed class Shared
    {
        public long[] Last = new long[Points.Length], LastBytes = new long[Points.Length], Bytes = new long[Points.Length];
        public double[] Sum = new double[Points.Length];
    }

    private Probe(int index, Shared shared) { _index = index; _shared = shared; }

    // The world keeps one module per class, so each point is a class of its own.
    private sealed class P1(Shared s) : Probe(1, s);
    private sealed class P2(Shared s) : Probe(2, s);
    private sealed class P3(Shared s) : Probe(3, s);
    private sealed class P4(Shared s) : Probe(4, s);
    private sealed class P5(Shared s) : Probe(5, s);
    private sealed class P6(Shared s) : Probe(6, s);

    public override int Priority => Points[_index].priority;

    public static Probe Install(World world)
    {
        var shared = new Shared();
        var first = new Probe(0, shared);
        world.AddModule(first);
        foreach (var p in new Probe[] { new P1(shared), new P2(shared), new P3(shared), new P4(shared), new P5(shared), new P6(shared) })
            world.AddModule(p);
        return first;
    }

    protected override void OnPhase(FramePhase phase)
    {
        if (phase != Points[_index].phase) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _shared.Last[_index] = now;
        _shared.LastBytes[_index] = bytes;
        if (_index == 0) return;
        _shared.Sum[_index] += System.Diagnostics.Stopwatch.GetElapsedTime(_shared.Last[_index - 1], now).TotalMilliseconds;
        _shared.Bytes[_index] += bytes - _shared.LastBytes[_index - 1];
    }

    public string Report(int frames)
    {
        var parts = new List<string>();
        for (var i = 1; i < Points.Length; i++) parts.Add($"{Points[i].stage} {_shared.Sum[i] / frames:F2} ({_shared.Bytes[i] / (double)frames:F0} B)");
        return string.Join("; ", parts);
    }
}

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type, to tell what a frame allocates.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    public bool On;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
