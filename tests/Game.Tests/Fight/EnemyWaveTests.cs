/*
 * Runs the enemy spawner on a headless field and checks what each night brings: level, wave entry,
 * portal, enemies, win and log line. A test gives the spawner a table with Table, starts a night
 * with Night, which returns once the wave is out, and calls EndNight before starting another so
 * that the portal is down again. The night flag, night number, spawn event, win event and log
 * sinks are static, so whatever a test hooks up is unhooked afterwards. The second class needs no
 * field: it parses a wave table from JSON and checks the reported mistakes, then the balance of
 * the shipped table.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Persistence;
using Engine.Resources;
using Night;
using Progress;
using Units;
using Units.Allies;
using Units.Enemies;
using Units.Enemies.EnemySpawn;

namespace Game.Tests.Fight;

/// <summary>The wave spawner on the small field: two spawn points with their portals and a wave table of stand-in raiders.</summary>
public sealed class EnemyWaveTests : IDisposable
{
    private readonly FightFixture _f;
    private readonly CapturingSink _logs = new();
    private readonly EnemySpawner _spawner;
    /// <summary>
    /// Index 0 is the portal at x = -20 and index 1 the one at x = 20; each is a child of its spawn
    /// point, which the tests reach through Parent.
    /// </summary>
    private readonly Transform[] _portals = new Transform[2];
    /// <summary>
    /// One entry per SpawnStarted event in order of arrival, so the last element belongs to the
    /// night started most recently.
    /// </summary>
    private readonly List<(bool boss, Transform portal)> _started = new();
    /// <summary>
    /// Held in a field because Dispose must remove the same delegate that was added; a second
    /// lambda with the same body would not match, and the static event would keep this instance
    /// alive.
    /// </summary>
    private readonly Action<bool, Transform> _onStarted;

    public EnemyWaveTests()
    {
        // Called ahead of the fixture and again at the end of Dispose, because tests here write
        // stored values such as AllyCountForFight.
        Prefs.UseMemory();
        _f = new FightFixture();
        Log.AddSink(_logs);
        var points = new Transform[2];
        for (var i = 0; i < 2; i++)
        {
            var point = new SceneObject("SpawnPoint" + i);
            point.Transform.Position = new Vector3(i == 0 ? -20f : 20f, 0f, 20f);
            _portals[i] = SceneObject.CreateChild(point, "Portal").Transform;
            points[i] = point.Transform;
        }
        _spawner = new SceneObject("EnemySpawner").AddComponent<EnemySpawner>();
        _spawner.spawnPos = points;
        // Nights 1 to 3 therefore open the first portal and night 4 the second.
        _spawner.firstPoint = 3;
        _onStarted = (boss, portal) => _started.Add((boss, portal));
        EnemySpawner.SpawnStarted += _onStarted;
        // The step comes after the points, the limit and the event handler are in place, so the
        // spawner's first frame already finds them.
        _f.Host.Step();
    }

    public void Dispose()
    {
        EnemySpawner.SpawnStarted -= _onStarted;
        Log.RemoveSink(_logs);
        _f.Dispose();
        Prefs.UseMemory();
    }

    /// <summary>
    /// Builds one table entry and keeps the order of its kinds. No arguments give an entry without
    /// enemies, and a null enemy or a count of zero is passed on as it is, so that tests can feed
    /// such entries to the spawner.
    /// </summary>
    private static SpawnSettings Wave(params (Enemy? enemy, int count)[] entries)
        => new() { enemies = entries.Select(e => new Enemies { enemy = e.enemy, count = e.count }).ToArray() };

    /// <summary>
    /// Element i serves night i + 1. A night beyond the last element draws one of the entries, so a
    /// table with a single entry gives the same wave on any night.
    /// </summary>
    private void Table(params SpawnSettings[] waves) => _spawner.Settings = EnemySpawnSetting.Of(waves);

    /// <summary>Starts night <paramref name="night"/> and steps past the portal's rise, when the wave is out.</summary>
    private void Night(int night)
    {
        // The number must be set before the night is raised, because the spawner reacts inside
        // that call. The extra 0.05 seconds below carries the clock past the end of the rise, so a
        // rounded frame time cannot leave the wave one step short.
        NightData.NightCount = night;
        _f.StartNight();
        _f.Seconds(EnemySpawner.RiseSeconds + 0.05f);
    }

    /// <summary>
    /// Clears the field so that another night can start in the same test. The wait at the end
    /// covers the sink delay and the whole sinking, after which the portal is inactive.
    /// </summary>
    private void EndNight()
    {
        NightController.IsNight = false;
        NightController.RaiseNightEnded();
        // The second argument is canWin: with false, emptying the field here raises no BattleWon,
        // which keeps the win counts in the tests exact.
        foreach (var e in _spawner.Spawned) e.Die(false, false);
        _f.Seconds(EnemySpawner.SinkDelay + EnemySpawner.SinkSeconds + 0.1f);
    }

    /// <summary>
    /// Level equals the night up to night 10 and then falls behind: night 15 gives 14, night 20
    /// gives 17 and night 30 gives 24. The logged count is level + 1 on night 1, level + 2 on the
    /// rows from 2 to 15, and level + 3 on nights 20 and 30.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 4)]
    [InlineData(3, 3, 5)]
    [InlineData(4, 4, 6)]
    [InlineData(5, 5, 7)]
    [InlineData(6, 6, 8)]
    [InlineData(8, 8, 10)]
    [InlineData(10, 10, 12)]
    [InlineData(15, 14, 16)]
    [InlineData(20, 17, 20)]
    [InlineData(30, 24, 27)]
    public void The_night_sets_the_enemy_level_and_the_log_line_gives_it_with_the_logged_count(int night, int level, int logged)
    {
        // The single wave is empty, so the logged enemy count cannot come from the table or from
        // what was spawned.
        Table(Wave());
        Night(night);
        Assert.Contains($"Enemy level is {level}, Enemy count is {logged}, All Ally count is 0", _logs.Messages(LogLevel.Info));
        Assert.Equal(level, EnemySpawner.OldLevel);
        Assert.Equal(night, EnemySpawner.OldNightCount);
    }

    [Fact]
    public void Night_one_uses_the_first_entry_and_a_night_past_the_table_picks_an_entry_anew_at_every_start()
    {
        // The entries are all empty because the index alone matters here; night 5 maps to index 4,
        // the last one, and night 6 is the first that has to be drawn.
        Table(Wave(), Wave(), Wave(), Wave(), Wave());
        Night(1);
        Assert.Equal(0, _spawner.LastEntry);
        EndNight();
        Night(5);
        Assert.Equal(4, _spawner.LastEntry);
        EndNight();

        // Thirty starts of the same night must reach at least three entries. If the five are
        // equally likely, thirty draws landing on two or fewer happens about once in a hundred
        // billion runs, so chance will hardly fail this test.
        var picked = new HashSet<int>();
        for (var i = 0; i < 30; i++)
        {
            Night(6);
            picked.Add(_spawner.LastEntry);
            EndNight();
        }
        Assert.All(picked, e => Assert.InRange(e, 0, 4));
        Assert.True(picked.Count >= 3, $"a retried night past the table should not keep one entry: {string.Join(",", picked)}");
    }

    [Fact]
    public void Nights_up_to_the_first_point_open_the_first_portal_and_later_nights_the_second()
    {
        // With one entry in the table both nights bring the same raider, and the portal is the one
        // thing that differs.
        Table(Wave((_f.RaiderTemplate, 1)));
        Night(3);
        Assert.Same(_portals[0], _started[^1].portal);
        Assert.True(_portals[0].SceneObject.ActiveSelf);
        Assert.False(_portals[1].SceneObject.ActiveSelf);
        EndNight();
        Assert.False(_portals[0].SceneObject.ActiveSelf);

        Night(4);
        Assert.Same(_portals[1], _started[^1].portal);
        var enemy = Assert.Single(_spawner.Spawned);
        Assert.True(Vector3.Distance(enemy.Transform.Position, _portals[1].Parent!.Position) < 3f);
    }

    [Fact]
    public void The_portal_rises_out_of_the_ground_brings_the_wave_and_sinks_again()
    {
        Table(Wave((_f.RaiderTemplate, 3)));
        // Read before the night starts, because starting it moves the portal down to HiddenY at
        // once.
        var rest = _portals[0].LocalPosition;
        NightData.NightCount = 1;
        _f.StartNight();
        // No frame has run since StartNight, so these checks show that the portal is switched on
        // and lowered inside the event itself, while the enemies wait for the end of the rise.
        Assert.True(_portals[0].SceneObject.ActiveSelf);
        Assert.Equal(EnemySpawner.HiddenY, _portals[0].LocalPosition.Y, 3);
        Assert.Empty(_spawner.Spawned);
        _f.Seconds(EnemySpawner.RiseSeconds + 0.05f);
        Assert.Equal(rest.Y, _portals[0].LocalPosition.Y, 3);
        Assert.Equal(3, _spawner.Spawned.Count);

        // Half of the sinking has passed, so the height must lie between the two ends and at least
        // 0.1 below rest.
        _f.Seconds(EnemySpawner.SinkDelay + EnemySpawner.SinkSeconds / 2f);
        Assert.InRange(_portals[0].LocalPosition.Y, EnemySpawner.HiddenY, rest.Y - 0.1f);
        // A further full SinkSeconds covers the remaining half with time to spare. The portal must
        // then be inactive and back at its rest position, not left at HiddenY.
        _f.Seconds(EnemySpawner.SinkSeconds);
        Assert.False(_portals[0].SceneObject.ActiveSelf);
        Assert.Equal(rest, _portals[0].LocalPosition);
    }

    [Fact]
    public void A_wave_holding_a_boss_is_announced_as_a_boss_night_even_when_none_of_it_comes()
    {
        var boss = Assets.Load<SceneObject>(nameof(BossOrc))!.GetComponent<BossOrc>()!;
        Assert.True(boss.IsBoss);
        // The second wave lists the boss with a count of 0. The announcement follows what the
        // entry lists, while the spawned units follow the counts, so night 2 is a boss night with
        // a single raider.
        Table(Wave((_f.RaiderTemplate, 1)), Wave((_f.RaiderTemplate, 1), (boss, 0)));
        Night(1);
        Assert.False(_started[^1].boss);
        EndNight();
        Night(2);
        Assert.True(_started[^1].boss);
        Assert.IsType<Raider>(Assert.Single(_spawner.Spawned));
    }

    [Fact]
    public void Every_enemy_of_a_wave_shares_the_nights_level_and_stands_on_walkable_ground_near_the_portal()
    {
        // Health and damage are the content's values per level, times the night's level of 4.
        var batStats = global::Units.FighterTemplates.Stats[nameof(DarkBat)];
        var bat = Assets.Load<SceneObject>(nameof(DarkBat))!.GetComponent<DarkBat>()!;
        // Night 4 lies past this one-entry table and so draws this entry: 4 raiders and 2 bats, 6
        // units in all.
        Table(Wave((_f.RaiderTemplate, 4), (bat, 2)));
        Night(4);
        Assert.Equal(6, _spawner.Spawned.Count);
        var bats = _spawner.Spawned.OfType<DarkBat>().ToList();
        Assert.Equal(2, bats.Count);
        Assert.All(bats, b => Assert.Equal((batStats.hp * 4, batStats.hp * 4f, batStats.damage * 4f), (b.MaxHealth, b.CurrentHealth, b.Damage)));
        // The raider template starts with 100 health, and 100 times level 4 is 400.
        Assert.All(_spawner.Spawned.OfType<Raider>(), r => Assert.Equal(400, r.MaxHealth));
        Assert.All(_spawner.Spawned, e => Assert.Equal(4, e.Level));
        // Compares order as well as content: the registry must list the units in the order in
        // which the spawner made them.
        Assert.Equal(_spawner.Spawned, _f.Container.EnemyUnitsCollection.Cast<Enemy>());
        var point = _portals[1].Parent!.Position;
        foreach (var e in _spawner.Spawned)
        {
            // The search may reach 0.5 units, but the point found must be within 0.2 of the enemy,
            // so one standing beside the walkable ground fails even though a point is found.
            Assert.True(NavQuery.FindNearest(e.Transform.Position, out var hit, 0.5f, NavigationWorld.AllAreas));
            Assert.True(Vector3.Distance(hit.Position, e.Transform.Position) < 0.2f);
            // Each axis is checked by itself, so the permitted area is a square reaching 2.5 units
            // from the spawn point on every side, not a circle.
            Assert.InRange(MathF.Abs(e.Transform.Position.X - point.X), 0f, 2.5f);
            Assert.InRange(MathF.Abs(e.Transform.Position.Z - point.Z), 0f, 2.5f);
        }
    }

    [Fact]
    public void Enemies_never_appear_inside_something_that_blocks_the_ground()
    {
        var block = new SceneObject("Rock");
        block.Transform.Position = _portals[0].Parent!.Position;
        var carve = block.AddComponent<global::Navigation.CustomNavMeshObstacle>();
        // The 3 by 3 box sits on the first spawn point and blocks the middle of the area where
        // enemies may appear. CarveOnlyStationary is off so that the hole need not wait for the
        // rock to count as at rest, and the three steps let it be cut before the wave looks for
        // places.
        carve.Shape = NavObstacleShape.Box;
        carve.Size = new Vector3(3f, 3f, 3f);
        carve.Center = new Vector3(0f, 1.5f, 0f);
        carve.Carving = true;
        carve.CarveOnlyStationary = false;
        _f.Host.Step(3);
        // Twelve enemies make it unlikely that a spawner ignoring the hole would miss the rock
        // every time by luck.
        Table(Wave((_f.RaiderTemplate, 12)));
        Night(1);
        Assert.Equal(12, _spawner.Spawned.Count);
        // An enemy is clear of the rock when it is outside on at least one axis. The box reaches
        // 1.5 units from its centre, and 1.4 leaves 0.1 for rounding at the rim.
        Assert.All(_spawner.Spawned, e => Assert.True(
            MathF.Abs(e.Transform.Position.X - block.Transform.Position.X) >= 1.4f || MathF.Abs(e.Transform.Position.Z - block.Transform.Position.Z) >= 1.4f,
            $"{e.Transform.Position} is inside the rock"));
    }

    [Fact]
    public void The_last_enemy_of_the_wave_wins_the_night_and_a_wave_with_nobody_in_it_is_won_when_its_portal_closes()
    {
        var wins = 0;
        void Won() => wins++;
        UnitContainer.BattleWon += Won;
        try
        {
            // Neither kind of the second wave yields a unit, the first having no enemy and the
            // other a count of zero, so no death can win that night.
            Table(Wave((_f.RaiderTemplate, 2)), Wave((null, 3), (_f.RaiderTemplate, 0)));
            Night(1);
            _spawner.Spawned[0].TakeDamage(1e6f);
            Assert.Equal(0, wins);
            _spawner.Spawned[1].TakeDamage(1e6f);
            Assert.Equal(1, wins);
            EndNight();

            Night(2);
            // The wave is out but empty, and the count is still 1: such a night is not won at the
            // moment of spawning but by the time the portal has gone down.
            Assert.Empty(_spawner.Spawned);
            Assert.Equal(1, wins);
            _f.Seconds(EnemySpawner.SinkDelay + EnemySpawner.SinkSeconds);
            Assert.Equal(2, wins);
        }
        finally { UnitContainer.BattleWon -= Won; }
    }

    [Fact]
    public void A_retry_of_a_night_logs_the_ally_count_of_its_first_attempt_and_a_new_night_counts_afresh()
    {
        // No barrack has a squad here, so a fresh count is 0; what the first attempt stored stands in for a bigger army.
        new SceneObject("Allies").AddComponent<AlliesSpawnerController>();
        // The log must still say 0 for the first attempt, which shows that a night fought for the
        // first time counts afresh and does not read the stored 9.
        PrefsKeys.AllyCountForFight.Write(9);
        Table(Wave());
        Night(3);
        Assert.Contains("Enemy level is 3, Enemy count is 5, All Ally count is 0", _logs.Messages(LogLevel.Info));
        EndNight();

        // Starting night 3 again makes it a retry, which takes the stored 5. The log is cleared
        // first so that a line from the first attempt cannot satisfy the check; the enemy count of
        // 5 is the usual one for night 3 and has nothing to do with the allies.
        PrefsKeys.AllyCountForFight.Write(5);
        _logs.Clear();
        Night(3);
        Assert.Contains("Enemy level is 3, Enemy count is 5, All Ally count is 5", _logs.Messages(LogLevel.Info));
        EndNight();

        _logs.Clear();
        Night(4);
        Assert.Contains("Enemy level is 4, Enemy count is 6, All Ally count is 0", _logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_damaged_night_number_below_one_is_fought_as_the_first_night()
    {
        // The waves differ in size, so a single raider confirms the first entry. Night 0 taken
        // directly would give index -1 and level 0, and both must be raised to those of night 1.
        Table(Wave((_f.RaiderTemplate, 1)), Wave((_f.RaiderTemplate, 2)));
        Night(0);
        Assert.Equal(0, _spawner.LastEntry);
        Assert.Equal(1, Assert.Single(_spawner.Spawned).Level);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    public void The_preview_of_a_night_names_what_the_spawner_then_brings_and_past_the_table_what_it_may(int night)
    {
        var bat = Assets.Load<SceneObject>(nameof(DarkBat))!.GetComponent<DarkBat>()!;
        var boss = Assets.Load<SceneObject>(nameof(BossOrc))!.GetComponent<BossOrc>()!;
        // The second night holds a boss of whom none come: it is a boss night with one raider in it.
        Table(Wave((_f.RaiderTemplate, 2)), Wave((_f.RaiderTemplate, 1), (boss, 0)), Wave((_f.RaiderTemplate, 3), (bat, 1)));
        // Taken before the night starts, so it can rest on nothing but the table and the night
        // number.
        var preview = WavePreview.Of(_spawner.Settings, night);
        Night(night);

        // Groups come out in order of first appearance, so the comparison with the preview covers
        // the order of the kinds too. A kind with a count of 0 forms no group, and the preview
        // must leave it out as well.
        var came = _spawner.Spawned.GroupBy(e => e.SceneObject.Name).Select(g => (g.Key, g.Count())).ToList();
        var boughtBoss = _started[^1].boss;
        if (!preview.Random)
        {
            Assert.Equal(came, preview.Kinds.Select(k => (k.Template, k.Count)));
            Assert.Equal((preview.MinSize, preview.MaxSize), (_spawner.Spawned.Count, _spawner.Spawned.Count));
            Assert.Equal(boughtBoss, preview.Boss == BossMark.Boss);
            return;
        }
        // Past the table the entry is drawn as the night starts: the preview knows only its bounds.
        Assert.Empty(preview.Kinds);
        // The three waves have sizes 2, 1 and 4, which gives the bounds 1 and 4. One of them lists
        // a boss and two do not, hence Maybe.
        Assert.Equal((1, 4, BossMark.Maybe), (preview.MinSize, preview.MaxSize, preview.Boss));
        Assert.InRange(_spawner.Spawned.Count, preview.MinSize, preview.MaxSize);
        var drawn = _spawner.SpawnSettings[_spawner.LastEntry];
        Assert.Equal(drawn.Size, _spawner.Spawned.Count);
        Assert.Equal(drawn.HasBoss, boughtBoss);
    }

    [Fact]
    public void Kinds_are_named_by_their_title_in_the_stats_or_else_by_their_model_name_spelt_out()
    {
        var boss = Assets.Load<SceneObject>(nameof(BossOrc))!.GetComponent<BossOrc>()!;
        Assert.Equal("Orc chief", WavePreview.NameOf(boss));
        // The expected name is split at the inner capital, has its second word in lower case and
        // carries no "Enemy" ending.
        var thrower = new SceneObject("AxeThrowerEnemy").AddComponent<AxeThrower>();
        Assert.Equal("Axe thrower", WavePreview.NameOf(thrower));
    }
}

/// <summary>The wave table as authored: read through the content reader, with its mistakes reported.</summary>
public sealed class WaveTableTests : IDisposable
{
    private readonly CapturingSink _logs = new();

    public WaveTableTests()
    {
        // The templates must be registered before parsing, since the table refers to enemies by
        // name.
        global::Game.Prefabs.PrefabLibrary.RegisterAll();
        Log.AddSink(_logs);
    }

    public void Dispose() => Log.RemoveSink(_logs);

    [Fact]
    public void An_entry_naming_no_enemy_or_a_negative_count_is_reported_with_its_place_and_left_out()
    {
        // Night 2 holds four entries of which one survives, and night 3 holds a single unusable
        // one: three warnings plus one make the four expected below.
        var json = """
            { "spawnSettings": [
                { "enemies": [ { "enemy": "GruntEnemy", "count": 2 } ] },
                { "enemies": [ { "enemy": "Grunt", "count": 2 }, { "enemy": "PoorEnemy", "count": 1 }, { "enemy": "Peasant", "count": 1 }, { "enemy": "Spearman", "count": -3 } ] },
                { "enemies": [ { "enemy": "Nobody", "count": 4 } ] }
            ] }
            """;
        var table = (EnemySpawnSetting)ContentFiles.Parse(json, typeof(EnemySpawnSetting), "EnemySpawnSetting.json")!;
        var waves = table.Waves;
        // A night whose entries are all left out stays in the table as an empty wave; dropping it
        // would shift the nights after it.
        Assert.Equal(3, waves.Length);
        Assert.Equal(2, waves[0].Size);
        Assert.IsType<PoorEnemy>(Assert.Single(waves[1].enemies).enemy);
        Assert.Empty(waves[2].enemies);
        var warnings = _logs.Messages(LogLevel.Warning).Where(m => m.Contains("left out of the wave")).ToList();
        Assert.Equal(4, warnings.Count);
        // Places in the message count from one, so the first entry of waves[1] is reported as
        // night 2, entry 1.
        Assert.Contains(warnings, w => w.Contains("EnemySpawnSetting.json") && w.Contains("night 2, entry 1") && w.Contains("no enemy template"));
        Assert.Contains(warnings, w => w.Contains("night 2, entry 3"));
        Assert.Contains(warnings, w => w.Contains("night 2, entry 4") && w.Contains("-3"));
        Assert.Contains(warnings, w => w.Contains("night 3, entry 1"));
        Assert.Empty(_logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_shipped_table_covers_thirty_nights_grows_and_brings_new_kinds_a_few_nights_apart()
    {
        var provider = new JsonAssetProvider(Path.Combine(AppContext.BaseDirectory, "content"));
        var table = (EnemySpawnSetting)provider.Load(EnemySpawnSetting.AssetName, typeof(EnemySpawnSetting))!;
        var waves = table.Waves;
        // Entries that are left out cause warnings, so an empty list shows that the shipped table
        // lost none while loading.
        Assert.Empty(_logs.Messages(LogLevel.Warning));
        Assert.True(waves.Length >= 30);
        Assert.All(waves, w => Assert.True(w.Size > 0));

        // The first nights are a few weak fighters who walk, no flyers, no siege, no boss.
        for (var n = 0; n < 3; n++)
        {
            Assert.InRange(waves[n].Size, 1, 4);
            Assert.All(waves[n].enemies, e => Assert.IsAssignableFrom<Enemy>(e.enemy));
            Assert.All(waves[n].enemies, e => Assert.True(e.enemy is PoorEnemy or GruntEnemy, $"night {n + 1} brings {e.enemy!.GetType().Name}"));
        }
        // Gives the zero-based index of the first wave with such a kind, or -1 if there is none.
        // The check for at least 5 therefore demands that the kind exists and that it arrives on
        // night 6 or later.
        int First(Func<Enemy, bool> kind) => Array.FindIndex(waves, w => w.enemies.Any(e => kind(e.enemy!)));
        var flyers = First(e => e.Flies);
        var siege = First(e => e is CatapultEnemy or RushEnemy or RusherEnemy or Golem or Dragon);
        var boss = First(e => e.IsBoss);
        Assert.True(flyers >= 5 && siege >= 5 && boss >= 5);
        Assert.True(Math.Abs(flyers - siege) >= 2, "flyers and siege kinds should not arrive on the same night");
        // Every ten nights bring more than the ten before.
        for (var n = 10; n + 10 <= 30; n += 10)
            Assert.True(waves.Skip(n).Take(10).Sum(w => w.Size) > waves.Skip(n - 10).Take(10).Sum(w => w.Size));
        // The later nights mix kinds.
        Assert.All(waves.Skip(10), w => Assert.True(w.enemies.Length >= 3));
    }
}
