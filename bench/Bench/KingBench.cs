/*
 * Measures rebuilding the main game scene and then riding the king through it. The content path,
 * prefabs and scene registrations are set up before the first LoadNow, and the scene left by the
 * last repeated build is the one the ride is timed in. The ride is steered purely through the
 * host's pointer input.
 */
using System.Numerics;
using Engine;
using Game.Prefabs;
using Game.Scenes;

namespace Bench;

public sealed class KingBench : IBenchmark
{
    public string Name => "king";
    public string Description => "The game scene of level 0 with the king riding in circles on the stick: frame cost, allocation, scene build";

    public void Run()
    {
        Application.ContentPath = FindContent();
        using var host = new HeadlessHost();
        PrefabLibrary.RegisterAll();
        GameScenes.Register(host.World.Scenes);
        var build = Measure.Run(warmup: 2, runs: 10, () => host.World.Scenes.LoadNow(GameScenes.Main));
        host.Step(5);

        var press = new Vector2(640f, 360f);
        host.Input.PointerPosition = press;
        host.Input.PointerDown = true;
        var t = 0;
        var (ms, bytes) = Measure.Run(warmup: 300, runs: 1200, () =>
        {
            t++;
            // The pointer circles the press point at 80 pixels and 0.01 radians a frame, so a lap
            // takes about 628 frames and the 1,200 measured ones cover nearly two.
            host.Input.PointerPosition = press + new Vector2(MathF.Cos(t * 0.01f), MathF.Sin(t * 0.01f)) * 80f;
            host.Step();
        });
        Console.WriteLine($"king: riding in the level-0 game scene: median {ms:F3} ms per frame, {bytes:F1} bytes allocated per frame");
        Console.WriteLine($"king: building the game scene from level-0.json: median {build.medianMs:F1} ms");
    }

    // Run from the repository root or from the build folder: the content sits beside one of them.
    internal static string FindContent()
    {
        // The build folder wins if both hold level-0.json; if neither does, the current content
        // path is returned unchanged.
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(Directory.GetCurrentDirectory(), "content") })
            if (File.Exists(Path.Combine(dir, "levels", "level-0.json"))) return dir;
        return Application.ContentPath;
    }
}
