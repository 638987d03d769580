using Buildings.Types;
using Engine;
using Engine.Persistence;
using Engine.Rendering;
using Progress;

namespace Units.Allies;

/// <summary>
/// Gives every bought barrack its squad spawner, adds a recruit on the upgrades that allow one more,
/// and counts the allies for the night's log.
/// </summary>
public class AlliesSpawnerController : Behaviour
{
    public const string SpawnedFormat = "From {0} spawned {1} allies";

    public static AlliesSpawnerController? Instance { get; private set; }

    /// <summary>A barrack's squad was spawned (the unit cards listen).</summary>
    public static event Action<Barrack>? Spawned;

    /// <summary>The template the spawners are made from; a plain spawner with the poof when none is set.</summary>
    public AlliesSpawner? alliesSpawnerPrefab;

    /// <summary>Each bought barrack's spawner.</summary>
    [DoNotCopy] public readonly Dictionary<Barrack, AlliesSpawner> AlliesSpawners = new();

    [DoNotCopy] private readonly Dictionary<Barrack, Action> _upgradeHandlers = new();
    [DoNotCopy] private Action<Barrack>? _createSpawner;

    protected override void OnCreated()
    {
        Instance = this;
        _createSpawner = CreateSpawner;
    }

    protected override void OnEnabled() => Barrack.Inited += _createSpawner;

    protected override void OnDisabled() => Barrack.Inited -= _createSpawner;

    // Left set, the class-wide reference would keep the unloaded scene alive and hand out a dead object.
    protected override void OnDestroyed()
    {
        OnDisabled();
        foreach (var (barrack, handler) in _upgradeHandlers) barrack.OnUpgrade -= handler;
        _upgradeHandlers.Clear();
        AlliesSpawners.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    internal static void RaiseSpawned(Barrack barrack) => Spawned?.Invoke(barrack);

    public AlliesSpawner? SpawnerOf(Barrack barrack) => AlliesSpawners.GetValueOrDefault(barrack);

    public void CreateSpawner(Barrack barrack)
    {
        // One controller per scene: a barrack of another scene has its own.
        if (!ReferenceEquals(barrack.SceneObject.Scene, SceneObject.Scene)) return;
        // A barrack announces itself once per purchase and once per start: one upgrade listener each.
        if (!_upgradeHandlers.ContainsKey(barrack))
        {
            Action handler = () => AddUnit(barrack);
            _upgradeHandlers[barrack] = handler;
            barrack.OnUpgrade += handler;
        }
        if (barrack.Levels.level < 0) return;
        var n = barrack.UnitCount;
        Log.Info(string.Format(SpawnedFormat, barrack.BuildingName, n));
        if (!AlliesSpawners.TryGetValue(barrack, out var spawner))
        {
            if (n <= 0) return;
            spawner = MakeSpawner(barrack);
            if (spawner is null) return;
        }
        if (barrack.UnitPrefab is not { } prefab)
        {
            Log.Warning($"Barrack '{barrack.BuildingName}' recruits \"{barrack.unitKind}\", which is no unit; it gets no squad.", barrack);
            return;
        }
        spawner.Initialization(prefab, n, barrack.Transform.Position, barrack);
        RaiseSpawned(barrack);
    }

    /// <summary>One more recruit when the barrack's count now allows it.</summary>
    public void AddUnit(Barrack barrack)
    {
        if (!AlliesSpawners.TryGetValue(barrack, out var spawner))
        {
            // A barrack that had no room for a squad gets its spawner once an upgrade makes room.
            if (barrack.UnitCount > 0) CreateSpawner(barrack);
            return;
        }
        if (spawner.CurrentUnitCount < barrack.UnitCount) spawner.AddUnit();
    }

    /// <summary>
    /// All allies of every squad: counted and kept when a night's fight starts for the first time, the
    /// kept count on a retry of the same night.
    /// </summary>
    public int AllyCount(bool fightStartingFirstTime)
    {
        if (!fightStartingFirstTime) return PrefsKeys.AllyCountForFight.Read();
        var sum = 0;
        foreach (var s in AlliesSpawners.Values) sum += s.CurrentUnitCount;
        PrefsKeys.AllyCountForFight.Write(sum);
        return sum;
    }

    private AlliesSpawner? MakeSpawner(Barrack barrack)
    {
        AlliesSpawner spawner;
        if (alliesSpawnerPrefab is not null)
            spawner = SceneObject.Instantiate(alliesSpawnerPrefab.SceneObject, barrack.Transform).GetComponent<AlliesSpawner>()!;
        else
        {
            var o = SceneObject.CreateChild(barrack.SceneObject, "AlliesSpawner");
            spawner = o.AddComponent<AlliesSpawner>();
        }
        spawner.SceneObject.Name = "AlliesSpawner";
        spawner.SceneObject.SetActive(true);
        AlliesSpawners[barrack] = spawner;
        return spawner;
    }
}
