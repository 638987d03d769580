using DSystem.Attributes;
using Engine;
using Engine.Resources;

namespace Units.Enemies.EnemySpawn;

/// <summary>One kind of enemy in a night's wave and how many of it come.</summary>
public sealed class Enemies
{
    /// <summary>The enemy template, written in the file as its model name.</summary>
    public Enemy? enemy { get; set; }
    public int count { get; set; }
}

/// <summary>One night's wave.</summary>
public sealed class SpawnSettings
{
    public Enemies[] enemies { get; set; } = [];

    /// <summary>The wave holds a boss template (even with a count of 0): the night is announced as a boss night.</summary>
    public bool HasBoss
    {
        get
        {
            foreach (var e in enemies)
                if (e.enemy is { IsBoss: true }) return true;
            return false;
        }
    }

    /// <summary>How many enemies the wave brings.</summary>
    public int Size
    {
        get
        {
            var n = 0;
            foreach (var e in enemies) n += Math.Max(0, e.count);
            return n;
        }
    }
}

/// <summary>
/// The waves, one per night in order, authored in content/EnemySpawnSetting.json. Entries that name no
/// enemy template or ask for a negative count are reported with the file and their place and left out
/// when the file is read; a wave left with nothing in it is an empty night, won as soon as it starts.
/// </summary>
[AutoRegistry(AssetName)]
public class EnemySpawnSetting : SettingsAsset
{
    public const string AssetName = "EnemySpawnSetting";

    private SpawnSettings[] _spawnSettings = [];

    public SpawnSettings[] spawnSettings
    {
        get => _spawnSettings;
        set => _spawnSettings = value ?? [];
    }

    private bool _checked;

    /// <summary>The waves with their faulty entries left out (checked once, on first use).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public SpawnSettings[] Waves
    {
        get
        {
            if (!_checked) Check();
            return _spawnSettings;
        }
    }

    /// <summary>Reports and drops the entries that cannot be spawned.</summary>
    public void Check()
    {
        _checked = true;
        var file = string.IsNullOrEmpty(Name) ? AssetName + ".json" : Name + ".json";
        for (var night = 0; night < _spawnSettings.Length; night++)
        {
            var wave = _spawnSettings[night] ??= new SpawnSettings();
            wave.enemies ??= [];
            List<Enemies>? kept = null;
            for (var i = 0; i < wave.enemies.Length; i++)
            {
                var entry = wave.enemies[i];
                var problem = entry is null ? "is empty"
                    : entry.enemy is null ? "names no enemy template"
                    : entry.count < 0 ? $"has the negative count {entry.count}"
                    : null;
                if (problem is null)
                {
                    kept?.Add(entry!);
                    continue;
                }
                Log.Warning($"Content file {file}: night {night + 1}, entry {i + 1} {problem}; it is left out of the wave.");
                kept ??= new List<Enemies>(wave.enemies[..i]);
            }
            if (kept is not null) wave.enemies = kept.ToArray();
        }
    }

    /// <summary>
    /// The entry night <paramref name="night"/> fights, in a table of <paramref name="entries"/>: its own
    /// while the table lasts, null past it (where each start of the night draws one at random).
    /// </summary>
    public static int? FixedEntry(int entries, int night) => night - 1 < entries ? Math.Max(0, night - 1) : null;

    public static EnemySpawnSetting Of(params SpawnSettings[] waves) => new() { spawnSettings = waves };
}
