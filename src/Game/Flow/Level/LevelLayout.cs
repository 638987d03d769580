using System.Numerics;
using Engine.Resources;

namespace LevelManagment;

/// <summary>A point on the ground plane; height always comes from the ground.</summary>
public struct LayoutPoint
{
    // Far beyond any ground: a point off this ground is dropped by the level check, one out here is a typing slip.
    [ValueRange(-LevelLayout.MaxCoordinate, LevelLayout.MaxCoordinate)] public float x;
    [ValueRange(-LevelLayout.MaxCoordinate, LevelLayout.MaxCoordinate)] public float z;

    public LayoutPoint(float x, float z)
    {
        this.x = x;
        this.z = z;
    }

    public readonly Vector3 ToWorld(float y = 0f) => new(x, y, z);

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {z})");
}

/// <summary>An axis-aligned rectangle of the ground, by its centre and size.</summary>
public struct LayoutRect
{
    public LayoutPoint center;
    [ValueRange(0, 2 * LevelLayout.MaxCoordinate)] public float width;
    [ValueRange(0, 2 * LevelLayout.MaxCoordinate)] public float depth;
}

public enum PlotKind { Farm, Barn, Barrack, TownHall, DefenceTower }

/// <summary>What the king fights with on a map: arrows from afar, or the stronger blow of a sword that lands at once.</summary>
public enum KingWeapon { Bow, Sword }

/// <summary>A building place: what may stand there, under a fixed id that saved progress refers to.</summary>
public sealed class PlotPlacement
{
    public string id = "";
    public PlotKind kind;
    /// <summary>For barracks: the unit they train ("Peasant", "Archer", "SwordMan", "Cavalry", "Mage", "Balista").</summary>
    public string? unit;
    public LayoutPoint position;
    [ValueRange(-LevelLayout.MaxYaw, LevelLayout.MaxYaw)] public float yaw;
    /// <summary>The entry of content/buildings.json that stands here; by default the kind's own ("Farm", "BarrackArcher").</summary>
    public string? building;
    /// <summary>This place's own player level to buy (and starting level), over the entry's.</summary>
    public int? minLevel;
    /// <summary>This place's own price multiplier, over the entry's.</summary>
    public int? priceMultiplier;
}

/// <summary>One wall segment (a fixed length of wall) or a gate in the wall.</summary>
public sealed class WallPlacement
{
    public string id = "";
    public LayoutPoint position;
    [ValueRange(-LevelLayout.MaxYaw, LevelLayout.MaxYaw)] public float yaw;
    /// <summary>The entry of content/buildings.json; "Wall" or "Gate" by default.</summary>
    public string? building;
    public int? minLevel;
    public int? priceMultiplier;
}

/// <summary>A decoration by model name; most of it blocks riding.</summary>
public sealed class SceneryPlacement
{
    public string model = "";
    public LayoutPoint position;
    [ValueRange(-LevelLayout.MaxYaw, LevelLayout.MaxYaw)] public float yaw;
    [ValueRange(0.05, 20)] public float scale = 1f;
    /// <summary>Cuts a hole in the walkable ground (trees, rocks, fences); bushes usually do not.</summary>
    public bool? blocks;
    /// <summary>Half the width of the hole; when left out, the model's own footprint is used.</summary>
    [ValueRange(0, 30)] public float? radius;
    /// <summary>Shown by day only (hidden while a night is on).</summary>
    public bool hiddenAtNight;
}

/// <summary>A ribbon of dirt between points, drawn on the grass; allies and pick-ups may use it later.</summary>
public sealed class PathPlacement
{
    [MaxItems(256)] public LayoutPoint[] points = [];
    [ValueRange(0.1, 30)] public float width = 3f;
}

/// <summary>A named point: enemy portals, star pick-ups.</summary>
public sealed class MarkerPlacement
{
    public string id = "";
    public LayoutPoint position;
    [ValueRange(-LevelLayout.MaxYaw, LevelLayout.MaxYaw)] public float yaw;
}

/// <summary>Where the squad of a barrack gathers and wanders by day.</summary>
public sealed class AllyHomePlacement
{
    /// <summary>The id of the barrack plot the squad belongs to.</summary>
    public string barrack = "";
    public LayoutPoint position;
    [ValueRange(0.5, 30)] public float radius = 4f;
}

/// <summary>
/// One level's map as a designer writes it in content/levels: the ground, where the king may ride,
/// the scenery, and the place of every building, wall, gate, portal, star and ally home.
/// </summary>
public sealed class LevelLayout
{
    public const float DefaultGroundSize = 140f;

    /// <summary>Bounds no layout comes near: half the largest ground, and yaws of ten turns either way.</summary>
    public const float MaxCoordinate = LevelLoader.MaxGroundSize / 2f, MaxYaw = 3600f;

    public string name = "";
    [ValueRange(LevelLoader.MinGroundSize, LevelLoader.MaxGroundSize)] public float groundSize = DefaultGroundSize;
    /// <summary>Rectangles of ground the king may ride on; empty means the whole ground but a rim.</summary>
    // Each list is capped well above any map: a runaway file must not stall the start.
    [MaxItems(64)] public LayoutRect[] walkable = [];
    public LayoutPoint kingStart;
    [ValueRange(-MaxYaw, MaxYaw)] public float kingYaw;
    public KingWeapon kingWeapon;
    [MaxItems(64)] public PathPlacement[] paths = [];
    [MaxItems(2000)] public SceneryPlacement[] scenery = [];
    [MaxItems(200)] public PlotPlacement[] plots = [];
    [MaxItems(1000)] public WallPlacement[] walls = [];
    [MaxItems(64)] public WallPlacement[] gates = [];
    [MaxItems(16)] public MarkerPlacement[] portals = [];
    [MaxItems(500)] public MarkerPlacement[] stars = [];
    [MaxItems(200)] public AllyHomePlacement[] allyHomes = [];

    /// <summary>Where the layout came from, for messages; not read from the file.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string Source = "";

    /// <summary>True for the plain ground used when a layout file is missing or broken.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public bool IsFallback;

    /// <summary>A bare field: the king in the middle, nothing else.</summary>
    public static LevelLayout Plain(string source) => new() { name = "Plain ground", Source = source, IsFallback = true };

    public PlotPlacement? FindPlot(string id)
    {
        foreach (var p in plots)
            if (string.Equals(p.id, id, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }
}
