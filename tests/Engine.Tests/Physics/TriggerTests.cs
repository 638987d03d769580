/*
 * Checks when trigger colliders report enter and exit, and whether the overlap search behind those
 * events finds the right pairs. Tests create a HeadlessHost first, place objects with Gate, Mover
 * or Star, advance the host and compare the strings a TriggerLog has gathered. A frame is shorter
 * than a physics step, so events are expected only after at least two frames. The search for pairs
 * is compared with a brute-force run of Overlap.Test, and Overlap.Test itself is checked against
 * shape pairs worked out by hand.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class TriggerLog : Behaviour, ITriggerListener
{
    /// <summary>
    /// Holds the calls in order of arrival, with the other object's tag as it was at that moment.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Ordered pairs of own collider and other collider. Exits do not remove them, so this is what
    /// was ever entered, not what is inside now.
    /// </summary>
    public readonly HashSet<(Collider, Collider)> Inside = new();
    public Action<Collider>? OnEnter;

    public void OnTriggerEntered(Collider other)
    {
        Calls.Add("enter " + other.Tag);
        // The event does not say which collider of this object was hit, so all of them are
        // recorded. The pairs are exact only while each object carries a single collider, as the
        // fixtures here do.
        foreach (var c in SceneObject.GetComponents<Collider>()) Inside.Add((c, other));
        // Runs after the recording, so the enter is already noted when the callback switches
        // objects off.
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExited(Collider other) => Calls.Add("exit " + other.Tag);
}

public class TriggerTests
{
    /// <summary>
    /// The box is centred one unit up, so it covers -2 to 2 in x and z and 0 to 2 in y around its
    /// object.
    /// </summary>
    private static (TriggerLog log, BoxCollider trigger) Gate()
    {
        var gate = new SceneObject("gate");
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 4);
        box.Center = new Vector3(0, 1, 0);
        box.IsTrigger = true;
        return (gate.AddComponent<TriggerLog>(), box);
    }

    /// <summary>
    /// The centre lies at half the height, 0.9 of 1.8, so the position given is that of the feet,
    /// on the floor of a Gate.
    /// </summary>
    private static CapsuleCollider Mover(string tag, Vector3 at)
    {
        var o = new SceneObject("mover") { Tag = tag };
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 1.8f;
        c.Center = new Vector3(0, 0.9f, 0);
        return c;
    }

    [Fact]
    public void A_mover_walking_through_enters_once_and_exits_once()
    {
        using var host = new HeadlessHost();
        var (log, _) = Gate();
        var king = Mover("Player", new Vector3(-6, 0, 0));
        // 120 moves of 0.1 take the mover from x = -6 to 6. With its radius of 0.4 it touches the
        // box between -2.4 and 2.4, so it starts and ends well outside.
        for (var i = 0; i < 120; i++)
        {
            king.Transform.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }
        Assert.Equal(["enter Player", "exit Player"], log.Calls);
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("destroy")]
    [InlineData("remove")]
    public void Switching_off_a_collider_inside_raises_the_exit_it_owes_at_the_next_step(string how)
    {
        using var host = new HeadlessHost();
        var (log, _) = Gate();
        var ally = Mover("Ally", Vector3.Zero);
        host.Step(3);
        Assert.Equal(["enter Ally"], log.Calls);
        switch (how)
        {
            case "collider": ally.Enabled = false; break;
            case "object": ally.SceneObject.SetActive(false); break;
            case "destroy": SceneObject.Destroy(ally.SceneObject); break;
            case "remove": Component.DestroyImmediate(ally); break;
        }
        host.Step(3);
        // The exit text is built from the other collider's tag, so the tag has to be readable even
        // after the object or collider was destroyed.
        Assert.Equal(["enter Ally", "exit Ally"], log.Calls);
    }

    [Fact]
    public void Re_enabling_inside_gives_a_new_enter_even_within_one_frame()
    {
        using var host = new HeadlessHost();
        var (log, _) = Gate();
        var ally = Mover("Ally", Vector3.Zero);
        host.Step(2);
        // No step runs between off and on, so the overlap looks unbroken from one step to the
        // next. An exit and a new enter are still due, which means that comparing positions alone
        // is not enough.
        ally.Enabled = false;
        ally.Enabled = true;
        host.Step(2);
        ally.SceneObject.SetActive(false);
        host.Step(2);
        ally.SceneObject.SetActive(true);
        host.Step(2);
        Assert.Equal(["enter Ally", "exit Ally", "enter Ally", "exit Ally", "enter Ally"], log.Calls);
    }

    [Fact]
    public void A_disabled_trigger_raises_nothing_and_its_exit_goes_nowhere_once_its_object_is_off()
    {
        using var host = new HeadlessHost();
        var (log, trigger) = Gate();
        trigger.Enabled = false;
        var king = Mover("Player", Vector3.Zero);
        host.Step(3);
        Assert.Empty(log.Calls);
        trigger.Enabled = true;
        host.Step(2);
        // Switches off the listener's own object, not the mover, so there is no active listener to
        // receive the exit.
        log.SceneObject.SetActive(false);
        host.Step(2);
        log.SceneObject.SetActive(true);
        host.Step(2);
        // Own exit is not delivered to the inactive listener; back on, the king counts anew.
        Assert.Equal(["enter Player", "enter Player"], log.Calls);
        Assert.NotNull(king);
    }

    [Fact]
    public void Two_triggers_both_hear_each_other_once()
    {
        using var host = new HeadlessHost();
        var (a, _) = Gate();
        var (b, bBox) = Gate();
        b.Tag = "Ally";
        a.Tag = "Player";
        // One box covers x from -2 to 2 and the other from 1 to 5, so they share one unit. Each
        // listener logs the tag of the other, hence the crossed expectations.
        bBox.Transform.Position = new Vector3(3, 0, 0);
        host.Step(3);
        Assert.Equal(["enter Ally"], a.Calls);
        Assert.Equal(["enter Player"], b.Calls);
    }

    [Fact]
    public void A_listener_that_switches_the_other_off_during_enter_gets_its_exit_next_step()
    {
        using var host = new HeadlessHost();
        var (log, _) = Gate();
        // Changes the scene in the middle of event delivery; the module has to finish the step and
        // still deliver the exit on a later one.
        log.OnEnter = other => { if (other.CompareTag("Player")) other.SceneObject.SetActive(false); };
        Mover("Player", Vector3.Zero);
        var late = Mover("Ally", new Vector3(20, 0, 0));
        host.Step(2);
        late.Transform.Position = Vector3.Zero;        // a newcomer may take a freed slot
        host.Step(3);
        // Only the first three calls are compared. The player's exit must come before the
        // newcomer's enter, so a reused slot may not pass the newcomer off as the player.
        Assert.Equal(["enter Player", "exit Player", "enter Ally"], log.Calls[..3]);
    }

    [Theory]
    [InlineData(1, 150, 0.5f)]
    [InlineData(7, 300, 2.5f)]
    [InlineData(42, 200, 8f)]   // cells smaller than many colliders
    [InlineData(3, 300, 2.5f, true)]   // half the triggers static: plain movers look for them in a grid of their own
    [InlineData(5, 300, 0.5f, true, false)]   // static triggers only: the full grid is left unbuilt
    public void Broad_phase_finds_the_same_pairs_as_testing_every_pair(int seed, int count, float cellSize, bool someStatic = false, bool movingTriggers = true)
    {
        using var host = new HeadlessHost();
        // Set before any collider exists, so the whole scene is sorted with this cell size.
        host.World.GetModule<PhysicsModule>().CellSize = cellSize;
        // A fixed seed makes a failure repeatable. Every draw shifts those after it, so adding or
        // reordering one changes the whole scene for all rows.
        var rng = new Random(seed);
        var all = new List<Collider>();
        var logs = new List<TriggerLog>();
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vector3(R(-20, 20), R(-2, 2), R(-20, 20));
            o.Transform.Rotation = Mathx.Euler(R(0, 360), R(0, 360), R(0, 360));
            o.Transform.LocalScale = new Vector3(R(0.5f, 2f));
            // Index 0 always becomes a box, which the cast for the oversized collider further down
            // relies on.
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            switch (c)
            {
                case BoxCollider b: b.Size = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3)); break;
                case SphereCollider s: s.Radius = R(0.1f, 1.5f); break;
                case CapsuleCollider k: k.Radius = R(0.1f, 1f); k.Height = R(0.2f, 4f); k.Axis = (CapsuleAxis)rng.Next(3); break;
            }
            c.Center = new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), R(-0.5f, 0.5f));
            c.IsTrigger = rng.Next(3) == 0;
            if (i == 0) { var big = (BoxCollider)c; big.Size = new Vector3(60, 1, 60); big.IsTrigger = true; } // larger than the grid allows
            // When movingTriggers is false the condition is true before the random draw, so every
            // trigger becomes static.
            if (someStatic && c.IsTrigger) c.IsStatic = !movingTriggers || rng.Next(2) == 0;
            // A static plain one too now and then: only moving triggers can find it.
            if (someStatic && !c.IsTrigger && rng.Next(10) == 0) c.IsStatic = true;
            // Only triggers get a log, so a pair of a trigger and a plain collider is recorded
            // once, from the trigger's side.
            if (c.IsTrigger) logs.Add(o.AddComponent<TriggerLog>());
            all.Add(c);
        }
        host.Step(2);   // frames are shorter than the physics step: the second frame runs one

        var expected = new HashSet<(Collider, Collider)>();
        // Pairs are ordered: two overlapping triggers give (a, b) and (b, a), a trigger and a
        // plain collider give one. Two static colliders never count, even when they overlap.
        foreach (var a in all)
            foreach (var b in all)
                if (a != b && a.IsTrigger && !(a.IsStatic && b.IsStatic) && Overlap.Test(a, b)) expected.Add((a, b));
        var found = new HashSet<(Collider, Collider)>();
        foreach (var l in logs) found.UnionWith(l.Inside);
        // Guards against an empty success: with hardly any overlaps the comparison below would
        // prove little.
        Assert.True(expected.Count > 20, "the fixture should have plenty of overlaps");
        // Equal counts together with the superset check mean that the two sets are the same, with
        // no pair missing and none extra.
        Assert.Equal(expected.Count, found.Count);
        Assert.Superset(expected, found);
    }

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Narrow_phase_cases(string name, Func<WorldShape> a, Func<WorldShape> b, bool overlap)
    {
        // Tested both ways round, because the answer may not depend on which shape comes first.
        Assert.True(Overlap.Test(a(), b()) == overlap, name);
        Assert.True(Overlap.Test(b(), a()) == overlap, name + " (swapped)");
    }

    /// <summary>
    /// Box sizes are half extents. Touching counts as overlap: two unit spheres 2 apart meet, at
    /// 2.01 they do not. The sphere at (1.6, 1.6, 1.6) is 0.6 off the corner on each axis, which
    /// makes about 1.04 and exceeds its radius of 1. A box turned by 45 degrees reaches about 1.41
    /// along x, so it meets the sphere whose near side is at 1.3. The last pair overlaps on x and
    /// z, yet its centres are about 3.54 apart along a face normal where the boxes reach only 2
    /// together.
    /// </summary>
    public static TheoryData<string, Func<WorldShape>, Func<WorldShape>, bool> ShapePairs() => new()
    {
        { "spheres touching", () => WorldShape.Sphere(Vector3.Zero, 1), () => WorldShape.Sphere(new Vector3(2, 0, 0), 1), true },
        { "spheres apart", () => WorldShape.Sphere(Vector3.Zero, 1), () => WorldShape.Sphere(new Vector3(2.01f, 0, 0), 1), false },
        { "capsule side vs sphere", () => WorldShape.Capsule(new Vector3(0, -2, 0), new Vector3(0, 2, 0), 0.5f), () => WorldShape.Sphere(new Vector3(1.4f, 1.5f, 0), 1), true },
        { "capsule beyond cap", () => WorldShape.Capsule(new Vector3(0, -2, 0), new Vector3(0, 2, 0), 0.5f), () => WorldShape.Sphere(new Vector3(0, 3.6f, 0), 1), false },
        { "crossed capsules", () => WorldShape.Capsule(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), 0.3f), () => WorldShape.Capsule(new Vector3(0, 0.5f, -3), new Vector3(0, 0.5f, 3), 0.3f), true },
        { "sphere at box corner, outside", () => WorldShape.Box(Vector3.Zero, Quaternion.Identity, Vector3.One), () => WorldShape.Sphere(new Vector3(1.6f, 1.6f, 1.6f), 1), false },
        { "sphere inside box", () => WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(5)), () => WorldShape.Sphere(Vector3.Zero, 0.1f), true },
        { "rotated box reaches further", () => WorldShape.Box(Vector3.Zero, Mathx.Euler(0, 45, 0), Vector3.One), () => WorldShape.Sphere(new Vector3(1.5f, 0, 0), 0.2f), true },
        { "capsule through box, ends outside", () => WorldShape.Box(Vector3.Zero, Quaternion.Identity, Vector3.One), () => WorldShape.Capsule(new Vector3(-5, 0, 0.5f), new Vector3(5, 0, 0.5f), 0.1f), true },
        { "capsule passing a box edge", () => WorldShape.Box(Vector3.Zero, Quaternion.Identity, Vector3.One), () => WorldShape.Capsule(new Vector3(-5, 1.5f, 0), new Vector3(5, 1.5f, 0), 0.4f), false },
        { "boxes edge to edge rotated", () => WorldShape.Box(Vector3.Zero, Quaternion.Identity, Vector3.One), () => WorldShape.Box(new Vector3(2.3f, 0, 0), Mathx.Euler(0, 45, 0), Vector3.One), true },
        { "boxes apart on a cross axis", () => WorldShape.Box(Vector3.Zero, Mathx.Euler(0, 45, 0), Vector3.One), () => WorldShape.Box(new Vector3(2.5f, 0, 2.5f), Mathx.Euler(0, 45, 0), Vector3.One), false },
    };
    private static SphereCollider Star(Vector3 at, bool isStatic, string tag = "Star")
    {
        var o = new SceneObject("star") { Tag = tag };
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.IsStatic = isStatic;
        c.Radius = 0.5f;
        o.AddComponent<TriggerLog>();
        return c;
    }

    [Fact]
    public void Static_triggers_never_meet_each_other_but_still_meet_whatever_moves()
    {
        using var host = new HeadlessHost();
        // The lying star takes the lower slot, so a moving trigger must find it from its own side.
        var lying = Star(Vector3.Zero, isStatic: true);
        // Only 0.3 away with radii of 0.5, so the two static stars do overlap and their silence
        // comes from being static.
        var neighbour = Star(new Vector3(0.3f, 0, 0), isStatic: true);
        var flying = Star(new Vector3(0, 0, -5), isStatic: false, tag: "Flying");
        var king = Mover("Player", new Vector3(-6, 0, 0));
        for (var i = 0; i < 120; i++)
        {
            king.Transform.Position += new Vector3(0.1f, 0, 0);
            flying.Transform.Position += new Vector3(0, 0, 0.1f);
            host.Step();
        }

        var log = lying.GetComponent<TriggerLog>()!;
        // Sorted before comparing, because it does not matter whether the flying star or the king
        // arrives first.
        Assert.Equal(["enter Flying", "enter Player", "exit Flying", "exit Player"], log.Calls.Order());
        Assert.DoesNotContain(log.Calls, c => c.EndsWith("Star"));
        Assert.DoesNotContain(neighbour.GetComponent<TriggerLog>()!.Calls, c => c.EndsWith("Star"));
        // The moving star must hear of the static one too, so the pair is reported to both sides
        // although only one of them moves.
        Assert.Contains("enter Star", flying.GetComponent<TriggerLog>()!.Calls);
    }

    [Fact]
    public void A_heap_of_static_triggers_on_one_spot_costs_what_the_same_number_spread_out_costs()
    {
        // Builds a world of its own for each layout and returns the number of shape tests the
        // physics module counted.
        int Tests(Func<int, Vector3> place)
        {
            using var host = new HeadlessHost();
            for (var i = 0; i < 1000; i++) Star(place(i), isStatic: true);
            Mover("Player", new Vector3(0, 0, 0));
            host.Step(3);
            return host.World.GetModule<PhysicsModule>().ShapeTests;
        }

        var heaped = Tests(_ => new Vector3(0, 0, 0));
        // Lays the stars out in 40 columns and 25 rows, 10 apart; star 41, for example, lands at
        // (10, 0, 10).
        var spread = Tests(i => new Vector3(i % 40 * 10f, 0, i / 40 * 10f));
        // The king stands in the heap: he meets each star once, and the stars meet no one.
        Assert.Equal(1000, heaped);
        // At least one test is due, since star 0 lies at the king's feet.
        Assert.InRange(spread, 1, 1000);
    }
}
