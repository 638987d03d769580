using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Resources;
using Game.Prefabs;
using Game.Scenes;
using Night;
using Player;
using Units;
using Units.Allies;
using Units.Enemies;

namespace Bench;

/// <summary>
/// The real window at 1280 × 720: the level-0 game scene by day, then a crowd of 1,000 enemies and
/// 200 allies walking in place, spread over the map and crowded in front of the camera, then two
/// nights fought round the king: an ordinary one of 60 enemies, and the heavy one of 1,000 enemies,
/// 200 allies and 40 of them shooting. Each scene's
/// configurations take turns every few dozen frames, so a shared machine's drift hits them alike.
/// Then the same again in a child process with eight llvmpipe threads.
/// </summary>
public sealed class WindowBench : IBenchmark
{
    public string Name => "window";
    public string Description => "level-0 and the 1,200-unit crowd in the real window: median and p95 frame time, each pass's share, default and 8 llvmpipe threads (needs xvfb-run)";

    private const int Block = 24;      // frames per turn of one configuration
    private const int Settle = 3;      // frames after a switch left out (targets re-made, caches warmed)
    private const int SettleFirst = 360;  // frames of the default alone as a scene starts

    private sealed record Config(string Name, Action<SceneRenderer> Apply, bool Timed = false);

    private sealed record Stage(string Name, Action<World> Enter);

