/*
 * Times a steady turnover in two object pools, one of a single projectile type and one of units
 * made from three templates. A fixed set of elements is taken first; then each measured frame
 * returns a slice of them, takes the same number again and steps the host. Deactivating an object
 * is what hands it back, so the arrays here only remember which elements are out.
 */
using System.Numerics;
using Engine;
using Pooling;
using Units;

namespace Bench;

public sealed class PoolBench : IBenchmark
{
    public string Name => "pools";
    public string Description => "Taking and returning pooled projectiles and units at a night's peak: cost and allocation per frame";

    private sealed class Arrow : PoolPrefab;
    private sealed class Footman : Units.Enemies.Enemy;
    private sealed class Bowman : Units.Enemies.Enemy;
    private sealed class Rider : Units.Enemies.Enemy;

    public void Run()
    {
        using var host = new HeadlessHost();
        var arrows = new PoolMono<Arrow>(SceneObject.CreateTemplate("Arrow").AddComponent<Arrow>(), 2_000) { AutoExpand = true };
        Unit[] templates =
        [
            SceneObject.CreateTemplate("Footman").AddComponent<Footman>(),
            SceneObject.CreateTemplate("Bowman").AddComponent<Bowman>(),
            SceneObject.CreateTemplate("Rider").AddComponent<Rider>(),
        ];
        var units = new PoolUnitMono<Unit>(templates, 200) { AutoExpand = true };

        // Half the projectiles and most units are out, as in a busy night: each frame 100 arrows
        // and 10 units come back and as many are taken again, so the walks pass many taken elements.
        var takenArrows = new Arrow[1_000];
        for (var i = 0; i < takenArrows.Length; i++) takenArrows[i] = arrows.GetFreeElement();
        var takenUnits = new Unit[450];
        for (var i = 0; i < takenUnits.Length; i++)
        {
            // Index modulo 3 picks the template, so 150 of each kind are out.
            takenUnits[i] = units.GetFreeEnemy(templates[i % 3], Vector3.Zero);
            takenUnits[i].SceneObject.SetActive(true);
        }
        var next = 0;

        var (ms, bytes) = Measure.Run(warmup: 60, runs: 600, () =>
        {
            for (var k = 0; k < 100; k++)
            {
                // The window moves on by 100 slots a frame and wraps: frame 3 renews slots 300 to
                // 399, and frame 10 starts at 0 again. Each element is returned before its
                // replacement is taken, so the number out at a frame's end stays at 1,000.
                var i = (next * 100 + k) % takenArrows.Length;
                takenArrows[i].SceneObject.SetActive(false);
                takenArrows[i] = arrows.GetFreeElement();
            }
            for (var k = 0; k < 10; k++)
            {
                var i = (next * 10 + k) % takenUnits.Length;
                // The slot gets the same kind it held before, which keeps the mix even. With 10
                // slots a frame, all 450 are renewed every 45 frames.
                var type = templates[i % 3];
                takenUnits[i].SceneObject.SetActive(false);
                takenUnits[i] = units.GetFreeEnemy(type, new Vector3(k, 0, 0));
                // Units are activated by the caller after being taken, here and in the setup loop,
                // unlike the arrows.
                takenUnits[i].SceneObject.SetActive(true);
            }
            next++;
            host.Step();
        });
        Console.WriteLine($"pools: 100 arrows and 10 units returned and taken per frame (pools of {arrows.AllElements().Count} and {units.AllElements().Count}): " +
                          $"median {ms:F3} ms per frame, {bytes:F1} bytes allocated per frame");
    }
}
