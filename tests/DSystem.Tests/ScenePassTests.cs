/*
 * Exercises what the injector does to components at each scene load, to updatable systems in each
 * frame, and to its systems when it is destroyed. Tests build scene objects inside the
 * LoadFirstScene callback, so they exist before the pass runs, and keep references to inspect
 * afterwards. A second scene is registered with Host.WithScene and entered with LoadNow, which
 * starts another pass. The injector's log lines serve as evidence: one register line for the run
 * and one inject line per pass.
 */
using DSystem.Tests.Fixtures;
using DSystem.Tests.Fixtures.Dispatch;
using DSystem.Tests.Fixtures.Lookup;
using DSystem.Tests.Fixtures.Reload;
using DSystem.Tests.Fixtures.ScenePass;
using Engine;
using Engine.Resources;

namespace DSystem.Tests;

public class ScenePassTests : InjectorTestBase
{
    [Fact]
    public void Only_components_whose_class_is_marked_are_injected_with_components_found_on_active_objects_below_them()
    {
        MarkedConsumer marked = null!, inactiveProbeOwner = null!, onInactiveObject = null!;
        DerivedConsumer derived = null!;
        UnmarkedConsumer unmarked = null!;
        Probe activeProbe = null!;
        var injector = LoadFirstScene<SceneService>(() =>
        {
            // Marked has its Probe on an active child, ProbeHidden has it on an inactive child,
            // and Inactive is itself switched off with the Probe beside the consumer.
            var root = new SceneObject("Marked");
            marked = root.AddComponent<MarkedConsumer>();
            activeProbe = SceneObject.CreateChild(root, "Probe").AddComponent<Probe>();

            var second = new SceneObject("ProbeHidden");
            inactiveProbeOwner = second.AddComponent<MarkedConsumer>();
            var hidden = SceneObject.CreateChild(second, "Hidden");
            hidden.AddComponent<Probe>();
            hidden.SetActive(false);

            var inactive = new SceneObject("Inactive");
            onInactiveObject = inactive.AddComponent<MarkedConsumer>();
            inactive.AddComponent<Probe>();
            // Filled in advance so that the null asserted below proves the pass overwrote the
            // field when its search found nothing.
            onInactiveObject.Probe = activeProbe;
            inactive.SetActive(false);

            derived = new SceneObject("Derived").AddComponent<DerivedConsumer>();
            unmarked = new SceneObject("Unmarked").AddComponent<UnmarkedConsumer>();
        });

        Assert.True(injector.TryGetSystem<SceneService>(out var service));
        Assert.Same(service, marked.Service);
        Assert.Same(activeProbe, marked.Probe);
        Assert.Null(inactiveProbeOwner.Probe);
        // Registry fields are filled even on an inactive object; only the component search ignores
        // inactive ones.
        Assert.Same(service, onInactiveObject.Service);
        Assert.Null(onInactiveObject.Probe);
        Assert.Same(service, derived.Service);
        Assert.Null(unmarked.Service);
        // The four are marked, inactiveProbeOwner, onInactiveObject and derived, which gets the
        // mark from its base class. None of them asks for initialisation, hence zero.
        Assert.Contains("DSystem inject to 4 and inited 0 objects.", Infos);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Components_on_inactive_objects_are_initialised_by_their_own_enabled_switch(bool enabled, int expectedInits)
    {
        InitProbe probe = null!;
        LoadFirstScene<SceneService>(() =>
        {
            var panel = new SceneObject("Panel");
            // Switched off before the component is added, so OnCreated has not run by the time of
            // the scene pass.
            panel.SetActive(false);
            probe = panel.AddComponent<InitProbe>();
            probe.Enabled = enabled;
        });

        Assert.Equal(expectedInits, probe.Inits);
        // False in both cases: the enabled probe was initialised without having been created, and
        // the disabled one was never initialised.
        Assert.False(probe.CreatedBeforeFirstInit);
        // InitProbe has no Inject mark, so it counts as initialised but not as injected.
        Assert.Contains($"DSystem inject to 0 and inited {expectedInits} objects.", Infos);
    }

    [Fact]
    public void Active_components_are_created_before_the_scene_pass_and_initialised_once_per_load()
    {
        InitProbe probe = null!;
        LoadFirstScene<SceneService>(() => probe = new SceneObject("Probe").AddComponent<InitProbe>());

        Assert.Equal(1, probe.Inits);
        Assert.True(probe.CreatedBeforeFirstInit);
        // A further frame without a load must not start another pass.
        Host.Step();
        Assert.Equal(1, probe.Inits);
    }

    [Fact]
    public void A_settings_field_of_a_scene_component_is_left_as_authored_when_the_asset_cannot_be_loaded()
    {
        // No NotThere asset is registered, so the registry has nothing to offer for this field.
        var authored = new AbsentSettings();
        AuthoredSettingsHolder holder = null!;
        LoadFirstScene<AbsentSettings>(() =>
        {
            holder = new SceneObject("Holder").AddComponent<AuthoredSettingsHolder>();
            holder.Absent = authored;
        });

        // Unlike a component field, whose failed search writes null, a settings field keeps its
        // value when the lookup fails.
        Assert.Same(authored, holder.Absent);
    }

    [Fact]
    public void Every_load_reinjects_persistent_components_without_creating_systems_again()
    {
        PersistentProbe probe = null!;
        LoadFirstScene<CountedSystem>(() =>
        {
            var keeper = new SceneObject("Keeper");
            probe = keeper.AddComponent<PersistentProbe>();
            // Keeper has to outlive the first scene, or the second pass would have no component to
            // inject again.
            SceneObject.KeepAcrossLoads(keeper);
        });
        Host.WithScene(Second, "Second", _ => { });
        Host.Step();
        // Emptied so that a value found after the second load can only come from the second pass.
        probe.System = null;

        Host.World.Scenes.LoadNow(Second);
        Host.Step();

        // One initialisation for each of the two loads; the extra frames add none.
        Assert.Equal(2, probe.Inits);
        Assert.NotNull(probe.System);
        // The second pass hands out the existing system, and the register line below appears once
        // for the same reason.
        Assert.Equal(1, Journal.Count("CountedSystem.created"));
        Assert.Single(Infos, m => m.StartsWith("DSystem register ", StringComparison.Ordinal));
        Assert.Equal(2, ScenePasses);
    }

    [Fact]
    public void A_second_injector_destroys_its_object_before_its_first_frame_and_leaves_the_first_in_charge()
    {
        PersistentProbe probe = null!;
        var first = LoadFirstScene<CountedSystem>(() =>
        {
            var keeper = new SceneObject("Keeper");
            probe = keeper.AddComponent<PersistentProbe>();
            SceneObject.KeepAcrossLoads(keeper);
        });
        RecordingInjector duplicate = null!;
        Probe companion = null!;
        Host.WithScene(Second, "Second", _ =>
        {
            var obj = new SceneObject("SecondInjector");
            // The first injector survived the load, so this one finds the place taken as soon as
            // it joins the scene.
            duplicate = obj.AddComponent<RecordingInjector>();
            companion = SceneObject.CreateChild(obj, "Companion").AddComponent<Probe>();
        });

        Host.World.Scenes.LoadNow(Second);
        Host.Step();

        Assert.False(duplicate.FirstFrameRan);
        Assert.True(duplicate.SceneObject.IsDestroyed);
        // The child goes too: the duplicate's whole object is destroyed, not just its injector
        // component.
        Assert.True(companion.IsDestroyed);
        Assert.False(duplicate.IsConfigured);
        Assert.Same(first, MainInjector.Instance);
        Assert.False(first.SceneObject.IsDestroyed);
        // Two loads give two initialisations and two passes. A pass run by the duplicate would
        // raise both counts.
        Assert.Equal(2, probe.Inits);
        Assert.Equal(2, ScenePasses);
        Assert.Single(Infos, m => m.StartsWith("DSystem register ", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_injector_survives_loads_and_a_new_run_starts_without_one()
    {
        var injector = LoadFirstScene<CountedSystem>();
        Host.WithScene(Second, "Second", _ => { });
        Host.World.Scenes.LoadNow(Second);

        Assert.False(injector.IsDestroyed);
        // The injector was created inside the first scene but belongs to the persistent one, which
        // is why it outlives the switch.
        Assert.Same(Host.World.Scenes.PersistentScene, injector.SceneObject.Scene);
        Assert.Same(injector, MainInjector.Instance);

        // Instance is static, so a new host has to reset it, or the next run would take its own
        // injector for a duplicate.
        using var nextRun = new HeadlessHost();
        Assert.Null(MainInjector.Instance);
    }

    [Fact]
    public void Updatable_systems_are_called_once_per_frame_in_registration_order_and_a_failing_one_spares_the_rest()
    {
        LoadFirstScene<TickA>();
        // Drops whatever the load wrote, leaving only the two frames stepped below.
        Journal.Entries.Clear();

        Host.Step(2);

        // Faulty sits between A and B in registration order. It throws in both frames, giving two
        // errors, yet B still runs each time.
        Assert.Equal(["A", "B", "A", "B"], Journal.Entries);
        Assert.Equal(2, Errors.Count(e => e.Contains(nameof(Faulty), StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroying_the_injector_disposes_its_systems_only_and_ends_the_scene_passes()
    {
        // Registered so that the asset is really loaded; otherwise its missing dispose entry would
        // prove nothing.
        Assets.Register("SharedSettings", new SharedSettings());
        var injector = LoadFirstScene<TickA>();
        Host.WithScene(Second, "Second", _ => { });

        SceneObject.Destroy(injector.SceneObject);
        Host.Step();
        Host.World.Scenes.LoadNow(Second);

        Assert.Equal(1, Journal.Count("DisposableSystem.disposed"));
        // SharedSettings implements IDisposable as well, but a loaded asset is only referenced by
        // the injector and is not disposed with it.
        Assert.Equal(0, Journal.Count("SharedSettings.disposed"));
        // Only the first load counts; the second happens after the injector is gone.
        Assert.Equal(1, ScenePasses);
        // Instance keeps pointing at the destroyed injector, so a non-null value does not mean
        // that one is alive.
        Assert.Same(injector, MainInjector.Instance);
    }
}
