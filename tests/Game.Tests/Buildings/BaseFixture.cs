using System.Numerics;
using Buildings;
using Buildings.Types;
using Engine;
using Engine.Physics;
using Game.Prefabs;
using LevelManagment;

namespace Game.Tests.Buildings;

/// <summary>"Now" as the test says, in UTC so no zone of the machine running the tests matters.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// A small base built by the level builder from a layout and a building list of its own: a farm, two
/// barns, a swordsman barrack, the town hall, a wall segment and a gate. The store is the caller's.
/// </summary>
public sealed class BaseFixture : IDisposable
{
    public const string Farm = "11111111-0000-4000-8000-000000000001", Barn = "11111111-0000-4000-8000-000000000002",
        Barn2 = "11111111-0000-4000-8000-000000000003", Barrack = "11111111-0000-4000-8000-000000000004",
        TownHall = "11111111-0000-4000-8000-000000000005", Wall = "11111111-0000-4000-8000-000000000006",
        Gate = "11111111-0000-4000-8000-000000000007";

    public static readonly Vector3 GateAt = new(10, 0, -12);

    public const string Catalogue = """
        {"buildings": {
          "Farm": {"name": "Farm", "icon": "farm", "priceMultiplier": 10, "minLevel": 3, "maxLevel": 6},
          "Barn": {"name": "Barn", "priceMultiplier": 6, "minLevel": 10, "maxLevel": 30},
          "BigBarn": {"name": "Big barn", "priceMultiplier": 6, "minLevel": 15, "maxLevel": 30},
          "BarrackSwordMan": {"name": "Barracks", "priceMultiplier": 15, "minLevel": 1, "everyXOne": 2},
          "TownHall": {"name": "Town Hall", "priceMultiplier": 20, "minLevel": 1, "maxLevel": 1},
          "Wall": {"name": "Wall", "priceMultiplier": 10, "minLevel": 2, "maxLevel": 30, "hpMultiplier": 100, "damageMultiplier": 5},
          "Gate": {"name": "Gate", "priceMultiplier": 8, "minLevel": 1, "maxLevel": 30, "hpMultiplier": 140}
        }}
        """;

    public static readonly string Layout = $$$"""
        {
          "name": "Test base", "groundSize": 80, "kingStart": {"x": 0, "z": -30},
          "plots": [
            {"id": "{{{Farm}}}", "kind": "Farm", "position": {"x": 0, "z": 0}},
            {"id": "{{{Barn}}}", "kind": "Barn", "position": {"x": 12, "z": 0}},
            {"id": "{{{Barn2}}}", "kind": "Barn", "building": "BigBarn", "position": {"x": 24, "z": 0}},
            {"id": "{{{Barrack}}}", "kind": "Barrack", "unit": "SwordMan", "position": {"x": -12, "z": 0}},
            {"id": "{{{TownHall}}}", "kind": "TownHall", "position": {"x": 0, "z": 14}}
          ],
          "walls": [{"id": "{{{Wall}}}", "position": {"x": 0, "z": -12}}],
          "gates": [{"id": "{{{Gate}}}", "position": {"x": {{{GateAt.X}}}, "z": {{{GateAt.Z}}}}}]
        }
        """;

    public HeadlessHost Host { get; } = new();
    public CapturingSink Logs { get; } = new();

    // The shared building settings come from the content folder beside the tests, through the injector as in play.
    private readonly Engine.Resources.JsonAssetProvider _content = Engine.Resources.JsonAssetProvider.Install(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>The world's wall clock, when the test sets one.</summary>
    public TimeProvider? Clock
    {
        get => Host.World.WallClock;
        set => Host.World.WallClock = value ?? TimeProvider.System;
    }

    /// <summary><paramref name="extra"/> builds more into the base's scene after the buildings (the HUD and menus, say).</summary>
    public BaseFixture(string? catalogue = null, string? layout = null, Action? extra = null)
    {
        Log.AddSink(Logs);
        PrefabLibrary.RegisterAll();
        var parsedLayout = LevelLoader.Parse(layout ?? Layout, "test-base.json");
        var parsedCatalogue = BuildingCatalogue.Parse(catalogue ?? Catalogue, "test-buildings.json");
        Host.WithScene(0, "Boot", _ => DSystem.MainInjector.Create(DSystem.MainInjector.GameModuleName, t => t == typeof(BuildingsGeneralSettings)));
        Host.WithScene(1, "Empty", _ => { });
        Host.WithScene(2, "Base", _ =>
        {
            LevelBuilder.Build(parsedLayout, null, parsedCatalogue);
            extra?.Invoke();
        });
        Host.LoadScene(0);
    }

    /// <summary>Builds (or rebuilds) the scene and runs its first frame.</summary>
    public BaseFixture Load()
    {
        Host.LoadScene(2);
        Host.Step();
        return this;
    }

    public List<T> All<T>() where T : Component
    {
        var list = new List<T>();
        Host.World.FindAll(list, includeInactive: true);
        return list;
    }

    public T Get<T>(string id) where T : Building => All<T>().Single(b => b.Data._id == id);

    /// <summary>A bare collider with a tag, placed where the test says (the king, an ally).</summary>
    public SceneObject Body(string tag, Vector3 at)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        return o;
    }

    /// <summary>Leaves the base for an empty scene, so its buildings are destroyed and drop what they subscribed.</summary>
    public void Unload() => Host.LoadScene(1);

    public void Dispose()
    {
        Unload();
        Engine.Resources.Assets.RemoveProvider(_content);
        Log.RemoveSink(Logs);
        Host.Dispose();
    }
}
