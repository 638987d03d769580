using System.Numerics;
using Engine;
using Engine.Physics;

namespace Bench;

public sealed class TriggerBench : IBenchmark
{
    public string Name => "triggers";
    public string Description => "500 moving colliders (a fifth of them triggers) on a 100 x 100 map: cost and allocation per physics step";

    private sealed class Counter : Behaviour, ITriggerListener
    {
        public int Events;
        public void OnTriggerEntered(Collider other) => Events++;
        public void OnTriggerExited(Collider other) => Events++;
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetModule<PhysicsModule>();
        var rng = new Random(1);
        var movers = new Transform[500];
        var velocity = new Vector3[500];
        var counters = new List<Counter>();
        for (var i = 0; i < movers.Length; i++)
        {
            var o = new SceneObject("c" + i) { Tag = i % 2 == 0 ? "Ally" : "Player" };
            o.Transform.Position = new Vector3(rng.NextSingle() * 100 - 50, 0, rng.NextSingle() * 100 - 50);
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<CapsuleCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<BoxCollider>(),
            };
            if (i % 5 == 0)
            {
                c.IsTrigger = true;
                counters.Add(o.AddComponent<Counter>());
            }
            movers[i] = o.Transform;
            velocity[i] = new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.4f;
        }
        void Move()
        {
            for (var i = 0; i < movers.Length; i++)
            {
                var p = movers[i].Position + velocity[i];
                if (MathF.Abs(p.X) > 50) velocity[i].X = -velocity[i].X;
                if (MathF.Abs(p.Z) > 50) velocity[i].Z = -velocity[i].Z;
                movers[i].Position = p;
            }
        }
        for (var i = 0; i < 20; i++) { Move(); physics.Step(); }
        var (ms, bytes) = Measure.Run(warmup: 200, runs: 2000, () => { Move(); physics.Step(); });
        var (moveMs, moveBytes) = Measure.Run(warmup: 50, runs: 2000, Move);
        var events = counters.Sum(c => c.Events);
        Console.WriteLine($"triggers: 500 colliders, {physics.ContactCount} contacts now, {events} callbacks: " +
                          $"median {ms - moveMs:F4} ms per physics step (moving them alone {moveMs:F4} ms), " +
                          $"{bytes - moveBytes:F1} bytes allocated per step");
    }
}
