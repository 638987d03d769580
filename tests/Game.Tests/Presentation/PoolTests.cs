/*
 * Covers object pools, which treat an inactive element as free, and the update order and
 * AutoDisabler that work with them. Elements are copied from templates and taken back simply by
 * being switched off; there is no return call. PoolMono activates a free element it hands out,
 * while PoolUnitMono moves a unit to its target and leaves it inactive for the caller. UnitPool
 * builds on unit templates found among registered assets and in the scene. Registered assets and
 * the recorder's list are static, so tests clear them.
 */
using System.Numerics;
using Engine;
using Engine.Resources;
using Pooling;
using Pools;
using Units;

namespace Game.Tests.Presentation;

public sealed class Shot : PoolPrefab
{
    /// <summary>
    /// Counts set-up calls, so a test can tell that a copy was prepared before it was ever
    /// activated.
    /// </summary>
    public int created;
    protected override void OnCreated() => created++;
}

/// <summary>
/// Left open for Brute to derive from, which lets the tests tell an exact class match from a
/// subclass match. The kind text is carried into copies and shows which template they came from.
/// </summary>
public class Grunt : Units.Enemies.Enemy
{
    public string kind = "";
}

public sealed class Brute : Grunt;

public sealed class UpdateRecorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders so that it captures the order between objects; a test must clear it
    /// before the frame it measures.
    /// </summary>
    public static readonly List<string> Order = new();
    protected override void OnUpdate() => Order.Add(Name);
}

public sealed class Archer : Units.Enemies.Enemy;

