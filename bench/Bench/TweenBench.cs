/*
 * Measures what 10,000 running tweens add to a headless frame, and how many bytes it takes to
 * create one. Run first times the frame with only the bare objects, then starts a mix of tweens on
 * the same transforms and times it again. After that it kills them all and creates plain moves in
 * two rounds.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Bench;

public sealed class TweenBench : IBenchmark
{
    private const int Count = 10_000;

    public string Name => "tween";
    public string Description => "10,000 running tweens and sequences: cost and allocation per frame, allocation per tween created";

    public void Run()
    {
        using var host = new HeadlessHost();
        var transforms = new Transform[Count];
        for (var i = 0; i < Count; i++) transforms[i] = new SceneObject("t" + i).Transform;
        var (emptyMs, _) = Measure.Run(warmup: 60, runs: 600, () => host.Step());

        // Gives the float tween a real value to write; KeepAlive at the end keeps it in use.
        var sink = 0f;
        // A mix of the kinds the game runs most (a sixth are sequences of three); long enough that none ends while measured.
        for (var i = 0; i < Count; i++)
        {
            var t = transforms[i];
            switch (i % 6)
            {
                case 0: t.TweenMove(new Vector3(i, 1, 0), 1000f); break;
                case 1: t.TweenScale(2f, 1000f).SetEase(Ease.OutBack); break;
                case 2: t.TweenLocalRotate(new Vector3(0, 90, 0), 1000f); break;
                case 3: t.TweenPunchScale(new Vector3(0.2f), 1000f, 10, 0.5f); break;
                case 4: Tweens.Float(0f, 1f, 1000f, v => sink = v).SetUnscaled(); break;
                default:
                    // The scale runs beside the first move, so the sequence lasts 500 + 1 + 500 =
                    // 1,001 seconds.
                    Tweens.Sequence()
                        .Append(t.TweenLocalMove(Vector3.UnitY, 500f).SetEase(Ease.OutBack, 3f))
                        .Join(t.TweenScale(0.9f, 500f))
                        .AppendInterval(1f)
                        .Append(t.TweenLocalJump(Vector3.Zero, 1f, 1, 500f));
                    break;
            }
        }
        var (ms, bytes) = Measure.Run(warmup: 60, runs: 600, () => host.Step());
        // 10,000 / 6 is 1,666 in integer division, which is also how many indexes reach the
        // default case.
        Console.WriteLine($"tween: {Count:N0} running tweens ({Count / 6:N0} of them sequences of 3): median {ms:F3} ms per frame ({emptyMs:F3} ms for the same frame without tweens), {bytes:F1} bytes allocated per frame");

        // Creation cost: fresh tweens on transforms that already exist (the runner's lists have grown already).
        Tweens.KillAll();
        host.Step();
        for (var round = 0; round < 2; round++)
        {
            GC.Collect();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Count; i++) transforms[i].TweenMove(Vector3.One, 1000f);
            // Read before the host steps, so only the TweenMove calls are counted.
            var perTween = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Count;
            host.Step();
            Tweens.KillAll();
            host.Step();
            // The first round takes the one-time allocations, so only the second is reported.
            if (round == 1) Console.WriteLine($"tween: creating a transform move allocates {perTween:F1} bytes per tween");
        }
        GC.KeepAlive(sink);
    }
}
