using Engine;
using Engine.Resources;

namespace Buildings;

/// <summary>The values of one kind of building a designer tunes: texts, pictures, price and levels.</summary>
public sealed class BuildingEntry
{
    public string name = "";
    public string description = "";
    /// <summary>The "gives" line of walls, barracks and the town hall; empty hides it.</summary>
    public string gives = "";
    /// <summary>Sprite names: the colour picture, the greyed one and the type badge.</summary>
    public string icon = "", bwIcon = "", iconType = "";
    public int priceMultiplier = 1;
    /// <summary>Player level needed to buy, the level right after purchase and the level it is priced at.</summary>
    public int minLevel;
    public int maxLevel = 20;
    /// <summary>Walls: hit points and shooter damage per level.</summary>
    public int hpMultiplier, damageMultiplier;
    public bool siegeWall;
    /// <summary>Barracks: shown levels per additional unit.</summary>
    public int everyXOne = 3;
    /// <summary>Town hall and barracks: hit points per player level (0: the building cannot be attacked).</summary>
    public int hpIfNotUpgradable;
    /// <summary>Walls and towers: who shoots from it, <see cref="ArcherShooter"/>, <see cref="TowerShooter"/> or nobody.</summary>
    public string shooter = "";
    /// <summary>The shooter's range and shots per second.</summary>
    public float shootDistance = 12f, attackSpeed = 1f;

    public const string ArcherShooter = "archer", TowerShooter = "tower";

    public BuildingEntry With(int? minLevelOverride, int? priceMultiplierOverride)
    {
        var copy = (BuildingEntry)MemberwiseClone();
        if (minLevelOverride is { } m) copy.minLevel = m;
        if (priceMultiplierOverride is { } p) copy.priceMultiplier = p;
        return copy;
    }

    /// <summary>What is wrong with the entry's numbers, naming the field, or null.</summary>
    public string? Problem(string entryName)
    {
        if (priceMultiplier <= 0) return $"{entryName}.priceMultiplier is {priceMultiplier}; a price multiplier must be 1 or more";
        if (minLevel < 0) return $"{entryName}.minLevel is {minLevel}; levels start at 0";
        if (maxLevel < minLevel) return $"{entryName}.maxLevel {maxLevel} is below its minLevel {minLevel}";
        if (hpMultiplier < 0 || damageMultiplier < 0) return $"{entryName}: hpMultiplier and damageMultiplier must not be negative";
        if (everyXOne < 1) return $"{entryName}.everyXOne is {everyXOne}; it must be 1 or more";
        if (hpIfNotUpgradable < 0) return $"{entryName}.hpIfNotUpgradable is {hpIfNotUpgradable}; hit points must not be negative";
        if (shooter is not ("" or ArcherShooter or TowerShooter)) return $"{entryName}.shooter is \"{shooter}\"; it must be \"{ArcherShooter}\", \"{TowerShooter}\" or left out";
        if (shooter != "" && !(shootDistance is >= 1f and <= 100f)) return $"{entryName}.shootDistance is {shootDistance}; it must be 1 to 100";
        if (shooter != "" && !(attackSpeed > 0f && float.IsFinite(attackSpeed))) return $"{entryName}.attackSpeed is {attackSpeed}; it must be above 0";
        return null;
    }
}

/// <summary>
/// Every kind of building by name, from content/buildings.json. An entry with impossible numbers (a
/// price multiplier of 0 or less, say) is refused at load with the file and field named, and the
/// places that use it stay empty plots.
/// </summary>
public sealed class BuildingCatalogue
{
    public const string FileName = "buildings.json";

    public Dictionary<string, BuildingEntry> buildings = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Where it came from, for messages.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string Source = "";

    public static BuildingCatalogue Load(string relativePath = FileName)
    {
        var catalogue = ContentFiles.Load<BuildingCatalogue>(relativePath) ?? new BuildingCatalogue();
        catalogue.Source = relativePath;
        catalogue.Check();
        return catalogue;
    }

    public static BuildingCatalogue Parse(string json, string source)
    {
        var catalogue = ContentFiles.Parse(json, typeof(BuildingCatalogue), source) as BuildingCatalogue ?? new BuildingCatalogue();
        catalogue.Source = source;
        catalogue.Check();
        return catalogue;
    }

    public BuildingEntry? Find(string name) => buildings.GetValueOrDefault(name);

    private void Check()
    {
        // The reader fills a dictionary of its own; keep names matched without regard to case.
        var kept = new Dictionary<string, BuildingEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, entry) in buildings)
        {
            if (entry is null) continue;
            if (entry.Problem(name) is { } problem) Log.Error($"Content file {Source}: {problem}; the entry is refused.");
            else kept[name] = entry;
        }
        buildings = kept;
    }
}
