/*
 * Measures physics steps and animator frames in a headless host, with no window. TriggerBench
 * first moves 500 mixed colliders in a wide and a narrow area, then moves one collider among 1,000
 * static triggers, spread or heaped, and prints the ratio of the two. AnimatorBench drives 500
 * rigs that share one controller. Each scenario creates its own host, fills it, and hands a step
 * function to Measure.Run.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Bench;

public sealed class TriggerBench : IBenchmark
{
    public string Name => "triggers";
    public string Description => "500 moving colliders (a fifth of them triggers), spread and crowded: cost and allocation per physics step";

    private sealed class Counter : Behaviour, ITriggerListener
    {
        /// <summary>
        /// Entries and exits both count, so one collider passing through adds 2.
        /// </summary>
        public int Events;
        public void OnTriggerEntered(Collider other) => Events++;
        public void OnTriggerExited(Collider other) => Events++;
    }

    public void Run()
    {
        Run(100f, "spread over 100 x 100");
        // The same 500 colliders on 900 square units instead of 10,000, about 11 times as dense.
        Run(30f, "crowded in 30 x 30");
        var spread = Stars(heaped: false);
        var heaped = Stars(heaped: true);
        // A ratio near 1 means the heap costs no more than the spread.
        Console.WriteLine($"triggers: 1000 lying stars heaped on one spot cost {heaped / spread:F2}x what 1000 spread ones cost");
    }

    /// <summary>Lying stars never move, so pairs among them are never tested: a heap must cost what a spread does.</summary>
    private static double Stars(bool heaped)
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetModule<PhysicsModule>();
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("star" + i);
            // The spread is a grid of 40 columns and 25 rows, 3 units apart. i / 40 is an integer
            // division that gives the row: star 41 is in column 1, row 1, at x -57, z -37.
            o.Transform.Position = heaped ? Vector3.Zero : new Vector3(i % 40 * 3f - 60f, 0, i / 40 * 3f - 40f);
            var c = o.AddComponent<SphereCollider>();
            c.IsTrigger = true;
            c.IsStatic = true;
            c.Radius = 0.5f;
        }
        var king = new SceneObject("king") { Tag = "Player" };
        king.AddComponent<CapsuleCollider>();
        var t = 0f;
        // Moves the king along a circle of radius 4 around the origin and steps the physics once.
        // A lap takes about 126 calls, so the 1,000 measured steps make about 8 laps.
        void Ride()
        {
            t += 0.05f;
            king.Transform.Position = new Vector3(MathF.Sin(t) * 4f, 0, MathF.Cos(t) * 4f);
            physics.Step();
        }
        for (var i = 0; i < 20; i++) Ride();
        var (ms, _) = Measure.Run(warmup: 100, runs: 1000, Ride);
        Console.WriteLine($"triggers: 1000 static stars {(heaped ? "heaped on one spot" : "spread over 120 x 75")}, the king riding among them: median {ms:F4} ms per physics step");
        return ms;
    }

    private static void Run(float mapSize, string label)
    {
        var half = mapSize * 0.5f;
        using var host = new HeadlessHost();
        var physics = host.World.GetModule<PhysicsModule>();
        // The same seed and order of draws for both map sizes give the same layout, only scaled,
        // with the same velocities; density is what differs.
        var rng = new Random(1);
        var movers = new Transform[500];
        var velocity = new Vector3[500];
        var counters = new List<Counter>();
        for (var i = 0; i < movers.Length; i++)
        {
            var o = new SceneObject("c" + i) { Tag = i % 2 == 0 ? "Ally" : "Player" };
            o.Transform.Position = new Vector3(rng.NextSingle() * mapSize - half, 0, rng.NextSingle() * mapSize - half);
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<CapsuleCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<BoxCollider>(),
            };
            // Triggers are every fifth object, shapes repeat every three and tags every two, so
            // the 100 triggers cover each shape under both tags.
            if (i % 5 == 0)
            {
                c.IsTrigger = true;
                counters.Add(o.AddComponent<Counter>());
            }
            movers[i] = o.Transform;
            // Each component lies between -0.2 and 0.2 units per step.
            velocity[i] = new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 0.4f;
        }
        void Move()
        {
            for (var i = 0; i < movers.Length; i++)
            {
                var p = movers[i].Position + velocity[i];
                // Turns the mover round for the next step but still stores this position, so it
                // may pass the edge by up to 0.2. With half at 50, a step of 0.2 from 49.9 goes to
                // 50.1 and then back to 49.9. velocity must stay an array: its elements are
                // changed in place, which a List of structs would not allow.
                if (MathF.Abs(p.X) > half) velocity[i].X = -velocity[i].X;
                if (MathF.Abs(p.Z) > half) velocity[i].Z = -velocity[i].Z;
                movers[i].Position = p;
            }
        }
        for (var i = 0; i < 20; i++) { Move(); physics.Step(); }
        var (ms, bytes) = Measure.Run(warmup: 200, runs: 2000, () => { Move(); physics.Step(); });
        // Moving alone is timed too, so that its share can be subtracted and the printed cost is
        // that of the physics step.
        var (moveMs, moveBytes) = Measure.Run(warmup: 50, runs: 2000, Move);
        // Covers all 2,220 physics steps, the 20 first ones and the warm-up included, not only the
        // measured ones.
        var events = counters.Sum(c => c.Events);
        Console.WriteLine($"triggers: 500 colliders {label}, {physics.ContactCount} contacts now, {events} callbacks: " +
                          $"median {ms - moveMs:F4} ms per physics step (moving them alone {moveMs:F4} ms), " +
                          $"{bytes - moveBytes:F1} bytes allocated per step");
    }
}

/// <summary>Animators stepping and posing rigs: the other per-unit cost of a night.</summary>
public sealed class AnimatorBench : IBenchmark
{
    public string Name => "animators";
    public string Description => "500 animators with 7-part rigs walking, attacking and idling: cost and allocation per frame";

    private sealed class Hit : Behaviour, Engine.Animation.IAnimAttackReceiver
    {
        public int Count;
        /// <summary>
        /// Raised by the event named AnimAttack on the attack state; the total shows that the
        /// attacks really played.
        /// </summary>
        public void AnimAttack() => Count++;
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        var controller = new Engine.Animation.AnimatorController("bench").AddTrigger("Shoot").AddBool("Walk");
        var idle = controller.AddState("Idle", 2f, loop: true, Engine.Animation.AnimPose.Idle);
        var walk = controller.AddState("Walk", 0.9f, loop: true, Engine.Animation.AnimPose.Walk);
        var attack = controller.AddState("Attack", 0.7f, loop: false, Engine.Animation.AnimPose.Attack).AddEvent(0.55f, "AnimAttack");
        idle.To(walk).When(Engine.Animation.AnimCondition.Set("Walk"));
        walk.To(idle).When(Engine.Animation.AnimCondition.NotSet("Walk"));
        // Both looping states can go to attack on Shoot. Attack itself has only the exit-time
        // transition back to idle, from where a walking unit goes on to Walk.
        foreach (var s in new[] { idle, walk }) s.To(attack).When(Engine.Animation.AnimCondition.Set("Shoot"));
        attack.To(idle).AfterExitTime();
        var animators = new List<Engine.Animation.Animator>();
        var hits = new List<Hit>();
        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject("u" + i);
            hits.Add(o.AddComponent<Hit>());
            var rig = o.AddComponent<Engine.Animation.AnimRig>();
            // The root and the six parts below make the seven parts of a rig.
            rig.Add(o.Transform, Engine.Animation.RigPartKind.Root);
            foreach (var kind in new[] { Engine.Animation.RigPartKind.Body, Engine.Animation.RigPartKind.LeftArm, Engine.Animation.RigPartKind.RightArm,
                         Engine.Animation.RigPartKind.LeftLeg, Engine.Animation.RigPartKind.RightLeg, Engine.Animation.RigPartKind.Head })
                rig.Add(SceneObject.CreateChild(o, kind.ToString()).Transform, kind);
            var a = o.AddComponent<Engine.Animation.Animator>();
            a.Controller = controller;
            a.SetBool("Walk", i % 2 == 0);
            animators.Add(a);
        }
        var frame = 0;
        void Body()
        {
            frame++;
            // Triggers a different tenth of the animators each frame, 50 at a time, so the load
            // stays even. Frame 1 takes 1, 11, 21 and so on, frame 10 takes 0, 10, 20, and each
            // animator comes up again after ten frames.
            for (var i = frame % 10; i < animators.Count; i += 10) animators[i].SetTrigger("Shoot");
            host.Step();
        }
        var (ms, bytes) = Measure.Run(warmup: 120, runs: 1200, Body);
        Console.WriteLine($"animators: 500 animators, {hits.Sum(h => h.Count)} hit events: median {ms:F3} ms per frame (whole frame), {bytes:F1} bytes allocated per frame");
    }
}
