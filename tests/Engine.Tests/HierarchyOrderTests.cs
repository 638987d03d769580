namespace Engine.Tests;

public class Walker : Behaviour
{
    public static List<string> Log = new();
    public string Id = "";
    protected internal override void OnUpdate() => Log.Add(Id);
}

[ExecutionOrder(-5)]
public sealed class EarlyWalker : Walker;

/// <summary>
/// Behaviours of equal priority run in hierarchy order, and the numbers that order them are kept up
/// as things are placed rather than all made anew each time: whatever is created, moved, copied,
/// switched or destroyed, the order must be the one a full numbering gives.
/// </summary>
public class HierarchyOrderTests
{
    public static TheoryData<string, int> Runs => new()
    {
        // A mixed night: units made and copied at the root and under others, moved, switched, destroyed.
        { "mixed", 1 },
        { "mixed", 2 },
        { "mixed", 3 },
        // Pooled copies packed under one container with live neighbours after it, until its gap runs out.
        { "pool", 4 },
        // Parts added one by one to objects that already have children.
        { "parts", 5 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Update_order_after_placing_moving_and_switching_is_the_full_numberings(string kind, int seed)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var rng = new Random(seed);
        var live = new List<SceneObject>();
        var next = 0;

        SceneObject Make(SceneObject? parent)
        {
            var o = parent is null ? new SceneObject($"o{next}") : SceneObject.CreateChild(parent, $"o{next}");
            next++;
            for (var i = rng.Next(3); i > 0; i--) AddWalker(o);
            live.Add(o);
            return o;
        }

        void AddWalker(SceneObject o)
        {
            var w = rng.Next(4) == 0 ? o.AddComponent<EarlyWalker>() : o.AddComponent<Walker>();
            w.Id = $"{o.Name}.{o.Components.Count}";
        }

        var template = SceneObject.CreateTemplate("unit");
        template.AddComponent<Walker>().Id = "unit";
        SceneObject.CreateChild(template, "arm").AddComponent<EarlyWalker>().Id = "arm";
        SceneObject.CreateChild(template, "leg").AddComponent<Walker>().Id = "leg";

        SceneObject Copy(Transform? parent)
        {
            var c = SceneObject.Instantiate(template, parent);
            live.Add(c);
            live.AddRange(c.Transform.Children.Select(t => t.SceneObject));
            return c;
        }

        SceneObject Any() => live[rng.Next(live.Count)];

        for (var i = 0; i < 12; i++) Make(i % 3 == 0 || live.Count == 0 ? null : Any());
        var container = Make(null);
        var after = Make(null);
        AddWalker(after);
        SceneObject.KeepAcrossLoads(Make(null));
        host.Step();
        AssertNumbersFollowHierarchy(world);

        // The numbers of what was there stay as they were when a copy is placed beside it: placing is
        // not a renumbering of the world.
        var neighbour = after.GetComponent<Walker>()!;
        var neighbourNumber = neighbour.HierarchyOrder;
        Copy(container.Transform);
        Assert.Equal(neighbourNumber, neighbour.HierarchyOrder);

        var steps = kind == "pool" ? 3000 : 400;
        for (var step = 0; step < steps; step++)
        {
            live.RemoveAll(o => o.IsDestroyed);
            switch (kind)
            {
                case "pool":
                    Copy(container.Transform);
                    break;
                case "parts":
                    var target = Any();
                    if (target.Transform.ChildCount == 0) Make(target);
                    AddWalker(target);
                    break;
                default:
                    switch (rng.Next(9))
                    {
                        case 0: Make(null); break;
                        case 1: Make(Any()); break;
                        case 2: AddWalker(Any()); break;
                        case 3: Copy(rng.Next(2) == 0 ? null : Any().Transform); break;
                        case 4:
                            var moved = Any();
                            var to = rng.Next(4) == 0 ? null : Any();
                            if (to is null || !to.Transform.IsChildOf(moved.Transform)) moved.Transform.SetParent(to?.Transform);
                            break;
                        case 5: Any().SetActive(rng.Next(2) == 0); break;
                        case 6: if (live.Count > 20) SceneObject.DestroyImmediate(Any()); break;
                        case 7: if (rng.Next(8) == 0) Any().Transform.SetSiblingIndex(rng.Next(3)); break;
                        default: host.Step(); break;
                    }
                    break;
            }
            if (kind != "pool" || step % 250 == 0) AssertNumbersFollowHierarchy(world);
        }
        AssertNumbersFollowHierarchy(world);

        // The frame order from numbers kept up since the last full numbering, and lists merged as
        // behaviours join them, against a fresh numbering and a full sort.
        host.Step();
        for (var i = 0; i < 24; i++)
        {
            live.RemoveAll(o => o.IsDestroyed);
            switch (i % 4)
            {
                case 0: Copy(container.Transform); break;
                case 1: Make(Any()); break;
                case 2: AddWalker(Any()); break;
                default:
                    var off = Any();
                    off.SetActive(false);
                    host.Step();
                    off.SetActive(true);
                    break;
            }
        }
        AssertNumbersFollowHierarchy(world);
        host.Step();
        Walker.Log = new();
        host.Step();
        var kept = Walker.Log;
        Walker.Log = new();
        world.HierarchyChanged();
        host.Step();
        Assert.Equal(kept, Walker.Log);
    }

    // Numbers must rise along the depth-first order of the loaded scenes, as a full numbering's do; only
    // then does sorting by them give the order a full numbering gives.
    private static void AssertNumbersFollowHierarchy(World world)
    {
        if (world.OrderIsStale) return;
        long last = long.MinValue;
        string lastName = "(start)";
        foreach (var scene in world.Scenes.LoadedScenesInOrder)
            foreach (var root in scene.RootList)
                Walk(root);

        void Walk(SceneObject o)
        {
            foreach (var c in o.Components)
                if (c is Behaviour b)
                {
                    Assert.True(b.HierarchyOrder > last, $"{o.Name} numbered {b.HierarchyOrder}, not after {lastName} ({last})");
                    last = b.HierarchyOrder;
                    lastName = o.Name;
                }
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
    }
}
