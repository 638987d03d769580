/*
 * Builds a running headless scene with the HUD and menus, so that tests can click buttons, press
 * keys and read the result. The constructor fixes the order: reset class-wide state, write the
 * saved progress, register assets, load the scene through BaseFixture, then run 0.3 s so the cards
 * and bubbles exist. Tests then find things with Get, CardOf, Named and Tab, and move time on with
 * Press and Settle. Progress is kept class-wide, so Dispose resets it again and two fixtures
 * should not be alive together.
 */
using Buildings;
using Buildings.Types;
using Engine;
using Engine.Persistence;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Buildings;
using Progress;
using UI;
using Upgrade.BuildingsUpgradeSystem;

namespace Game.Tests.Menus;

/// <summary>
/// A small base with the game's HUD and menus over it: a farm, a barn, three barracks, the town
/// hall, a wall and a gate, with the coins and player level the test gives.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// The same id ties a plot in Layout to its saved level and bought flag and to the lookups in
    /// Get and CardOf. TownHall has no case in Buy, so passing it as bought throws.
    /// </summary>
    public const string Farm = "22222222-0000-4000-8000-000000000001", Barn = "22222222-0000-4000-8000-000000000002",
        SwordMen = "22222222-0000-4000-8000-000000000003", Archers = "22222222-0000-4000-8000-000000000004",
        Peasants = "22222222-0000-4000-8000-000000000005", TownHall = "22222222-0000-4000-8000-000000000006",
        Wall = "22222222-0000-4000-8000-000000000007", Gate = "22222222-0000-4000-8000-000000000008";

    // Prices at purchase: farm 20 (level 3), barn 504 (10), swordsmen and peasants 19 (1), archers 24 (2), wall 16 (2), gate 10 (1).
    public const string Catalogue = """
        {"buildings": {
          "Farm": {"name": "Farm", "icon": "farm", "bwIcon": "farm_grey", "priceMultiplier": 10, "minLevel": 3, "maxLevel": 6},
          "Barn": {"name": "Barn", "priceMultiplier": 6, "minLevel": 10, "maxLevel": 30},
          "BarrackSwordMan": {"name": "Barracks", "priceMultiplier": 15, "minLevel": 1, "maxLevel": 4, "everyXOne": 2},
          "BarrackArcher": {"name": "Shooting Range", "priceMultiplier": 15, "minLevel": 2, "everyXOne": 3},
          "BarrackPeasant": {"name": "Peasant Hut", "priceMultiplier": 15, "minLevel": 1, "everyXOne": 3},
          "TownHall": {"name": "Town Hall", "priceMultiplier": 20, "minLevel": 1, "maxLevel": 1},
          "Wall": {"name": "Wall", "gives": "Hit points and an archer", "priceMultiplier": 10, "minLevel": 2, "maxLevel": 30, "hpMultiplier": 100, "damageMultiplier": 5},
          "Gate": {"name": "Gate", "priceMultiplier": 8, "minLevel": 1, "maxLevel": 30, "hpMultiplier": 140}
        }}
        """;

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the JSON's own braces stay
    /// literal. The barracks share one kind and differ by unit; their catalogue keys join the two,
    /// as in BarrackSwordMan.
    /// </summary>
    public static readonly string Layout = $$$"""
        {
          "name": "Menu base", "groundSize": 80, "kingStart": {"x": 0, "z": -30},
          "plots": [
            {"id": "{{{Farm}}}", "kind": "Farm", "position": {"x": 0, "z": 0}},
            {"id": "{{{Barn}}}", "kind": "Barn", "position": {"x": 12, "z": 0}},
            {"id": "{{{SwordMen}}}", "kind": "Barrack", "unit": "SwordMan", "position": {"x": -12, "z": 0}},
            {"id": "{{{Archers}}}", "kind": "Barrack", "unit": "Archer", "position": {"x": -24, "z": 0}},
            {"id": "{{{Peasants}}}", "kind": "Barrack", "unit": "Peasant", "position": {"x": 24, "z": 0}},
            {"id": "{{{TownHall}}}", "kind": "TownHall", "position": {"x": 0, "z": 14}}
          ],
          "walls": [{"id": "{{{Wall}}}", "position": {"x": 0, "z": -12}}],
          "gates": [{"id": "{{{Gate}}}", "position": {"x": 10, "z": -12}}]
        }
        """;

    public BaseFixture Base { get; }
    public HeadlessHost Host => Base.Host;
    /// <summary>
    /// Filled by the callback given to BaseFixture, so it must not be read before that callback has
    /// run.
    /// </summary>
    public MenusHud.Menus Menus { get; private set; } = null!;

    public MenuFixture(int coins = 0, int playerLevel = 1, int width = 1280, int height = 720, params string[] bought)
    {
        // The reset comes first so that nothing from an earlier test mixes with the values written
        // next, and those are written before the load so that the scene starts from them.
        ClassWideState.Reset();
        PrefsKeys.PlayerCoins.Write(coins);
        PrefsKeys.PlayerLevel.Write(playerLevel);
        foreach (var id in bought) Buy(id);
        GameAssets.Register(32);
        Base = new BaseFixture(Catalogue, Layout, () => Menus = MenusHud.Build(GameHud.Build(null)));
        // The window size is set before Load, so the scene loads at the size the test asked for.
        Host.Input.ScreenWidth = width;
        Host.Input.ScreenHeight = height;
        Base.Load();
        // Cards come with the buildings' first frame, unit cards a frame later, bubbles after 0.2 s.
        Host.StepSeconds(0.3f);
    }

    /// <summary>Marks a building bought at its lowest level in the saved progress, before the scene starts.</summary>
    private static void Buy(string id)
    {
        var entry = BuildingCatalogue.Parse(Catalogue, "menu-buildings.json");
        var name = id switch
        {
            Farm => "Farm", Barn => "Barn", SwordMen => "BarrackSwordMan", Archers => "BarrackArcher", Peasants => "BarrackPeasant", Wall => "Wall", Gate => "Gate",
            _ => throw new ArgumentException(id),
        };
        // The level comes from the catalogue's minLevel, so a bought farm starts at 3 and a bought
        // swordsmen's barrack at 1. No coins are taken.
        PrefsKeys.BuildingLevel(id).Write(entry.Find(name)!.minLevel);
        PrefsKeys.BuildingBought(id).Write(true);
    }

    public T Get<T>(string id) where T : Building => Base.Get<T>(id);

    /// <summary>
    /// Single throws unless exactly one card carries the building; cards without a building are
    /// passed over.
    /// </summary>
    public BuildingCard CardOf(string id) => Menus.Build.Cards.Single(c => c.Building is Building b && b.Data._id == id);

    /// <summary>Runs frames until the panels' open and close animations are over.</summary>
    public void Settle() => Host.StepSeconds(0.5f);

    public void Press(Key key)
    {
        // The key is held for one frame and up for the next, so pressing the same key again counts
        // as a new press.
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    public T Named<T>(string name) where T : Component
    {
        var all = new List<T>();
        // Inactive objects are searched too, so parts of closed panels are found. With repeated
        // names the first match wins, and no match throws.
        Host.World.FindAll(all, includeInactive: true);
        return all.First(c => c.SceneObject.Name == name);
    }

    public Button Tab(string name) => Named<Button>(name + "Button");

    public void Dispose()
    {
        // The scene is torn down before the reset, so whatever the teardown still changes
        // class-wide is cleared as well.
        Base.Dispose();
        ClassWideState.Reset();
    }
}
