/*
 * Loads one scene with an injector that scans a single fixture namespace, then checks which
 * systems and assets the registry holds and how fields were filled. The type argument of
 * LoadFirstScene picks the namespace, so every marked type in it takes part, not just the named
 * one. Registration happens during that load, so assets have to be registered before it. xUnit
 * builds a new instance of the class per test, and the base constructor then empties the journal
 * and the registered assets.
 */
using DSystem.Tests.Fixtures;
using DSystem.Tests.Fixtures.Inheritance;
using DSystem.Tests.Fixtures.Lookup;
using DSystem.Tests.Fixtures.OnDemand;
using DSystem.Tests.Fixtures.Ordering;
using DSystem.Tests.Fixtures.OutsideScan;
using Engine;
using Engine.Resources;

namespace DSystem.Tests;

public class RegistryTests : InjectorTestBase
{
    [Fact]
    public void Systems_are_created_by_order_then_by_the_modules_type_order_and_counted_apart_from_assets()
    {
        // Without this the asset lookup would fail with a warning and the summary could not report
        // one scriptable object.
        Assets.Register("OrderingSettings", new OrderingSettings());

        var injector = LoadFirstScene<FirstSystem>();

        // Late is declared first but has the highest order; the abstract marked base is skipped, its subclass is not.
        Assert.Equal(["Earliest", "First", "Second", "Inherits", "Late"], Journal.Entries);
        Assert.False(injector.IsRegistered(typeof(MarkedBase)));
        // The five systems are the five journal entries; OrderingSettings is the one asset, and
        // MarkedBase counts as neither.
        Assert.Contains("DSystem register 5 systems and 1 scriptable objects.", Infos);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_later_system_is_created_while_an_earlier_one_is_injected_and_before_its_initialisation()
    {
        var injector = LoadFirstScene<Needer>();

        // Needer is created first, and filling its _needed field requests Needed, which is created
        // and initialised in full before Needer's own Initialize runs. Only four entries are
        // compared because Left, Right and BothInitialisers share the namespace and journal as
        // well.
        var expectedPrefix = new[] { "Needer.created", "Needed.created", "Needed.init", "Needer.init" };
        Assert.Equal(expectedPrefix, Journal.Entries.Take(4));
        // Needed is marked too, so its own turn in the registration comes after the on-demand
        // request; it must then be found, not built again.
        Assert.Equal(1, Journal.Count("Needed.created"));
        Assert.True(injector.TryGetSystem<Needer>(out var needer));
        Assert.True(injector.TryGetSystem<Needed>(out var needed));
        Assert.Same(needed, needer.SeenAtInitialize);
    }

    [Fact]
    public void A_system_that_also_asks_for_post_injection_initialisation_gets_it_before_its_own_initialisation()
    {
        LoadFirstScene<BothInitialisers>();

        // Filtered by prefix because the other systems of this namespace write to the same
        // journal.
        Assert.Equal(
            ["BothInitialisers.afterInjection", "BothInitialisers.initialize"],
            Journal.Entries.Where(e => e.StartsWith("BothInitialisers.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Systems_that_refer_to_each_other_both_receive_the_one_instance_of_the_other()
    {
        var injector = LoadFirstScene<Left>();

        Assert.True(injector.TryGetSystem<Left>(out var left));
        Assert.True(injector.TryGetSystem<Right>(out var right));
        // Creating Right for Left's field makes Right ask for Left in turn. That works only if
        // Left can already be found in the registry before its own fields are filled; otherwise
        // the cycle would build a second Left or never end.
        Assert.Same(right, left.Other);
        Assert.Same(left, right.Other);
        Assert.Equal(1, Journal.Count("Left.created"));
        Assert.Equal(1, Journal.Count("Right.created"));
    }

    [Fact]
    public void Inherited_fields_are_filled_from_the_registry_but_never_create_a_system_on_demand()
    {
        var injector = LoadFirstScene<Inheritor>();

        Assert.True(injector.TryGetSystem<Provided>(out var provided));
        Assert.True(injector.TryGetSystem<LateProvided>(out var late));
        Assert.True(injector.TryGetSystem<Inheritor>(out var inheritor));
        Assert.True(injector.TryGetSystem<OwnDeclarer>(out var own));

        Assert.Same(provided, inheritor.FromBaseRegistered);
        Assert.Same(provided, inheritor.OwnRegistered);
        // LateProvided has order 1, so it does not exist yet when the order-0 Inheritor is
        // injected, and an inherited field does not create it. OwnDeclarer comes next and declares
        // its field itself, which does create it. The fixture must keep Inheritor ahead of
        // OwnDeclarer, or the system would already be there.
        Assert.Null(inheritor.FromBaseNotYetRegistered);
        Assert.Same(late, own.Own);
        Assert.Null(own.Unmarked);
        // The static field carries the attribute and still stays null: only instance fields are
        // filled.
        Assert.Null(OwnDeclarer.StaticField);
        Assert.Equal(1, Journal.Count("LateProvided.created"));
    }

    [Fact]
    public void A_missing_settings_asset_warns_stays_unregistered_and_every_later_request_tries_again()
    {
        var present = new PresentSettings();
        // Only PresentSettings is registered; NotThere is left out on purpose so that its lookup
        // fails.
        Assets.Register("PresentSettings", present);

        var injector = LoadFirstScene<WantsSettings>();

        const string warning = "No find NotThere of type AbsentSettings scriptable instance!";
        // Once at its own registration, once for the system field that asked for it on demand.
        Assert.Equal(2, Warnings.Count(w => w == warning));
        Assert.False(injector.IsRegistered(typeof(AbsentSettings)));
        Assert.True(injector.TryGetSystem<WantsSettings>(out var wants));
        Assert.Null(wants.Absent);
        Assert.Same(present, wants.Present);

        // The failure is not remembered: this direct request looks the asset up again and adds the
        // third warning.
        Assert.False(injector.TryGetSystem<AbsentSettings>(out _));
        Assert.Equal(3, Warnings.Count(w => w == warning));
    }

    [Fact]
    public void A_loaded_settings_asset_is_only_referenced_never_injected_or_initialised()
    {
        var present = new PresentSettings();
        Assets.Register("PresentSettings", present);

        LoadFirstScene<WantsSettings>();

        // LookupService is registered in this scenario, so a null here shows the asset was
        // skipped, not that the service was missing.
        Assert.Null(present.Service);
        Assert.Equal(0, present.Initialized);
        // The two systems are LookupService and WantsSettings. AbsentSettings could not be loaded
        // and is not counted.
        Assert.Contains("DSystem register 2 systems and 1 scriptable objects.", Infos);
    }

    [Fact]
    public void A_type_neither_registered_nor_marked_yields_nothing_and_says_why()
    {
        var injector = LoadFirstScene<WantsSettings>();

        Assert.True(injector.TryGetSystem<WantsSettings>(out var wants));
        Assert.Null(wants.Unknown);
        Assert.False(injector.TryGetSystem(typeof(NotMarked), out var system));
        Assert.Null(system);
        // One error comes from filling the Unknown field during the load, the other from the
        // direct request above.
        Assert.Equal(2, Errors.Count(e => e.Contains(typeof(NotMarked).FullName!, StringComparison.Ordinal) && e.Contains("neither registered nor marked", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void RegistryInjection_fills_from_the_registry_creates_on_demand_only_for_systems_and_initialises(bool isSystem, bool createsOnDemand)
    {
        // OnlyOnDemand lies outside the scanned namespace, so it cannot be registered by the load
        // and any instance must come from the RegistryInjection call.
        var injector = LoadFirstScene<LookupService>();
        var pooled = new Pooled();

        injector.RegistryInjection(pooled, isSystem);

        Assert.True(injector.TryGetSystem<LookupService>(out var service));
        Assert.Same(service, pooled.Service);
        // With isSystem false the field stays null and the type unregistered; with true the system
        // is created and registered. The Service field is filled in both cases, since
        // LookupService exists already.
        Assert.Equal(createsOnDemand, pooled.OnDemand is not null);
        Assert.Equal(createsOnDemand, injector.IsRegistered(typeof(OnlyOnDemand)));
        Assert.Equal(1, pooled.Initialized);
    }

    [Fact]
    public void TryGetSystem_creates_a_marked_type_once_on_demand()
    {
        var injector = LoadFirstScene<LookupService>();

        Assert.True(injector.TryGetSystem<OnlyOnDemand>(out var first));
        Assert.True(injector.TryGetSystem<OnlyOnDemand>(out var again));

        // The first request registers what it creates, so the second returns the same instance and
        // the constructor runs once.
        Assert.Same(first, again);
        Assert.Equal(1, Journal.Count("OnlyOnDemand.created"));
    }

    [Fact]
    public void Injecting_an_object_under_a_type_it_does_not_have_is_refused_with_an_error()
    {
        var injector = LoadFirstScene<LookupService>();
        // Loading this namespace already logs an error for the unmarked NotMarked field, so the
        // test compares against a count taken beforehand.
        var before = Errors.Count();

        // A LookupService is not a Pooled; the mismatch is reported as one logged error and no
        // exception reaches the caller.
        injector.Inject(typeof(Pooled), new LookupService(), systemInjection: true);

        Assert.Equal(before + 1, Errors.Count());
    }

    [Fact]
    public void An_unknown_module_registers_nothing_and_says_which_module()
    {
        MainInjector? injector = null;
        Host.WithScene(First, "First", _ => injector = MainInjector.Create("No.Such.Module"));
        Host.LoadScene(First);

        // The injector still finishes its setup and reports zero counts, so a wrong module name
        // shows up only in the error log.
        Assert.True(injector!.IsConfigured);
        Assert.Contains(Errors, e => e.Contains("No.Such.Module", StringComparison.Ordinal));
        Assert.Contains("DSystem register 0 systems and 0 scriptable objects.", Infos);
    }
}
