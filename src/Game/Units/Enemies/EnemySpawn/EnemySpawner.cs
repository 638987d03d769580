using System.Globalization;
using System.Numerics;
using DSystem.Attributes;
using Engine;
using Engine.Navigation;
using Engine.Resources;
using Engine.Tweening;
using LevelManagment;
using Night;
using Pools;
using Progress;
using Units.Allies;

namespace Units.Enemies.EnemySpawn;

/// <summary>
/// Brings the night's wave out of a portal: picks the night's entry of the wave table, works out the
/// night's enemy level, raises the portal out of the ground, brings the enemies from the unit pool
/// around it and lowers the portal again. The wave's last enemy to fall wins the night; a wave with
/// nobody in it is won once its portal has closed.
/// </summary>
[Inject]
public class EnemySpawner : Behaviour
{
    public const string LogFormat = "Enemy level is {0}, Enemy count is {1}, All Ally count is {2}";
    public const float RiseSeconds = 0.5f, SinkDelay = 2f, SinkSeconds = 0.5f, HiddenY = -1.2f;
    /// <summary>Half the side of the square around the portal that a wave's enemies appear in.</summary>
    public const float Scatter = 2f;
    /// <summary>How far from its drawn place an enemy may be put to stand on walkable ground.</summary>
    public const float SampleDistance = 8f;

    /// <summary>The spawn points, each with its portal as its first child; only the first two are used. Empty: the level's portals, in layout order.</summary>
    public Transform[] spawnPos = [];
    /// <summary>Nights up to this number open the first portal, later nights the second.</summary>
    public int firstPoint = 10;

    [Inject] private EnemySpawnSetting? _settings;

    /// <summary>A wave starts to come out: whether it holds a boss, and the portal it comes from.</summary>
    public static event Action<bool, Transform>? SpawnStarted;

    /// <summary>The last night number a wave was started for: a second start of it is a retry after a loss.</summary>
    public static int OldNightCount
    {
        get => PrefsKeys.OldNightCount.Read();
        set => PrefsKeys.OldNightCount.Write(value);
    }

    /// <summary>The enemy level of the last wave.</summary>
    public static int OldLevel
    {
        get => PrefsKeys.OldLevel.Read();
        set => PrefsKeys.OldLevel.Write(value);
    }

    /// <summary>The wave table, faulty entries left out.</summary>
    public SpawnSettings[] SpawnSettings => Settings?.Waves ?? [];

    /// <summary>The wave table in use: the injected one, else the content file (a scene opened without the loading scene has no injector).</summary>
    public EnemySpawnSetting? Settings
    {
        get => _settings ??= Assets.Load<EnemySpawnSetting>(EnemySpawnSetting.AssetName);
        set => _settings = value;
    }

    /// <summary>The enemies the last wave brought, in the order they came out.</summary>
    public IReadOnlyList<Enemy> Spawned => _spawned;

    /// <summary>The entry index the last wave used.</summary>
    public int LastEntry { get; private set; } = -1;

    [DoNotCopy] private readonly List<Enemy> _spawned = new();
    [DoNotCopy] private Action? _spawn;

    protected override void OnCreated()
    {
        _spawn = Spawn;
        NightController.NightStarted += _spawn;
    }

    protected override void OnDestroyed() => NightController.NightStarted -= _spawn;

    // The level builds its portals when the scene's objects are made; by the first frame they stand.
    // A portal is out only while a wave comes through it.
    protected override void OnFirstFrame()
    {
        ResolveSpawnPoints();
        foreach (var point in spawnPos)
            if (PortalOf(point) is { } portal && !NightController.IsNight) Open(point, portal, false);
    }

    /// <summary>⌊2 × n^0.75 − 1⌋ in single precision: the level every enemy of night <paramref name="night"/> is spawned at.</summary>
    public static int EnemyLevel(int night) => (int)MathF.Floor(2f * MathF.Pow(Math.Max(night, 1), 0.75f) - 1f);

    /// <summary>⌊2.6 × n^0.69⌋: the enemy figure the wave's log line gives (the wave's real size is its entries' counts).</summary>
    public static int LoggedCount(int night) => (int)MathF.Floor(2.6f * MathF.Pow(Math.Max(night, 1), 0.69f));

