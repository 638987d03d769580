using Units;

namespace Units.Enemies.EnemySpawn;

/// <summary>Whether a coming night brings a boss: surely, maybe (a night past the table, drawn at random), or not.</summary>
public enum BossMark
{
    None,
    Maybe,
    Boss,
}

/// <summary>One kind of enemy a coming wave brings: its template's name, the name the player reads, and how many.</summary>
public readonly record struct WaveKind(string Template, string Name, int Count, bool IsBoss);

/// <summary>
/// What the next night will bring, read from the same wave table the spawner reads: the kinds and
/// counts of a night in the table, or for a night past it (whose entry is drawn only as it starts)
/// the smallest and largest wave it could be. Kinds of which nobody comes are left out, but a boss
/// among them still marks the night, as the banner will.
/// </summary>
public sealed record WavePreview(int Night, bool Random, IReadOnlyList<WaveKind> Kinds, int MinSize, int MaxSize, BossMark Boss)
{
    public static WavePreview Of(EnemySpawnSetting? table, int night)
    {
        night = Math.Max(1, night);
        var waves = table?.Waves ?? [];
        if (EnemySpawnSetting.FixedEntry(waves.Length, night) is { } index)
        {
            var wave = waves[index];
            var kinds = new List<WaveKind>();
            foreach (var e in wave.enemies)
                if (e.enemy is { } template && e.count > 0) kinds.Add(new WaveKind(template.SceneObject.Name, NameOf(template), e.count, template.IsBoss));
            return new WavePreview(night, false, kinds, wave.Size, wave.Size, wave.HasBoss ? BossMark.Boss : BossMark.None);
        }
        if (waves.Length == 0) return new WavePreview(night, false, [], 0, 0, BossMark.None);
        int min = int.MaxValue, max = 0, bosses = 0;
        foreach (var w in waves)
        {
            min = Math.Min(min, w.Size);
            max = Math.Max(max, w.Size);
            if (w.HasBoss) bosses++;
        }
        var boss = bosses == 0 ? BossMark.None : bosses == waves.Length ? BossMark.Boss : BossMark.Maybe;
        return new WavePreview(night, true, [], min, max, boss);
    }

    /// <summary>The kind's name as players read it (its "title" in units.json, else its model name spelt out).</summary>
    public static string NameOf(Enemy template) => FighterTemplates.TitleOf(template.SceneObject.Name);
}
