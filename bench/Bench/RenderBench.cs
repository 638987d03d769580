/*
 * Times whole frames of one fixed scene in a real window, first with instanced drawing and then
 * with one draw per mesh. Run builds the scene, and DesktopHost.Run then plays both phases back to
 * back in the same window. The AfterFrame callback works out the phase from the frame number,
 * records time, draw calls and bytes, and switches the renderer between phases. The scene objects
 * are created without naming a world, so the world is made current before BuildScene runs.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Bench;

public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "2,000 lit, shadowed meshes at 1280 x 720 in a real window: instanced vs one draw per mesh (needs a display or xvfb-run)";

    private const int Warmup = 60;
    private const int Measured = 300;

    public void Run()
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("render: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return;
        }
        var world = new World();
        world.MakeCurrent();
        var loop = new FrameLoop(world);
        BuildScene();
        // A frame cap would put waiting into the measured interval and hide the difference between
        // the phases.
        Application.TargetFrameRate = 0;

        SceneRenderer? renderer = null;
        var phases = new[] { (Name: "instanced", Instancing: true), (Name: "one draw per mesh", Instancing: false) };
        var perPhase = Warmup + Measured;
        var times = new double[phases.Length][];
        var bytes = new long[phases.Length];
        var calls = new int[phases.Length];
        for (var i = 0; i < phases.Length; i++) times[i] = new double[Measured];
        var last = Stopwatch.GetTimestamp();
        long allocStart = 0;

        DesktopHost.Run(loop, new DesktopOptions
        {
            Frames = perPhase * phases.Length,
            OnOpened = r => { renderer = r; r.Instancing = phases[0].Instancing; },
            AfterFrame = frame =>
            {
                var now = Stopwatch.GetTimestamp();
                // Frames count from 1 and a phase is 360 frames long, so frame 360 gives index 0,
                // within 359, and frame 361 gives index 1, within 0.
                var index = (int)((frame - 1) / perPhase);
                var within = (int)((frame - 1) % perPhase);
                if (within >= Warmup && index < phases.Length)
                {
                    // The first 60 frames of a phase are skipped: frame 61 fills slot 0 and frame
                    // 360 fills slot 299.
                    times[index][within - Warmup] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                    // Overwritten on each measured frame, so the printed number is that of the
                    // phase's last frame.
                    calls[index] = renderer!.DrawCalls;
                }
                // Taken at the end of the last warm-up frame, so the difference read at the
                // phase's end spans exactly the measured frames.
                if (within == Warmup - 1) allocStart = GC.GetAllocatedBytesForCurrentThread();
                if (within == perPhase - 1 && index < phases.Length)
                {
                    bytes[index] = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                    // Switched after the phase's last sample, so the next phase's warm-up absorbs
                    // the cost of changing over.
                    if (index + 1 < phases.Length) renderer!.Instancing = phases[index + 1].Instancing;
                }
                // Must stay the last statement: the next frame is timed from here, which keeps
                // this callback's own work out of it.
                last = Stopwatch.GetTimestamp();
            },
        });

        for (var i = 0; i < phases.Length; i++)
        {
            var t = times[i];
            Array.Sort(t);
            var median = t[t.Length / 2];
            Console.WriteLine($"render: 2,000 meshes, {phases[i].Name}: median {median:F2} ms per frame ({1000.0 / median:F0} fps), " +
                              $"{calls[i]} mesh draw calls, {bytes[i] / (double)Measured:F0} bytes allocated per frame");
        }
    }

    // BENCH_SHADOW (shadow distance, 0 turns shadows off) and BENCH_COUNT (meshes) split the cost when looking into it.
    private static void BuildScene()
    {
        // Only a missing variable gives the default; text that is not a number throws here.
        RenderSettings.ShadowDistance = float.Parse(Environment.GetEnvironmentVariable("BENCH_SHADOW") ?? "45");
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 30f, -30f), Mathx.Euler(45f, 0f, 0f));
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Mathx.Euler(50f, -35f, 0f);

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Get(PrimitiveType.Plane);
        ground.AddComponent<MeshRenderer>().Material = new Material("Lit", new Color(0.42f, 0.66f, 0.28f));
        ground.Transform.LocalScale = new Vector3(12f, 1f, 12f);

        Mesh[] meshes = [Primitives.Get(PrimitiveType.Cube), Primitives.Get(PrimitiveType.Cylinder), Primitives.Get(PrimitiveType.Cone), Primitives.Get(PrimitiveType.Sphere)];
        Material[] materials = [new("Lit", new Color(0.93f, 0.79f, 0.56f)), new("Lit", new Color(0.82f, 0.36f, 0.22f)), new("Lit", new Color(0.3f, 0.58f, 0.24f))];
        // The fixed seed gives the same layout on each run, so results can be compared. Adding or
        // reordering the NextSingle calls below changes the whole scene.
        var rng = new Random(3);
        var count = int.Parse(Environment.GetEnvironmentVariable("BENCH_COUNT") ?? "2000");
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("m" + i);
            o.Transform.SetPositionAndRotation(new Vector3(rng.NextSingle() * 70f - 35f, 0.5f, rng.NextSingle() * 50f - 15f), Mathx.Euler(0f, rng.NextSingle() * 360f, 0f));
            o.Transform.LocalScale = new Vector3(0.5f + rng.NextSingle() * 0.6f);
            // Four meshes and three materials have no common factor, so the objects cover all 12
            // pairs, about 167 objects for each pair at 2,000. The instances are shared, not made
            // per object, which is what gives instancing something to group.
            o.AddComponent<MeshFilter>().SharedMesh = meshes[i % meshes.Length];
            o.AddComponent<MeshRenderer>().Material = materials[i % materials.Length];
        }
    }
}
