/*
 * Runs the barracks, their spawners and their allies inside a built game scene and checks what a
 * player would see after buying, upgrading, fighting and restarting. xUnit makes a new instance of
 * the class for each test, so each gets its own scene through the fixture and disposes it
 * afterwards. A test looks a barrack up by kind, buys it, then reads its squad through the spawner
 * that AlliesSpawnerController keeps for it. That spawner must exist before the squad is read.
 * Time moves only when a test steps the host, and night and day come from raising
 * NightController's static events by hand.
 */
using System.Numerics;
using Buildings;
using Buildings.Types;
using Coins;
using Engine;
using Engine.Resources;
using Game.Prefabs;
using Game.Tests.Scenes;
using LevelManagment;
using Night;
using Pools;
using Progress;
using Units;
using Units.Allies;
using Units.Allies.Types;
using Units.Enemies;
using WinLose;

namespace Game.Tests.Fight;

/// <summary>Barracks and their squads in the first map as the game builds it.</summary>
public sealed class AlliesTests : IDisposable
{
    private GameSceneFixture _f;

    /// <summary>
    /// The coins are written in the fixture's setUp callback, so that the tests can pay for their
    /// purchases and upgrades without earning anything first.
    /// </summary>
    public AlliesTests() => _f = new GameSceneFixture(setUp: () => PrefsKeys.PlayerCoins.Write(1_000_000));

    public void Dispose() => _f.Dispose();

    private List<T> All<T>() where T : Component
    {
        var found = new List<T>();
        _f.Host.World.FindAll(found);
        return found;
    }

    /// <summary>
    /// Single makes the lookup strict: it throws if no barrack, or more than one, has this kind.
    /// Look the barrack up again after a scene load, because an earlier reference belongs to the
    /// old scene.
    /// </summary>
    private Barrack BarrackOf(string kind) => All<Barrack>().Single(b => b.unitKind == kind);

    /// <summary>
    /// The lookup gives null for a barrack without a spawner, such as one not yet bought, so call
    /// this only after Buy or CreateSpawner.
    /// </summary>
    private static AlliesSpawner SpawnerOf(Barrack b) => AlliesSpawnerController.Instance!.SpawnerOf(b)!;

    /// <summary>
    /// ToList takes a snapshot, so a list read before a death or an upgrade can be compared with
    /// one read after it. The cast throws if a unit is not an Ally.
    /// </summary>
    private static List<Ally> Squad(Barrack b) => SpawnerOf(b).Units.Cast<Ally>().ToList();

    private Barrack Buy(string kind)
    {
        var b = BarrackOf(kind);
        b.Buy();
        _f.Host.Step();
        return b;
    }

    /// <summary>
    /// Steps before the upgrade, where Buy steps after the purchase. A frame therefore passes
    /// between successive upgrades, and callers read the result of the last one with no further
    /// frame.
    /// </summary>
    private void Upgrade(Barrack b)
    {
        _f.Host.Step();
        b.Upgrade();
    }

    /// <summary>
    /// Takes the enemy from the pool by its template and then initializes it, in that order, as the
    /// tests have no wave to bring enemies out.
    /// </summary>
    private Enemy Grunt(Vector3 at)
    {
        var template = Assets.Load<SceneObject>("GruntEnemy")!.GetComponent<Unit>()!;
        var e = (Enemy)UnitPool.GetUnit(template, at);
        e.Initialization();
        return e;
    }

    /// <summary>
    /// The flag changes before the event is raised, so a handler that reads IsNight already sees
    /// the new state. EndNight keeps the same order.
    /// </summary>
    private static void StartNight()
    {
        NightController.IsNight = true;
        NightController.RaiseNightStarted();
    }

    private static void EndNight()
    {
        NightController.IsNight = false;
        NightController.RaiseNightEnded();
        NightController.RaiseDayStarted();
    }

