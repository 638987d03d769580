/*
 * Exercises scene objects, components, scene loading and transforms against a headless host that
 * each test creates and steps by hand. Small behaviours serve as probes: they count callbacks,
 * record their order, throw, or hold references for a copy to carry over. Some probes keep static
 * state, which outlives a test and is therefore reset before use. Tests that expect log output add
 * a capturing sink to the shared log and remove it in a finally block, so a failed assertion does
 * not leave the sink behind.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// Has a field for each case a copy must handle: an object inside the hierarchy, a transform
/// outside it, the component itself, a list of references and a plain value.
/// </summary>
public sealed class Holder : Behaviour
{
    public SceneObject? Inner;
    public Transform? Outer;
    public Holder? Self;
    public List<Transform> Parts = new();
    public int Hp = 10;
    /// <summary>
    /// Static, so it counts over all instances and must be zeroed by the test that reads it.
    /// </summary>
    public static int Created;
    protected internal override void OnCreated() => Created++;
}

/// <summary>
/// The instance is made by a scene builder during a load, out of the test's reach, so the calls go
/// to a static list.
/// </summary>
public sealed class LoadProbe : Behaviour
{
    public static List<string> Calls = new();
    protected internal override void OnCreated() => Calls.Add("created");
    protected internal override void OnFirstFrame() => Calls.Add("first");
}

public class SceneAndCopyTests
{
    [Fact]
    public void Copy_remaps_references_inside_the_hierarchy_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside").Transform;
        var template = SceneObject.CreateTemplate("unit");
        var visual = SceneObject.CreateChild(template, "visual");
        var holder = template.AddComponent<Holder>();
        holder.Inner = visual;
        holder.Outer = outside;
        holder.Self = holder;
        holder.Parts.Add(visual.Transform);
        holder.Hp = 7;
        // Zeroed just before the copy is made, so the 1 expected afterwards can only come from the
        // copy.
        Holder.Created = 0;

        Assert.Equal(0, Holder.Created);
        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(1, Holder.Created);
        var h = copy.GetComponent<Holder>()!;
        // References into the template must now lead to the matching parts of the copy, while the
        // one to the outside transform stays as it was.
        Assert.Same(copy.Transform.GetChild(0).SceneObject, h.Inner);
        Assert.Same(outside, h.Outer);
        Assert.Same(h, h.Self);
        Assert.Same(copy.Transform.GetChild(0), h.Parts[0]);
        // The list must be a new one as well. If it were shared, remapping its entries or changing
        // one holder's parts would alter the other's.
        Assert.NotSame(holder.Parts, h.Parts);
        Assert.Equal(7, h.Hp);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal("unit", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);

        var inactive = SceneObject.InstantiateInactive(template);
        Assert.False(inactive.ActiveSelf);
        // The count stays at 1 because OnCreated does not run for a copy made inactive.
        Assert.Equal(1, Holder.Created);
    }

    [Fact]
    public void Scene_loads_switch_at_frame_end_and_notify_between_created_and_first_frame()
    {
        LoadProbe.Calls = new();
        using var host = new HeadlessHost();
        host.WithScene(0, "a", _ => new SceneObject("a"))
            .WithScene(1, "b", _ => new SceneObject("b").AddComponent<LoadProbe>());
        host.LoadScene(0);
        var persistent = new SceneObject("keeper");
        // Must come before the load, which destroys the other roots of the old scene.
        SceneObject.KeepAcrossLoads(persistent);
        // Fetched now because after the switch ActiveScene leads to the new scene and the old root
        // can no longer be found through it.
        var oldRoot = SceneManager.ActiveScene.RootObjects[0];
        // Subscribed after scene 0 has loaded, so only the load of "b" is recorded.
        host.World.Scenes.SceneLoaded += (s, _) => LoadProbe.Calls.Add("loaded " + s.Name);

        // True means that the load was accepted, not that it has happened: the active scene is
        // still "a" until the step below ends.
        Assert.True(SceneManager.LoadScene(1));
        Assert.Equal("a", SceneManager.ActiveScene.Name);
        host.Step();
        Assert.Equal("b", SceneManager.ActiveScene.Name);
        Assert.True(oldRoot.IsDestroyed);
        Assert.False(persistent.IsDestroyed);
        // The switch comes at the end of the previous step, so the new scene's first frame, and
        // with it OnFirstFrame, needs one more.
        host.Step();
        Assert.Equal(new[] { "created", "loaded b", "first" }, LoadProbe.Calls);
    }

    [Fact]
    public void Unknown_build_index_logs_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            host.WithScene(0, "a", _ => { });
            host.LoadScene(0);
            // No scene has index 9. The direct call reports this with false and the async one with
            // null, so callers of the async form must check before they use the operation.
            Assert.False(SceneManager.LoadScene(9));
            Assert.Null(SceneManager.LoadSceneAsync(9));
            host.Step();
            Assert.Equal("a", SceneManager.ActiveScene.Name);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("build index 9"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_is_allowed()
    {
        using var host = new HeadlessHost();
        host.WithScene(0, "loading", _ => { }).WithScene(2, "game", _ => { });
        host.LoadScene(0);
        var op = SceneManager.LoadSceneAsync(2)!;
        // Set before any step, as the load would otherwise be free to activate as soon as it is
        // ready.
        op.AllowSceneActivation = false;
        host.Step(10);
        // Compared exactly: a load that is being held reports 0.9 itself and creeps no further,
        // however many frames pass.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("loading", SceneManager.ActiveScene.Name);
        op.AllowSceneActivation = true;
        // The loading is already done, so a single step is enough to activate the scene.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("game", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_names_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            new SceneObject("bad").AddComponent<Thrower>();
            var good = new SceneObject("good").AddComponent<Counter>();
            host.Step(3);
            // A count of 3 after three steps means that no frame was cut short for this object by
            // the exception thrown on the other one.
            Assert.Equal(3, good.Frames);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Thrower.OnUpdate") && m.Contains("'bad'"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Same_seed_gives_the_same_run()
    {
        // Each run has its own host, seeded anew, so nothing carries over from the run before. The
        // position is returned as text because the host is gone once the method returns.
        static string Run(int seed)
        {
            using var host = new HeadlessHost(seed);
            var o = new SceneObject("w").AddComponent<Wanderer>();
            host.Step(120);
            return o.Transform.Position.ToString();
        }
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void Second_component_where_only_one_is_allowed_is_refused_with_an_error()
    {
        using var host = new HeadlessHost();
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            var o = new SceneObject("x");
            var first = o.AddComponent<Single>();
            // Adding a second one gives back the first instead of null or an exception, and the
            // single logged error is for this call.
            Assert.Same(first, o.AddComponent<Single>());
            Assert.Single(o.GetComponents<Single>());
            Assert.Single(log.Messages(LogLevel.Error));
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Angles are in degrees and forward is +Z. A yaw of 90 turns it to +X, a yaw of -90 to -X, and
    /// a positive pitch tips it downwards, so 90 gives -Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void Euler_angles_turn_forward_as_expected_and_round_trip(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = Mathx.Euler(x, y, z);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(fx, f.X, 4); Assert.Equal(fy, f.Y, 4); Assert.Equal(fz, f.Z, 4);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // Compares rotations and not the three angles, since different angles can describe the
        // same rotation, above all at a pitch of 90 where yaw and roll turn about the same axis.
        Assert.True(Mathx.Angle(q, back) < 0.01f);
        // A direction alone cannot tell the roll, so the expected rotation is built with z at 0.
        Assert.True(Mathx.Angle(Mathx.LookRotation(f), Mathx.Euler(x, y, 0)) < 0.01f);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_asked_and_sets_the_changed_flag()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Mathx.Euler(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);
        // Cleared after the position is set, so the flag seen below comes from SetParent.
        child.HasChanged = false;
        child.SetParent(parent);
        Assert.True(child.HasChanged);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.Position) < 1e-4f);
        // With worldPositionStays false the local values are kept and the world placement follows
        // from the parent. The check therefore compares the world position with the parent's
        // mapping of the local one, not with a fixed point.
        child.SetParent(null, worldPositionStays: false);
        child.SetParent(parent, worldPositionStays: false);
        Assert.True(Vector3.Distance(parent.TransformPoint(child.LocalPosition), child.Position) < 1e-4f);
    }

    // The world matrix is kept between reads: each change anywhere above a transform must reach it,
    // checked against the point-by-point walk up the chain, which keeps nothing.
    public static TheoryData<string> WorldChanges() => new()
    {
        "root moves", "middle turns", "leaf scales", "leaf moves to another parent", "middle becomes a root",
        "new parent moves after the move", "template copy", "parent destroyed",
    };

    [Theory]
    [MemberData(nameof(WorldChanges))]
    public void The_kept_world_matrix_follows_every_change_above_it(string change)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var mid = SceneObject.CreateChild(root.SceneObject, "mid").Transform;
        var leaf = SceneObject.CreateChild(mid.SceneObject, "leaf").Transform;
        var other = new SceneObject("other").Transform;
        root.Position = new Vector3(3, 0, 1);
        mid.LocalPosition = new Vector3(0, 1, 0);
        mid.LocalRotation = Mathx.Euler(0, 30, 0);
        leaf.LocalPosition = new Vector3(0.5f, 0, 2);
        leaf.LocalScale = new Vector3(1, 2, 1);
        other.SetPositionAndRotation(new Vector3(-4, 0, 6), Mathx.Euler(10, 60, 0));
        // Reading the matrix makes the transform keep one. Without these two reads it would be
        // computed for the first time after the change, and a missed update would go unnoticed.
        _ = leaf.LocalToWorldMatrix;
        _ = other.LocalToWorldMatrix;

        // The copy and destroy cases replace this, as the transform to check is then reached by
        // another path.
        var checkedLeaf = leaf;
        switch (change)
        {
            case "root moves": root.Position += new Vector3(0, 0, 5); break;
            case "middle turns": mid.LocalRotation = Mathx.Euler(0, 120, 20); break;
            case "leaf scales": leaf.LocalScale = new Vector3(3, 1, 0.5f); break;
            case "leaf moves to another parent": leaf.SetParent(other, worldPositionStays: false); break;
            case "middle becomes a root": mid.SetParent(null, worldPositionStays: false); break;
            case "new parent moves after the move":
                leaf.SetParent(other, worldPositionStays: false);
                // Read again under the new parent, so that the matrix kept from there is the one
                // that the parent's next move must outdate.
                _ = leaf.LocalToWorldMatrix;
                other.Position += new Vector3(2, 1, 0);
                break;
            case "template copy":
                var copy = SceneObject.Instantiate(root.SceneObject, new Vector3(9, 0, -2), Mathx.Euler(0, 45, 0));
                // The copy repeats the root, mid, leaf chain, so the child of its first child is
                // the copied leaf.
                checkedLeaf = copy.Transform.GetChild(0).GetChild(0);
                break;
            case "parent destroyed":
                // Moved out first, so that destroying the old root does not take the leaf with it.
                leaf.SetParent(other, worldPositionStays: false);
                _ = leaf.LocalToWorldMatrix;
                SceneObject.DestroyImmediate(root.SceneObject);
                checkedLeaf = other.GetChild(0);
                // Changing the new parent after the old one is gone checks that the leaf still
                // hears of changes above it.
                other.LocalScale = new Vector3(2, 2, 2);
                break;
        }

        var m = checkedLeaf.LocalToWorldMatrix;
        // The zero point shows the translation alone, while the other two also bring in rotation
        // and scale, which differ by axis here.
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, -2, 3) })
            Assert.True(Vector3.Distance(checkedLeaf.TransformPoint(p), Vector3.Transform(p, m)) < 1e-4f, $"{change}: {p}");
    }

    [Fact]
    public void A_change_above_marks_every_transform_below_until_each_is_cleared_and_a_clear_reaches_no_one_else()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var mid = SceneObject.CreateChild(root.SceneObject, "mid").Transform;
        var leaf = SceneObject.CreateChild(mid.SceneObject, "leaf").Transform;
        var sibling = new SceneObject("sibling").Transform;
        // All flags start cleared, so any that is set later comes from the change under test and
        // not from the set-up.
        foreach (var t in new[] { root, mid, leaf, sibling }) t.HasChanged = false;

        root.Position = new Vector3(1, 0, 0);
        Assert.True(root.HasChanged);
        Assert.True(mid.HasChanged);
        Assert.True(leaf.HasChanged);
        Assert.False(sibling.HasChanged);

        // Clearing the middle leaves the leaf marked; clearing the leaf leaves the root marked.
        mid.HasChanged = false;
        Assert.False(mid.HasChanged);
        Assert.True(leaf.HasChanged);
        leaf.HasChanged = false;
        Assert.True(root.HasChanged);

        // A later change far above reaches the leaf again; one below reaches nobody above it.
        root.HasChanged = false;
        leaf.LocalScale = new Vector3(2, 2, 2);
        Assert.False(root.HasChanged);
        Assert.False(mid.HasChanged);
        Assert.True(leaf.HasChanged);
        leaf.HasChanged = false;
        // The root reaches the leaf through mid, whose own flag was cleared long before: a cleared
        // flag in between must not stop the mark.
        root.Rotation = Mathx.Euler(0, 45, 0);
        Assert.True(leaf.HasChanged);

        // Marked by hand, only that transform is marked.
        foreach (var t in new[] { root, mid, leaf }) t.HasChanged = false;
        mid.HasChanged = true;
        Assert.False(leaf.HasChanged);
        Assert.False(root.HasChanged);

        // A leaf moved away from a changed parent no longer hears of it; one that arrives has changed.
        foreach (var t in new[] { root, mid, leaf, sibling }) t.HasChanged = false;
        // The world position stays by default, yet the leaf still counts as changed because its
        // parent did.
        leaf.SetParent(sibling);
        Assert.True(leaf.HasChanged);
        leaf.HasChanged = false;
        root.Position = new Vector3(5, 0, 0);
        Assert.False(leaf.HasChanged);
        sibling.Position = new Vector3(0, 1, 0);
        Assert.True(leaf.HasChanged);
    }

    [Fact]
    public void A_cached_component_is_found_or_added_once_and_again_after_it_was_destroyed()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var user = o.AddComponent<CacheUser>();
        // Added before user.Counter is first read, so that read finds a component and has no need
        // to add one.
        var existing = o.AddComponent<Counter>();

        // An existing one is taken as it is; set-up is for one the call adds.
        Assert.Same(existing, user.Counter);
        Assert.Equal(0, existing.Frames);
        Assert.Same(existing, user.Counter);

        // The field in CacheUser still refers to the destroyed component, so the next read must
        // notice this and not hand it out again.
        Component.DestroyImmediate(existing);
        var added = user.Counter;
        Assert.NotSame(existing, added);
        // 100 comes from the set-up action. No step has run since, so OnUpdate has not added to
        // it.
        Assert.Equal(100, added.Frames);
        Assert.Single(o.GetComponents<Counter>());
        Assert.Same(added, o.GetOrAddComponent<Counter>());
    }

    private sealed class CacheUser : Behaviour
    {
        private Counter? _counter;
        /// <summary>
        /// The field is passed by reference so that the call can fill or replace it. The static
        /// lambda captures nothing, so reading the property creates no closure.
        /// </summary>
        public Counter Counter => CachedComponent(ref _counter, static c => c.Frames = 100);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;
        protected internal override void OnUpdate() => Frames++;
    }

    private sealed class Wanderer : Behaviour
    {
        /// <summary>
        /// Draws random numbers on each update, so the position after many frames depends on the
        /// whole sequence and a different seed shows in it.
        /// </summary>
        protected internal override void OnUpdate() => Transform.Position += new Vector3(RandomNumbers.InsideUnitCircle.X, 0, RandomNumbers.Value) * Time.DeltaTime;
    }

    [DisallowMultiple]
    private sealed class Single : Behaviour;
}