    /// <summary>Starts the wave of the current night.</summary>
    public void Spawn()
    {
        // A night number below 1 only comes from a damaged store; it is fought as the first night.
        var n = Math.Max(1, NightData.NightCount);
        var firstTime = OldNightCount != n;
        if (firstTime) OldNightCount = n;

        var waves = SpawnSettings;
        var index = EnemySpawnSetting.FixedEntry(waves.Length, n) ?? RandomNumbers.Range(0, waves.Length);
        LastEntry = waves.Length == 0 ? -1 : index;
        var wave = LastEntry < 0 ? null : waves[index];

        var level = EnemyLevel(n);
        OldLevel = level;
        Log.Info(string.Format(CultureInfo.InvariantCulture, LogFormat, level, LoggedCount(n), AllyCount(firstTime)), this);

        var counts = new int[wave?.enemies.Length ?? 0];
        for (var i = 0; i < counts.Length; i++) counts[i] = Math.Max(0, wave!.enemies[i].count);

        var point = PointFor(n);
        var portal = PortalOf(point);
        var at = point.Position;
        _spawned.Clear();

        if (portal is null)
        {
            SpawnStarted?.Invoke(wave?.HasBoss ?? false, point);
            SpawnWave(wave, counts, at, level);
            if (_spawned.Count == 0) WinEmptyNight();
            return;
        }
        portal.KillTweens();
        Open(point, portal, true);
        var start = portal.LocalPosition;
        SpawnStarted?.Invoke(wave?.HasBoss ?? false, portal);
        var hidden = start with { Y = HiddenY };
        portal.LocalPosition = hidden;
        portal.TweenLocalMove(start, RiseSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            SpawnWave(wave, counts, at, level);
            portal.TweenLocalMove(hidden, SinkSeconds).SetDelay(SinkDelay).OnComplete(() =>
            {
                Open(point, portal, false);
                portal.LocalPosition = start;
                // Nobody came through: the night is won once the portal has closed.
                if (_spawned.Count == 0) WinEmptyNight();
            });
        });
    }

    /// <summary>The spawn point of night <paramref name="night"/>: the first up to <see cref="firstPoint"/>, the second after (a level with one portal uses it every night).</summary>
    public Transform PointFor(int night)
    {
        ResolveSpawnPoints();
        if (spawnPos.Length == 0) return Transform;
        return spawnPos.Length > 1 && night - 1 >= firstPoint ? spawnPos[1] : spawnPos[0];
    }

    private void SpawnWave(SpawnSettings? wave, int[] counts, Vector3 at, int level)
    {
        // A night lost while the portal rose brings nobody.
        if (wave is null || !NightController.IsNight) return;
        for (var i = 0; i < counts.Length; i++)
        {
            var template = wave.enemies[i].enemy;
            if (template is null) continue;
            for (var k = 0; k < counts[i]; k++)
            {
                var unit = UnitPool.GetUnit(template, SpawnPoint(at));
                if (unit is not Enemy enemy) continue;
                enemy.SetLevel(level);
                enemy.Initialization();
                _spawned.Add(enemy);
            }
        }
    }

    private static void WinEmptyNight()
    {
        // Enemies brought in by other means (a debug fight, a benchmark) are fought to the last.
        if (NightController.IsNight && UnitContainer.Instance is not { EnemyUnitsCollection.Count: > 0 }) UnitContainer.RaiseBattleWon();
    }

    /// <summary>
    /// A place near <paramref name="at"/> drawn at random, moved onto the walkable ground, so nobody
    /// appears inside a wall, a building or the portal itself.
    /// </summary>
    public static Vector3 SpawnPoint(Vector3 at)
    {
        var p = at + new Vector3(RandomNumbers.Range(-Scatter, Scatter), 0f, RandomNumbers.Range(-Scatter, Scatter));
        return NavQuery.FindNearest(p, out var hit, SampleDistance, NavigationWorld.AllAreas) ? hit.Position : p;
    }

    // Without the allies' controller there are no allies to count; the count of the night's first attempt stands.
    private static int AllyCount(bool firstTime) => AlliesSpawnerController.Instance?.AllyCount(firstTime) ?? PrefsKeys.AllyCountForFight.Read();

    // A shut portal is not there: it neither shows nor stands in anyone's way.
    private static void Open(Transform point, Transform portal, bool open)
    {
        portal.SceneObject.SetActive(open);
        if (point.SceneObject.GetComponent<global::Navigation.CustomNavMeshObstacle>() is { } block) block.Enabled = open;
    }

    private static Transform? PortalOf(Transform point) => point.Children.Count > 0 ? point.Children[0] : null;

    private void ResolveSpawnPoints()
    {
        if (spawnPos.Length > 0 && Array.TrueForAll(spawnPos, p => IsAlive(p))) return;
        var markers = new List<LevelMarker>();
        World.Current.FindAll(markers, includeInactive: true);
        var points = new List<Transform>();
        foreach (var m in markers)
            if (m.kind == LevelBuilder.Portal) points.Add(m.Transform);
        spawnPos = points.ToArray();
    }

    internal static void RaiseSpawnStarted(bool hasBoss, Transform portal) => SpawnStarted?.Invoke(hasBoss, portal);
}