    /// <summary>
    /// The rows fit a base of one or two units plus one for each full everyXOne shown levels.
    /// SwordMan with 2 has base 2: level 1 gives 2, levels 2 and 3 give 3, level 4 gives 4.
    /// </summary>
    public static TheoryData<string, int, int, int> Counts => new()
    {
        // kind, everyXOne, shown level, units
        { "SwordMan", 2, 1, 2 }, { "SwordMan", 2, 2, 3 }, { "SwordMan", 2, 3, 3 }, { "SwordMan", 2, 4, 4 },
        { "Peasant", 3, 1, 1 }, { "Peasant", 3, 2, 1 }, { "Peasant", 3, 3, 2 }, { "Peasant", 3, 6, 3 },
        { "Archer", 1, 1, 2 }, { "Archer", 1, 5, 6 },
        // From eleven levels per unit on, the margin adds the unit one level early.
        { "Mage", 11, 9, 1 }, { "Mage", 11, 10, 2 }, { "Mage", 11, 11, 2 }, { "Cavalry", 11, 10, 3 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_barrack_counts_its_units_by_its_shown_level_and_the_next_upgrade_shows_what_it_adds(string kind, int every, int shown, int units)
    {
        var b = BarrackOf(kind);
        b.everyXOne = every;
        // Shown level 1 is minLevel itself, hence the minus one.
        b.Data.Level = b.minLevel + shown - 1;
        Assert.Equal(units, b.UnitCount);
        b.Data.Level += 1;
        var after = b.UnitCount;
        // The level is put back before NextUnitCount is read, so the forecast is made from the
        // lower level and compared with the count really reached one level up.
        b.Data.Level -= 1;
        Assert.Equal(after, b.NextUnitCount);
        Assert.InRange(b.NextUnitCount - b.UnitCount, 0, 1);
    }

    [Fact]
    public void A_bought_barrack_spawns_its_squad_around_its_own_home_points_and_registers_it()
    {
        var spawned = new List<Barrack>();
        void OnSpawned(Barrack b) => spawned.Add(b);
        // The event is static and outlives the scene, so the handler must come off in the finally
        // block even when an assertion fails.
        AlliesSpawnerController.Spawned += OnSpawned;
        try
        {
            var swords = Buy("SwordMan");
            var archers = Buy("Archer");
            Assert.Equal([swords, archers], spawned);
            var squad = Squad(swords);
            Assert.Equal(swords.UnitCount, squad.Count);
            Assert.Equal(2, squad.Count);
            Assert.All(squad, a => Assert.IsType<SwordMan>(a));
            Assert.Single(Squad(archers), a => a is Archer);
            Assert.All(squad, a => Assert.Contains(a, UnitContainer.Instance!.Allies));
            // The barrack's demo visual is the scene object of the first squad member, not a
            // separate model.
            Assert.Same(squad[0].SceneObject, swords.DemoVisual);

            // Homes are the barrack's own points, taken in turn, not another barrack's.
            var points = All<AlliesPoint>().Single(p => p.barrackId == swords.Data._id).points.Select(t => t.Position).ToList();
            Assert.All(squad, a => Assert.Contains(a.Home, points));
            Assert.NotEqual(squad[0].Home, squad[1].Home);

            // By day they wander near home, not at the hall.
            _f.Host.StepSeconds(6f);
            Assert.All(squad, a => Assert.True(a.IsWandering));
            // The extra 1 is tolerance beyond the wander radius.
            Assert.All(squad, a => Assert.InRange(Vector3.Distance(a.Transform.Position, a.Home), 0f, a.maxRadius + 1f));
            Assert.Equal(3, AlliesSpawnerController.Instance!.AllyCount(true));
        }
        finally { AlliesSpawnerController.Spawned -= OnSpawned; }
    }

    /// <summary>
    /// Peasants at shown levels 1, 2, 3 and 4 number 1, 1, 2 and 2. The upgrades to 2 and 4 thus
    /// raise stats only, and the one to 3 also brings a recruit, which must match the ally already
    /// there.
    /// </summary>
    [Fact]
    public void An_upgrade_adds_one_ally_only_when_the_count_rises_and_every_ally_takes_the_new_stats()
    {
        var peasants = Buy("Peasant"); // one more every third level
        var first = Squad(peasants).Single();
        var hp = first.MaxHealth;
        Upgrade(peasants);
        Assert.Single(Squad(peasants));
        Assert.True(first.MaxHealth > hp);
        Assert.Equal(first.MaxHealth, (int)peasants.StatsInfo.StatsValues![StatsInfo.HitPoints]);
        Assert.Equal(["Health", "Damage", "Attack Range", "Speed"], peasants.StatsInfo.StatsNames);

        Upgrade(peasants);
        var squad = Squad(peasants);
        Assert.Equal(2, squad.Count);
        Assert.All(squad, a => Assert.Equal(first.MaxHealth, a.MaxHealth));
        Assert.Equal(first.Damage, squad[1].Damage);
        Upgrade(peasants);
        Assert.Equal(2, Squad(peasants).Count);
    }

    [Fact]
    public void Closing_a_result_panel_replaces_the_fallen_from_the_pool_and_heals_the_living()
    {
        var swords = Buy("SwordMan");
        for (var i = 0; i < 9; i++) Upgrade(swords); // shown level 10: five swordsmen
        var squad = Squad(swords);
        Assert.Equal(5, squad.Count);
        squad[0].Die(true, true);
        squad[1].Die(false, true);
        squad[2].TakeDamage(10f);
        // The spawner's count still says five with two dead: it does not drop with deaths, unlike
        // the number of living allies.
        Assert.Equal(5, SpawnerOf(swords).CurrentUnitCount);
        // Waits until the death time has run out before the panel closes, so that the fallen have
        // finished dying when replacements are drawn.
        _f.Host.StepSeconds(Unit.DeathSeconds + 0.5f);

        LosePanelUI.RaiseClosed();
        var after = Squad(swords);
        Assert.Equal(5, after.Count);
        Assert.All(after, a => Assert.False(a.IsDead));
        Assert.All(after, a => Assert.Equal(a.MaxHealth, a.CurrentHealth));
        Assert.Contains(squad[2], after);
        // The two recruits are pooled units back at the barrack.
        var fresh = after.Except(squad.Skip(2)).ToList();
        // Only the three survivors are excluded from the new squad. A recruit may be the same
        // pooled object as one of the fallen, so excluding the whole old squad could find fewer
        // than two.
        Assert.Equal(2, fresh.Count);
        Assert.All(fresh, a => Assert.InRange(Vector3.Distance(a.Transform.Position, swords.Transform.Position), 0f, 6f));
        Assert.All(fresh, a => Assert.Contains(a, UnitContainer.Instance!.Allies));
    }

    [Fact]
    public void Allies_leave_their_wander_for_an_enemy_at_night_and_go_home_when_the_day_comes()
    {
        var swords = Buy("SwordMan");
        _f.Host.StepSeconds(1f);
        var squad = Squad(swords);
        Assert.All(squad, a => Assert.True(a.IsWandering));

        var grunt = Grunt(squad[0].Home + new Vector3(3f, 0f, 0f));
        StartNight();
        _f.Host.StepSeconds(0.5f);
        Assert.All(squad, a => Assert.False(a.IsWandering));
        Assert.All(squad, a => Assert.Same(grunt, a.TargetOpponent));

        // The enemy falls: with nothing else in reach they wander again, still at night.
        grunt.Die(false, true);
        _f.Host.StepSeconds(0.5f);
        Assert.All(squad, a => Assert.True(a.IsWandering));

        squad[0].TakeDamage(20f);
        EndNight();
        // Read with no step after EndNight, so the healing has to happen within the raised events
        // themselves.
        Assert.Equal(squad[0].MaxHealth, squad[0].CurrentHealth);
        // Gives the allies time to walk back from wherever the fight left them.
        _f.Host.StepSeconds(8f);
        Assert.All(squad, a => Assert.InRange(Vector3.Distance(a.Transform.Position, a.Home), 0f, a.maxRadius + 1f));
    }

    [Fact]
    public void An_ally_takes_no_target_when_its_nearest_enemy_is_off_the_walkable_ground()
    {
        var archers = Buy("Archer");
        var archer = Squad(archers).Single();
        _f.Host.StepSeconds(0.5f);
        var at = archer.Transform.Position;
        var grunt = Grunt(at + new Vector3(9f, 0f, 0f));
        var batTemplate = Assets.Load<SceneObject>("DarkBat")!.GetComponent<Unit>()!;
        var bat = (Enemy)UnitPool.GetUnit(batTemplate, at);
        bat.Initialization();
        // The agent is switched off before the bat is moved, leaving it off the walkable ground.
        // At 3 up and 0.5 aside it is about 3.04 from the archer, much nearer than the grunt at 9.
        bat.NavAgent!.Enabled = false;
        bat.Transform.Position = at + new Vector3(0f, 3f, 0.5f);
        StartNight();
        _f.Host.StepSeconds(0.3f);
        // The archer does not fall back to the grunt, the second nearest. Once the bat is dead the
        // grunt is taken, which shows it was a possible target.
        Assert.Null(archer.TargetOpponent);

        bat.Die(false, true);
        _f.Host.StepSeconds(0.5f);
        Assert.Same(grunt, archer.TargetOpponent);
    }

    /// <summary>
    /// In the first four rows the body cycles through three and the weapon advances when it wraps:
    /// 2 above gives body 2, weapon 0, and 3 above gives body 0, weapon 1. At 22 the body is still
    /// 22 mod 3 = 1, but the weapon is 5 rather than 22 / 3 = 7, so plain division does not hold
    /// for higher levels.
    /// </summary>
    public static TheoryData<int, int, int> Looks => new()
    {
        // levels above the barrack's first, body, weapon (three bodies)
        { 0, 0, 0 }, { 2, 2, 0 }, { 3, 0, 1 }, { 7, 1, 2 }, { 22, 1, 5 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_kind_shows_the_body_weapon_and_followers_of_its_barrack_level(int above, int body, int weapon)
    {
        // Levels are set before any spawner is created, so the units come out already at the level
        // under test. Setting Bought and calling CreateSpawner directly skips the purchase.
        foreach (var kind in new[] { "SwordMan", "Cavalry", "Archer" })
            BarrackOf(kind).Data.Level = BarrackOf(kind).minLevel + above;
        foreach (var kind in new[] { "SwordMan", "Cavalry", "Archer" })
        {
            var b = BarrackOf(kind);
            b.Data.Bought = true;
            AlliesSpawnerController.Instance!.CreateSpawner(b);
        }
        // Assert.Single returns the matching element, so this both demands exactly one active
        // object in the set and yields its index.
        static int Shown(SceneObject[] set) => Assert.Single(set.Select((o, i) => (o, i)), x => x.o.ActiveSelf).i;

        var sword = (SwordMan)Squad(BarrackOf("SwordMan"))[0];
        Assert.Equal(body, Shown(sword.bodies));
        Assert.Equal(weapon, Shown(sword.weapons));
        Assert.Equal(weapon, Shown(sword.shields));

        var rider = (Cavalry)Squad(BarrackOf("Cavalry"))[0];
        Assert.Equal(body, Shown(rider.heads));
        Assert.Equal(weapon, Shown(rider.shields));

        var archer = (Archer)Squad(BarrackOf("Archer"))[0];
        // An archer's weapon step is checked through its animator controller, and its body is not
        // checked here.
        Assert.Same(archer.controllers[weapon], archer.characterAnim!.Controller);
    }

    [Fact]
    public void Every_barrack_of_the_content_has_a_template_with_models_for_its_whole_level_range_and_a_short_one_is_reported()
    {
        foreach (var b in All<Barrack>())
        {
            var ally = Assert.IsAssignableFrom<Ally>(b.UnitPrefab);
            Assert.Null(ally.LookProblem(b.minLevel, b.maxLevel));
        }
        Assert.DoesNotContain(_f.Logs.Entries, e => e.Message.Contains("weapon models"));

        var sword = (SwordMan)Assets.Load<SceneObject>("SwordMan")!.GetComponent<Unit>()!;
        Assert.Equal("ally \"SwordMan\" has 7 weapon models; levels 1 to 40 with 3 bodies need 11", sword.LookProblem(1, 40));
        var kept = sword.shields;
        // The template is a loaded asset that others may share, so the full array is restored in
        // the finally block. The range makes a new array and leaves kept whole.
        sword.shields = kept[..3];
        try { Assert.Equal("ally \"SwordMan\" has 3 shield models for its 7 weapon models", sword.LookProblem(1, 25)); }
        finally { sword.shields = kept; }
    }

    [Fact]
    public void A_restart_keeps_every_bought_barracks_squad_size()
    {
        var swords = Buy("SwordMan");
        for (var i = 0; i < 4; i++) Upgrade(swords);
        var mages = Buy("Mage");
        var sizes = new[] { Squad(swords).Count, Squad(mages).Count };
        // Four upgrades bring the swordsmen to shown level 5 and a squad of three; the mage
        // barrack starts with one.
        Assert.Equal([3, 1], sizes);
        Assert.Equal(4, AlliesSpawnerController.Instance!.AllyCount(true));

        _f.Host.World.Scenes.LoadNow(global::Game.Scenes.GameScenes.Main);
        // Barracks start only after StartDelayFrames, so reading the squads sooner would find no
        // spawners yet.
        _f.Host.Step(Barrack.StartDelayFrames + 2);
        Assert.Equal(sizes, new[] { Squad(BarrackOf("SwordMan")).Count, Squad(BarrackOf("Mage")).Count });
        Assert.DoesNotContain(All<Barrack>(), b => !b.Bought && AlliesSpawnerController.Instance!.SpawnerOf(b) is not null);
        // A retry of the night logs the count of its first attempt.
        Assert.Equal(4, AlliesSpawnerController.Instance!.AllyCount(false));
    }
}