public sealed class PoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Registered templates are held statically and would otherwise turn up in the next test's
        // unit pool.
        Assets.ClearRegistered();
        _host.Dispose();
    }

    private static T Template<T>(string name) where T : Component, new() => SceneObject.CreateTemplate(name).AddComponent<T>();

    [Fact]
    public void Pool_hands_out_inactive_copies_in_creation_order_and_takes_back_by_deactivation()
    {
        var container = new SceneObject("Shots").Transform;
        var pool = new PoolMono<Shot>(Template<Shot>("Shot"), 3, container);

        Assert.All(pool.AllElements(), e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.All(pool.AllElements(), e => Assert.Same(container, e.Transform.Parent));

        var first = pool.GetFreeElement();
        var second = pool.GetFreeElement();
        Assert.Same(pool.AllElements()[0], first);
        Assert.Same(pool.AllElements()[1], second);
        Assert.True(first.SceneObject.ActiveSelf);

        // Switching the element off is all it takes to return it. The next request then finds it
        // before the third, still unused element, because the search runs in creation order.
        first.SceneObject.SetActive(false);
        Assert.Same(first, pool.GetFreeElement());
        Assert.Equal(3, pool.AllElements().Count);
    }

    [Fact]
    public void Pool_without_a_container_puts_its_copies_at_the_scene_root()
    {
        var pool = new PoolMono<Shot>(Template<Shot>("Shot"), 1);
        Assert.Null(pool.Container);
        Assert.Null(pool.AllElements()[0].Transform.Parent);
    }

    [Fact]
    public void Exhausted_growing_pool_returns_a_new_inactive_element_that_the_next_request_activates()
    {
        var pool = new PoolMono<Shot>(Template<Shot>("Shot"), 1) { AutoExpand = true };
        var list = pool.AllElements();
        pool.GetFreeElement();

        // Growth hands back the new element still inactive, unlike a normal request. It therefore
        // counts as free, and a caller that does not activate it will see the same element given
        // out again.
        var grown = pool.GetFreeElement();
        Assert.False(grown.SceneObject.ActiveSelf);
        Assert.Equal(2, list.Count); // the list asked for earlier is the live one

        var again = pool.GetFreeElement();
        Assert.Same(grown, again);
        Assert.True(again.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Exhausted_fixed_pool_refuses_with_the_pooled_type_named()
    {
        // With no elements and AutoExpand not set, the first request already fails. The message is
        // compared in full, so changing its wording breaks this test.
        var pool = new PoolMono<Shot>(Template<Shot>("Shot"), 0);
        var e = Assert.Throws<InvalidOperationException>(() => pool.GetFreeElement());
        Assert.Equal("Ther is no free element in pool of type " + typeof(Shot), e.Message);
        Assert.Empty(pool.AllElements());
    }

    [Fact]
    public void Copies_are_set_up_when_made_so_a_caller_can_initialise_them_before_activating()
    {
        var pool = new PoolMono<Shot>(Template<Shot>("Shot"), 1) { AutoExpand = true };
        Assert.Equal(1, pool.AllElements()[0].created);
    }

    [Fact]
    public void A_destroyed_element_is_passed_over()
    {
        var pool = new PoolMono<Shot>(Template<Shot>("Shot"), 2);
        // The destroyed element keeps its slot in the list, as index 1 still finds the second one,
        // so the search itself has to skip it.
        SceneObject.DestroyImmediate(pool.AllElements()[0].SceneObject);
        Assert.Same(pool.AllElements()[1], pool.GetFreeElement());
    }

    [Fact]
    public void Unit_pool_reuses_a_free_unit_of_the_same_class_moved_and_still_inactive()
    {
        var grunt = Template<Grunt>("Grunt");
        var archer = Template<Archer>("Archer");
        // One copy is made per template, in template order, so index 0 is the grunt and index 1
        // the archer.
        var pool = new PoolUnitMono<Unit>([grunt, archer], 1) { AutoExpand = true };
        var list = pool.AllElements();
        Assert.IsType<Grunt>(list[0]);
        Assert.IsType<Archer>(list[1]);

        var target = new Vector3(4, 0, -2);
        var got = pool.GetFreeEnemy(archer, target);

        Assert.Same(list[1], got);
        Assert.Equal(target, got.Transform.Position);
        Assert.False(got.SceneObject.ActiveSelf);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Unit_pool_matches_exact_classes_and_grows_from_the_first_template_of_a_class()
    {
        var first = Template<Grunt>("GruntA");
        first.kind = "first";
        var second = Template<Grunt>("GruntB");
        second.kind = "second";
        var brute = Template<Brute>("Brute");
        // Starting at zero copies makes the first request for each class grow the pool, which
        // shows the template it copies from.
        var pool = new PoolUnitMono<Unit>([first, second, brute], 0) { AutoExpand = true };

        // The request names the second template, but the lookup goes by class and finds the first
        // Grunt template, hence the kind "first". The unit is returned inactive, so it still
        // counts as free further down.
        var fromSecond = (Grunt)pool.GetFreeEnemy(second, new Vector3(1, 0, 0));
        Assert.Equal("first", fromSecond.kind);
        Assert.Equal(new Vector3(1, 0, 0), fromSecond.Transform.Position);

        // A free grunt must not serve a request for its subclass.
        var b = pool.GetFreeEnemy(brute, Vector3.Zero);
        Assert.IsType<Brute>(b);
        // One grunt and one brute: the brute request grew the pool instead of taking the free
        // grunt.
        Assert.Equal(2, pool.AllElements().Count);

        // Two templates of one class are one kind: the free grunt serves the first template too.
        Assert.Same(fromSecond, pool.GetFreeEnemy(first, new Vector3(9, 0, 9)));
    }

    [Fact]
    public void Exhausted_fixed_unit_pool_refuses()
    {
        var archer = Template<Archer>("Archer");
        var pool = new PoolUnitMono<Unit>([archer], 1);
        // Activated by hand to use up the pool, because GetFreeEnemy never activates what it
        // returns.
        pool.AllElements()[0].SceneObject.SetActive(true);
        var e = Assert.Throws<InvalidOperationException>(() => pool.GetFreeEnemy(archer, Vector3.Zero));
        // The message names the pool's type argument, Unit, and not the class that was asked for.
        Assert.Equal("Ther is no free element in pool of type " + typeof(Unit), e.Message);
    }

    [Fact]
    public void Scene_unit_pool_takes_registered_templates_first_then_scene_units_and_keeps_two_copies_of_each()
    {
        var registered = SceneObject.CreateTemplate("GruntTemplate").AddComponent<Grunt>();
        registered.kind = "template";
        // One template is registered as an object and the other as a component, so both forms must
        // be found.
        Assets.Register("GruntTemplate", registered.SceneObject);
        var archer = Template<Archer>("ArcherTemplate");
        Assets.Register("ArcherTemplate", archer);
        var inScene = new SceneObject("PlacedGrunt").AddComponent<Grunt>();
        inScene.kind = "placed";

        var templates = UnitPool.LoadedUnitTemplates();
        Assert.Equal(3, templates.Count);
        Assert.Same(inScene, templates[^1]);

        var pool = new SceneObject("UnitPool").AddComponent<UnitPool>();
        var unit = (Grunt)UnitPool.GetUnit(inScene, new Vector3(2, 0, 2));
        // The request passes the placed grunt, yet the copy comes from the registered one: it is
        // earlier in the template list and has the same class.
        Assert.Equal("template", unit.kind);
        Assert.Same(pool.Transform, unit.Transform.Parent);
        // Three templates with two copies each give six children; asking for one unit did not add
        // another.
        Assert.Equal(6, pool.Transform.ChildCount);
    }

    [Fact]
    public void Elements_taken_in_any_order_update_in_the_order_they_sit_in_the_pool()
    {
        UpdateRecorder.Order.Clear();
        var template = SceneObject.CreateTemplate("E");
        template.AddComponent<UpdateRecorder>();
        var pool = new PoolMono<UpdateRecorder>(template.GetComponent<UpdateRecorder>()!, 3, new SceneObject("Pool").Transform);
        for (var i = 0; i < 3; i++) pool.AllElements()[i].Name = "E" + i;
        // Runs a frame while all elements are inactive, so nothing is recorded. They are then
        // activated from last to first, the reverse of the order expected from the update.
        _host.Step();
        for (var i = 2; i >= 0; i--) pool.AllElements()[i].SceneObject.SetActive(true);

        _host.Step();
        Assert.Equal(["E0", "E1", "E2"], UpdateRecorder.Order);
    }

    [Fact]
    public void A_behaviour_added_to_an_inactive_object_takes_its_place_in_the_hierarchy_once_active()
    {
        UpdateRecorder.Order.Clear();
        var first = new SceneObject("First");
        first.SetActive(false);
        new SceneObject("Second").AddComponent<UpdateRecorder>();
        // Lets Second start updating before First has a recorder at all. Ordering by time of
        // registration would then put Second first.
        _host.Step();
        first.AddComponent<UpdateRecorder>();
        first.SetActive(true);
        // Drops what Second recorded in the earlier frame, so that the list holds a single frame.
        UpdateRecorder.Order.Clear();

        _host.Step();
        Assert.Equal(["First", "Second"], UpdateRecorder.Order);
    }

    /// <summary>
    /// At 60 frames a second 0.05 s is three frames. A time of 0 still needs one frame: stepping 0
    /// frames leaves the object on, and the next step switches it off.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.05f, 3)]
    public void Auto_disabler_switches_its_object_off_on_the_frame_its_time_is_reached(float seconds, int frames)
    {
        var host = _host;
        host.FrameTime = 1f / 60f;
        var o = new SceneObject("Effect");
        o.AddComponent<AutoDisabler>().time = seconds;

        host.Step(frames - 1);
        Assert.True(o.ActiveSelf);
        host.Step();
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void Auto_disabler_counts_again_from_zero_after_it_fired()
    {
        _host.FrameTime = 0.25f;
        var o = new SceneObject("Effect");
        o.AddComponent<AutoDisabler>().time = 0.5f;
        _host.Step(2);
        Assert.False(o.ActiveSelf);

        // Two frames of 0.25 s make up the 0.5 s again. Had the timer kept its old count, the
        // object would go off after the first of them.
        o.SetActive(true);
        _host.Step();
        Assert.True(o.ActiveSelf);
        _host.Step();
        Assert.False(o.ActiveSelf);
    }
}