    public void Run()
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("window: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return;
        }
        var rounds = int.Parse(Environment.GetEnvironmentVariable("BENCH_ROUNDS") ?? "8");
        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        Console.WriteLine($"window: {Environment.ProcessorCount} cores, llvmpipe threads {threads ?? "default"}, {rounds} turns of {Block} frames per configuration");
        RunHere(rounds);
        if (threads is null && Environment.GetEnvironmentVariable("BENCH_NO_CHILD") is null) RunChild("8");
    }

    private static void RunChild(string threads)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        psi.ArgumentList.Add("window");
        psi.Environment["LP_NUM_THREADS"] = threads;
        using var child = Process.Start(psi)!;
        child.WaitForExit();
    }

    private static void RunHere(int rounds)
    {
        var data = Directory.CreateTempSubdirectory("nightkeep-bench-");
        Application.DataPath = data.FullName;
        Application.ContentPath = FindContent();
        GameScenes.StartupNotice = PlatformServices.InstallForPlay();
        var world = new World();
        world.MakeCurrent();
        var loop = new FrameLoop(world);
        GameScenes.Register(world.Scenes);
        GameAssets.Register();
        PrefabLibrary.RegisterAll();
        Application.TargetFrameRate = 0;
        // A returning player who has seen the opening, given consent and finished the tutorial, so the
        // loading scene opens the game at once; no request leaves the machine.
        Web.Client = new OfflineWebClient();
        Progress.PrefsKeys.CutSceneIndex.Write(1);
        Progress.PrefsKeys.Consent.Write(1);
        Progress.PrefsKeys.TutorialStepIndex.Write(99);

        var defaults = new RenderQuality();
        Config[] configs =
        [
            // The game's own choice: the 3D view's resolution follows the frames' lengths. Every other
            // configuration is drawn at the resolution it last settled on, so that they compare alike.
            new("default", r => { Reset(r, defaults); r.Quality.RenderScale = defaults.RenderScale; r.Quality.AdaptiveScale = true; }),
            // Logic as it was before its cuts, to compare the logic lap in one process.
            new("plain colliders search the full grid", r => { Reset(r, defaults); Physics.TriggerGrid = false; }),
            new("full resolution", r => { Reset(r, defaults); r.Quality.RenderScale = 1f; }),
            // The earlier pipeline's choices that can be switched at run time: full size, a 2048² map drawn every
            // frame, units casting their meshes into it.
            new("as before (full size, 2048² map redrawn, units cast)", r =>
            {
                Reset(r, defaults);
                r.Quality.RenderScale = 1f;
                r.Quality.ShadowMapSize = 2048;
                r.Quality.ReuseShadowMap = false;
                CastUnits(true);
            }),
            new("edges smoothed before the stretch", r => { Reset(r, defaults); r.Quality.EdgeSmoothing = EdgeSmoothing.Always; }),
            new("no far meshes", r => { Reset(r, defaults); r.Quality.FarDetailDistance = float.PositiveInfinity; }),
            new("hard shadow edges", r => { Reset(r, defaults); r.Quality.SoftShadows = false; }),
            new("no near-detail budget, passes timed", r => { Reset(r, defaults); r.Quality.NearDetailBudget = 0; }, Timed: true),
            new("no stand-ins, passes timed", r => { Reset(r, defaults); r.Quality.CrowdBudget = 0; }, Timed: true),
            new("stand-ins as meshes, passes timed", r => { Reset(r, defaults); r.Quality.Impostors = false; }, Timed: true),
            new("stand-ins as meshes with the shadowed program, passes timed", r => { Reset(r, defaults); r.Quality.Impostors = false; ModelKit.StandIn.Shader = Material.Lit; }, Timed: true),
            new("crowd budget 20 k, passes timed", r => { Reset(r, defaults); r.Quality.CrowdBudget = 20_000; }, Timed: true),
            new("crowd budget 10 k, passes timed", r => { Reset(r, defaults); r.Quality.CrowdBudget = 10_000; }, Timed: true),
            new("opaque instances in scene order, passes timed", r => { Reset(r, defaults); r.Quality.NearestFirst = false; }, Timed: true),
            new("default, passes timed", r => Reset(r, defaults), Timed: true),
            // The lit pass taken apart, one kind of work left out in each (the picture is wrong in all three).
            new("lit pass: geometry only (one-pixel scissor), passes timed", r => { Reset(r, defaults); r.Quality.LitProbe = LitPassProbe.GeometryOnly; }, Timed: true),
            new("lit pass: flat shading, passes timed", r => { Reset(r, defaults); r.Quality.LitProbe = LitPassProbe.FlatShading; }, Timed: true),
            new("lit pass: no shadow reads, passes timed", r => { Reset(r, defaults); r.Quality.LitProbe = LitPassProbe.NoShadowReads; }, Timed: true),
            // The draw list as it was: the parts of models drawn as stand-ins placed in full, then dropped.
            new("stood-in parts walked in full, passes timed", r => { Reset(r, defaults); RenderQuality.StoodInPartsPassedOver = false; }, Timed: true),
            // The team marks as they were: a mesh of thin tiles each, drawn with the lit meshes.
            new("team marks as meshes, passes timed", r => { Reset(r, defaults); MarksAsMeshes(true); }, Timed: true),
            new("no team marks, passes timed", r => { Reset(r, defaults); foreach (var m in Marks) m.Enabled = false; }, Timed: true),
            new("crowd budget 40 k (before), passes timed", r => { Reset(r, defaults); r.Quality.CrowdBudget = 40_000; }, Timed: true),
            new("render scale 0.6, passes timed", r => { Reset(r, defaults); r.Quality.RenderScale = 0.6f; }, Timed: true),
            new("no blobs, passes timed", r => { Reset(r, defaults); foreach (var m in Marks) if (m.GetComponentInParent<BlobShadow>() is { } b) b.Enabled = false; }, Timed: true),
        ];
        // BENCH_CONFIGS=0,12 runs only those configurations (for a profile of one of them).
        if (Environment.GetEnvironmentVariable("BENCH_CONFIGS") is { } configPick)
            configs = configPick.Split(',').Select(p => int.TryParse(p, out var i) ? i : -1).Where(i => i >= 0 && i < configs.Length).Select(i => configs[i]).ToArray();
        Stage[] stages =
        [
            new("level-0 by day", _ => { }),
            new("crowd of 1,200 spread", w => Crowd(w, spread: true)),
            new("crowd of 1,200 crowded", w => Crowd(w, spread: false)),
            new("ordinary night (60 enemies, 20 allies)", _ => OrdinaryNight()),
            new("heavy night (1,000 enemies, 200 allies, 38 wall archers, 2 towers)", HeavyNight),
        ];

        // BENCH_STAGES=N measures only the first N scenes (1: level-0 alone); BENCH_STAGES=0,3,4 those scenes.
        if (Environment.GetEnvironmentVariable("BENCH_STAGES") is { } pick)
        {
            if (int.TryParse(pick, out var only) && only is > 0 && only < stages.Length) stages = stages[..only];
            else if (pick.Contains(','))
                stages = pick.Split(',').Select(p => int.TryParse(p, out var i) ? i : -1).Where(i => i >= 0 && i < stages.Length).Select(i => stages[i]).ToArray();
        }
        var perStage = Block * configs.Length * (rounds + 1);   // the first round warms up
        var times = new List<double>[stages.Length, configs.Length];
        var passes = new double[stages.Length, configs.Length][];
        var timedFrames = new int[stages.Length, configs.Length];
        var drawCalls = new long[stages.Length];
        var rendererCounts = new int[stages.Length];
        // Each timed frame's lit pass, whose median a busy machine disturbs less than the mean.
        var litTimes = new List<double>[stages.Length, configs.Length];
        // Each frame's logic (everything before drawing; the benchmark's own work comes after the frame).
        var logicTimes = new List<double>[stages.Length, configs.Length];
        var bytes = new long[stages.Length];
        // From the second round on: the scene's own start-up (new units' first frames) left out.
        var warmBytes = new long[stages.Length];
        long warmMark = 0;
        var triangles = new long[stages.Length];
        var triangleFrames = new int[stages.Length];
        var movers = new long[stages.Length];
        var nearTriangles = new long[stages.Length];
        var cutFrames = new int[stages.Length];
        var standIns = new long[stages.Length];
        // Per configuration too: the budgets differ in how many figures they turn into stand-ins.
        var configStandIns = new long[stages.Length, configs.Length];
        var shownScale = new double[stages.Length, configs.Length];
        var crowdTriangles = new long[stages.Length];
        var crowdCutFrames = new int[stages.Length];
        for (var s = 0; s < stages.Length; s++)
        {
            for (var c = 0; c < configs.Length; c++)
            {
                times[s, c] = new List<double>();
                passes[s, c] = new double[PassClock.Count];
                litTimes[s, c] = new List<double>();
                logicTimes[s, c] = new List<double>();
            }
        }

        SceneRenderer renderer = null!;
        var startFrame = 0L;
        var stage = -1;
        var last = Stopwatch.GetTimestamp();
        long allocMark = 0;
        var redraws = new long[stages.Length];
        long redrawMark = 0;
        var t = Stopwatch.StartNew();

        DesktopHost.Run(loop, new DesktopOptions
        {
            Frames = 0,
            FixedFrameTime = 1f / 60f,
            OnOpened = r =>
            {
                renderer = r;
                world.Scenes.LoadNow(GameScenes.Loading);
            },
            AfterFrame = frame =>
            {
                var now = Stopwatch.GetTimestamp();
                var dt = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                if (stage < 0)
                {
                    // Wait for the game scene and let it settle.
                    if (world.Scenes.ActiveScene.BuildIndex == GameScenes.Main && startFrame == 0) startFrame = frame + 30;
                    if (startFrame != 0 && frame >= startFrame) { stage = 0; startFrame = frame; stages[0].Enter(world); renderer.Adaptive.Reset(); allocMark = GC.GetAllocatedBytesForCurrentThread(); redrawMark = renderer.ShadowRedraws; }
                    last = Stopwatch.GetTimestamp();
                    return;
                }
                var since = frame - startFrame;
                if (_afterLoad is { } then && --_afterLoadFrames <= 0) { _afterLoad = null; then(); }
                if (since % 30 == 0) Refill();
                // Each scene first runs the default alone, so the adaptive resolution settles on it
                // (its spawning frames are slow) before anything is measured.
                var within = since - SettleFirst;
                if (within < 0)
                {
                    Application.TargetFrameRate = 0;
                    configs[0].Apply(renderer);
                    renderer.Clock.Enabled = configs[0].Timed;
                    renderer.Clock.Reset();
                    if (within == -1) { allocMark = GC.GetAllocatedBytesForCurrentThread(); redrawMark = renderer.ShadowRedraws; }
                    last = Stopwatch.GetTimestamp();
                    return;
                }
                if (within == Block * configs.Length) warmMark = GC.GetAllocatedBytesForCurrentThread();
                // The game scene asks for 60 frames a second when it opens; the benchmark draws unbounded.
                Application.TargetFrameRate = 0;
                redraws[stage] = renderer.ShadowRedraws - redrawMark;
                var block = (int)(within / Block);
                var config = block % configs.Length;
                var round = block / configs.Length;
                var inBlock = within % Block;
                if (round >= 1 && inBlock >= Settle)
                {
                    times[stage, config].Add(dt);
                    logicTimes[stage, config].Add(renderer.Times.LastLogicMs);
                    configStandIns[stage, config] += renderer.StandIns;
                    shownScale[stage, config] += renderer.ShownScale;
                }
                if (config == 0 && round >= 1 && inBlock >= Settle) { triangles[stage] += renderer.Triangles; drawCalls[stage] += renderer.DrawCalls; rendererCounts[stage] = RenderRegistry.Current.Renderers.Count; movers[stage] += renderer.MovingCasters; nearTriangles[stage] += renderer.NearTriangles; if (float.IsFinite(renderer.DetailCutOff)) cutFrames[stage]++; triangleFrames[stage]++; standIns[stage] += renderer.StandIns; crowdTriangles[stage] += renderer.CrowdTriangles; if (float.IsFinite(renderer.CrowdCutOff)) crowdCutFrames[stage]++; }
                if (configs[config].Timed && round >= 1 && inBlock >= Settle)
                {
                    var ms = renderer.Clock.Milliseconds;
                    for (var i = 0; i < ms.Length; i++) passes[stage, config][i] += ms[i];
                    timedFrames[stage, config]++;
                    litTimes[stage, config].Add(ms[(int)RenderPass.Lit]);
                }
                renderer.Clock.Reset();
                // The last turn of each configuration ends with a screenshot of it.
                if (Shots is not null && round == rounds && inBlock == Block - 2) renderer.CaptureNextFrame();
                if (Shots is not null && round == rounds && inBlock == Block - 1)
                    DesktopHost.SaveScreenshot(renderer, Path.Combine(Shots, $"window-{stage}-{config}.png"));
                if (within + 1 == perStage)
                {
                    bytes[stage] = GC.GetAllocatedBytesForCurrentThread() - allocMark;
                    warmBytes[stage] = GC.GetAllocatedBytesForCurrentThread() - warmMark;
                    stage++;
                    if (stage == stages.Length) { Application.Quit(); return; }
                    startFrame = frame + 1;
                    redrawMark = renderer.ShadowRedraws;
                    stages[stage].Enter(world);
                    renderer.Adaptive.Reset();
                    allocMark = GC.GetAllocatedBytesForCurrentThread();
                }
                var next = (within + 1) % perStage;
                var nextConfig = configs[(int)(next / Block) % configs.Length];
                nextConfig.Apply(renderer);
                renderer.Clock.Enabled = nextConfig.Timed;
                last = Stopwatch.GetTimestamp();
            },
        });
        PlatformServices.Shutdown();
        try { data.Delete(recursive: true); } catch (IOException) { }

        for (var s = 0; s < stages.Length; s++)
        {
            for (var c = 0; c < configs.Length; c++)
            {
                var list = times[s, c];
                if (list.Count == 0) continue;
                list.Sort();
                var median = list[list.Count / 2];
                var p95 = list[Math.Min(list.Count - 1, (int)(list.Count * 0.95))];
                var logic = logicTimes[s, c];
                logic.Sort();
                Console.WriteLine($"window: {stages[s].Name}, {configs[c].Name}: median {median:F1} ms ({1000 / median:F0} fps), p95 {p95:F1} ms, logic median {logic[logic.Count / 2]:F2} ms, {list.Count} frames, {configStandIns[s, c] / (double)Math.Max(1, list.Count):F0} stand-ins, 3D at {shownScale[s, c] / Math.Max(1, list.Count):F2} of the window");
            }
            for (var c = 0; c < configs.Length; c++)
            {
                var frames = timedFrames[s, c];
                if (frames == 0) continue;
                var sum = 0.0;
                foreach (var v in passes[s, c]) sum += v;
                var timed = times[s, c];
                var frameMean = timed.Count > 0 ? timed.Average() : 0;
                var drawn = sum / frames;
                var line = string.Join(", ", Enum.GetValues<RenderPass>().Select(p =>
                    $"{p.ToString().ToLowerInvariant()} {passes[s, c][(int)p] / frames:F1} ({100 * passes[s, c][(int)p] / frames / frameMean:F0} %)"));
                var lit = litTimes[s, c];
                lit.Sort();
                Console.WriteLine($"window: {stages[s].Name}, {configs[c].Name}, passes in ms per frame (share of the timed frame, mean {frameMean:F1} ms): {line}; the rest (logic, swap) {frameMean - drawn:F1} ({100 * (frameMean - drawn) / frameMean:F0} %); lit pass median {lit[lit.Count / 2]:F1} ms");
            }
            Console.WriteLine($"window: {stages[s].Name}: {bytes[s] / (double)perStage:F0} bytes allocated per frame (all configurations; {warmBytes[s] / (double)(perStage - Block * configs.Length):F0} after the first round); shadow map drawn in {100.0 * redraws[s] / perStage:F0} % of frames; {triangles[s] / (double)Math.Max(1, triangleFrames[s]) / 1000:F0} k triangles ({nearTriangles[s] / (double)Math.Max(1, triangleFrames[s]) / 1000:F0} k near-detail wanted, cut off in {100.0 * cutFrames[s] / Math.Max(1, triangleFrames[s]):F0} % of frames; {crowdTriangles[s] / (double)Math.Max(1, triangleFrames[s]) / 1000:F0} k of parts with stand-ins, {standIns[s] / (double)Math.Max(1, triangleFrames[s]):F0} stand-ins drawn, cut off in {100.0 * crowdCutFrames[s] / Math.Max(1, triangleFrames[s]):F0} % of frames), {rendererCounts[s]} renderers and {drawCalls[s] / (double)Math.Max(1, triangleFrames[s]):F0} mesh draw calls per frame by default, {movers[s] / (double)Math.Max(1, triangleFrames[s]):F0} moving shadow casters");
        }
        Console.WriteLine($"window: {t.Elapsed.TotalSeconds:F0} s in all");
    }

    // BENCH_SHOTS=DIR saves the last frame of each scene there, to look at what was measured.
    private static readonly string? Shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");

    private static bool _unitsCast;

    /// <summary>Units cast their meshes into the shadow map (true) or shade the ground with their blobs.</summary>
    private static void CastUnits(bool cast)
    {
        if (_unitsCast == cast) return;
        _unitsCast = cast;
        foreach (var u in Units)
        {
            if (u.IsDestroyed) continue;
            foreach (var r in u.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = cast;
            if (u.GetComponent<BlobShadow>() is { } b) b.Enabled = !cast;
        }
    }

    private static readonly List<GroundMark> Marks = new();
    private static Mesh? _ringMesh, _diamondMesh;

    private static void MarksAsMeshes(bool meshes)
    {
        Marks.Clear();
        World.Current.FindAll(Marks);
        foreach (var m in Marks)
        {
            var shown = m.Transform.ChildCount > 0 ? m.Transform.GetChild(0).SceneObject : null;
            if (shown is null && meshes)
            {
                var ring = m.Shape == GroundMarkShape.Ring;
                shown = SceneObject.CreateChild(m.SceneObject, "Mark mesh");
                shown.Transform.LocalScale = new Vector3(m.Radius, 1f, m.Radius);
                var filter = shown.AddComponent<MeshFilter>();
                filter.SharedMesh = ring ? _ringMesh ??= MarkMesh(8, 1f, 0.16f, 0f) : _diamondMesh ??= MarkMesh(4, 1.15f * MathF.Sqrt(2f) / 2f, 0.2f, 0.2f);
                var r = shown.AddComponent<MeshRenderer>();
                r.Materials = [m.Material!];
                r.CastShadows = false;
            }
            shown?.SetActive(meshes);
            m.Enabled = !meshes;
        }
    }

    // Tiles round a circle of the mark's radius, each turned to run along it.
    private static Mesh MarkMesh(int sides, float inset, float width, float extra)
    {
        var mesh = new ModelMesh();
        var length = 2f * MathF.Sin(MathF.PI / sides) * (sides == 4 ? 1.15f : 1.08f) + extra;
        for (var i = 0; i < sides; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / sides;
            mesh.Tile(new Vector2(length, width), new Vector3(MathF.Sin(a), 0.03f, MathF.Cos(a)) * new Vector3(inset, 1f, inset), Color.White, a * Mathx.Rad2Deg);
        }
        return mesh.Build("Mark");
    }

    private static void Reset(SceneRenderer r, RenderQuality defaults)
    {
        CastUnits(false);
        MarksAsMeshes(false);
        foreach (var m in Marks) if (m.GetComponentInParent<BlobShadow>() is { } b) b.Enabled = true;
        r.Quality.ShadowMapSize = defaults.ShadowMapSize;
        r.Quality.ReuseShadowMap = defaults.ReuseShadowMap;
        r.Quality.RenderScale = float.IsNaN(r.Adaptive.Scale) ? defaults.RenderScale : r.Adaptive.Scale;
        r.Quality.AdaptiveScale = false;
        r.Quality.EdgeSmoothing = defaults.EdgeSmoothing;
        r.Quality.FarDetailDistance = defaults.FarDetailDistance;
        r.Quality.SoftShadows = defaults.SoftShadows;
        r.Quality.NearDetailBudget = defaults.NearDetailBudget;
        r.Quality.CrowdBudget = defaults.CrowdBudget;
        r.Quality.NearestFirst = defaults.NearestFirst;
        r.Quality.LitProbe = defaults.LitProbe;
        r.Quality.Impostors = defaults.Impostors;
        ModelKit.StandIn.Shader = Material.LitUnshadowed;
        Physics.TriggerGrid = true;
        RenderQuality.StoodInPartsPassedOver = true;
    }

    private static PhysicsModule Physics => World.Current.GetModule<PhysicsModule>();

    private static readonly string[] EnemyKinds = ["GruntEnemy", "PoorEnemy", "Spearman", "HeavyAxe", "RushEnemy", "AxeThrower"];
    private static readonly string[] AllyKinds = ["Peasant", "Archer", "SwordMan", "Mage"];
    private static readonly List<SceneObject> Units = new();

    /// <summary>1,000 enemies and 200 allies walking in place, over the map or packed in front of the camera.</summary>
    private static void Crowd(World world, bool spread)
    {
        foreach (var u in Units) SceneObject.Destroy(u);
        Units.Clear();
        _unitsCast = false;
        var cam = Camera.Main!;
        var f = cam.Transform.Forward;
        var focus = cam.Transform.Position + f * (-cam.Transform.Position.Y / MathF.Min(-0.01f, f.Y));
        var rng = new Random(7);
        for (var i = 0; i < 1200; i++)
        {
            var kind = i < 1000 ? EnemyKinds[i % EnemyKinds.Length] : AllyKinds[i % AllyKinds.Length];
            Vector3 at;
            if (spread) at = focus + new Vector3(rng.NextSingle() * 90f - 45f, 0f, rng.NextSingle() * 90f - 45f);
            else
            {
                // A disc of about 10 units around the king: the whole crowd inside the view.
                var a = rng.NextSingle() * MathF.Tau;
                var d = MathF.Sqrt(rng.NextSingle()) * 10f;
                at = focus + new Vector3(MathF.Cos(a) * d * 1.3f, 0f, MathF.Sin(a) * d * 0.8f);
            }
            var template = Assets.Load<SceneObject>(kind)!;
            var o = SceneObject.Instantiate(template, at, Mathx.Euler(0f, rng.NextSingle() * 360f, 0f));
            var animator = o.GetComponentInChildren<Animator>();
            animator?.SetBool(GameAnimators.Walk, true);
            Units.Add(o);
        }
    }

    private static readonly string[] NightEnemies = ["GruntEnemy", "PoorEnemy", "Spearman", "HeavyAxe", "RushEnemy", "AxeThrower"];
    private static readonly string[] NightAllies = ["SwordMan", "Peasant", "Archer", "Mage"];
    private static readonly List<(Unit Unit, Unit Kind, Vector3 Home)> Fighters = new();
    private static Action? _afterLoad;
    private static int _afterLoadFrames;

    /// <summary>
    /// An ordinary night round the king: its enemies in a band ahead of him, a few allies behind him,
    /// the axe throwers and archers among them shooting.
    /// </summary>
    private static void OrdinaryNight()
    {
        ClearCrowd();
        BeginNight();
        var at = PlayerHealthManager.Instance?.Transform.Position ?? Vector3.Zero;
        for (var i = 0; i < 60; i++)
            Enlist(NightEnemies[i % NightEnemies.Length], at + new Vector3(-9f + (i % 12) * 1.6f, 0f, 2.5f + i / 12 * 1.5f));
        for (var i = 0; i < 20; i++)
            Enlist(NightAllies[i % NightAllies.Length], at + new Vector3(-9f + (i % 10) * 2f, 0f, -3f - i / 10 * 1.5f));
    }

    /// <summary>
    /// The heaviest night the game is built for, as the logic benchmark fights it: 38 walls with their
    /// archers and both towers bought, 1,000 enemies (one in five throwing axes) pressing on the wall
    /// line, 200 allies (two in five archers) behind it, and the king standing with them.
    /// </summary>
    private static void HeavyNight(World world)
    {
        ClearCrowd();
        Fighters.Clear();
        DebugPrebuy.Apply("Wall:38,DefenceTower", LevelManagment.LevelLoader.PathOf(0));
        GameScenes.KingStartOverride = new System.Numerics.Vector2(0f, -21f);
        world.Scenes.LoadNow(GameScenes.Main);
        // The new scene's first frames run before the fighters come out of its pools.
        _afterLoadFrames = 5;
        _afterLoad = () =>
        {
            BeginNight();
            for (var i = 0; i < 1000; i++)
                Enlist(i % 5 == 0 ? "AxeThrower" : "GruntEnemy", new Vector3(-40f + (i % 40) * 2f, 0f, -56f + i / 40 * 1.1f));
            for (var i = 0; i < 200; i++)
                Enlist(i % 5 < 2 ? "Archer" : "SwordMan", new Vector3(-30f + (i % 20) * 3f, 0f, -20f + i / 20 * 0.9f));
        };
    }

    private static void ClearCrowd()
    {
        foreach (var u in Units) SceneObject.Destroy(u);
        Units.Clear();
        _unitsCast = false;
    }

    /// <summary>
    /// Starts the night with the king unable to fall and the buildings off the enemies' list, so it is
    /// neither lost nor won while it is measured; the fallen come back where their side started.
    /// </summary>
    private static void BeginNight()
    {
        if (NightController.IsNight) return;
        if (PlayerHealthManager.Instance is { } king) { king.startHealth = 1e9f; king.ResetHp(); }
        var registry = UnitContainer.Instance!;
        foreach (var target in registry.EnemyTargetUnitsCollection.ToArray())
            if (target is IEnemyTarget t and not Ally and not PlayerHealthManager) registry.RemoveEnemyTarget(t);
        NightController.StartNight();
    }

    private static void Enlist(string kind, Vector3 home)
    {
        var template = Assets.Load<SceneObject>(kind)!.GetComponent<Unit>()!;
        Fighters.Add((Spawn(template, home), template, home));
    }

    private static Unit Spawn(Unit kind, Vector3 at)
    {
        if (Engine.Navigation.NavQuery.FindNearest(at, out var hit, 20f, Engine.Navigation.NavigationWorld.AllAreas)) at = hit.Position;
        var unit = Pools.UnitPool.GetUnit(kind, at);
        unit.Initialization();
        if (NightController.IsNight) unit.StartFight();
        return unit;
    }

    /// <summary>Brings the night's fallen back where their side started.</summary>
    private static void Refill()
    {
        for (var i = 0; i < Fighters.Count; i++)
        {
            var (unit, kind, home) = Fighters[i];
            if (unit.SceneObject.ActiveSelf) continue;
            Fighters[i] = (Spawn(kind, home + new Vector3(Random.Shared.NextSingle() * 2f - 1f, 0f, Random.Shared.NextSingle() * 2f - 1f)), kind, home);
        }
    }

    private static string FindContent()
    {
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Directory.GetCurrentDirectory(), "content") })
            if (File.Exists(Path.Combine(dir, "levels", "level-0.json"))) return dir;
        return Application.ContentPath;
    }
}
