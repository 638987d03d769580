/*
 * Measures the coin-flight effect twice in one headless scene: first what each Effect call costs,
 * then what a frame costs while those flights are still running. The order matters, because the
 * flights launched by the first measurement are the load of the second.
 */
using System.Numerics;
using Coins;
using Engine;
using Engine.UI;

namespace Bench;

public sealed class CoinEffectBench : IBenchmark
{
    public string Name => "coins";
    public string Description => "Flying-coin effect: frames with 25 flights of 6 images in the air, and the cost of starting one";

    public void Run()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateScreenCanvas();
        var holder = SceneObject.CreateChild(canvas.SceneObject, "Effect");
        // The object stays inactive while the component is added, so the settings are in place
        // before it first becomes active.
        holder.SetActive(false);
        var effect = holder.AddComponent<CollectingEffect>();
        // Long flights so that every measured frame has all of them in the air.
        effect.settings = new CollectingEffectSettings { Duration = 30f, Splicing = 1f, NoiseForce = 1f, ImageSize = new Vector2(64, 64) };
        holder.SetActive(true);
        var end = new Vector3(60, 660, 0);

        // 5 warm-up plus 20 measured starts leave 25 flights, 150 images, in the air.
        var (startMs, startBytes) = Measure.Run(warmup: 5, runs: 20, () => effect.Effect(new Vector2(640, 360), end, 6, null, true));
        host.Step(10);
        var (ms, bytes) = Measure.Run(warmup: 30, runs: 600, () => host.Step());
        Console.WriteLine($"coins: starting a 6-image flight median {startMs * 1000:F1} µs, {startBytes:F0} bytes; " +
                          $"a frame with 25 flights in the air median {ms:F3} ms, {bytes:F1} bytes allocated per frame");
    }
}
