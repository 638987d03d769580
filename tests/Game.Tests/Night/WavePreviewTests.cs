/*
 * Checks what the battle button's preview says about the coming night against the same JSON
 * content the game loads. Each test saves a night number before the scene is built, finds the live
 * components in the world and compares the visible lines with those Table works out from the
 * content. Two tests go on to tap the battle button: one compares the preview with the enemies
 * that really appear, the other wins the night and expects the next one shown.
 */
using Engine;
using Game.Tests.Scenes;
using Night;
using Progress;
using Units.Enemies.EnemySpawn;

namespace Game.Tests.Night;

/// <summary>The battle button's preview of the coming night in the real level-0 scene, over the authored wave table.</summary>
public sealed class WavePreviewTests
{
    private static T One<T>(GameSceneFixture f) where T : class => f.Host.World.FindFirst<T>(includeInactive: true)!;

    /// <summary>
    /// The header comes first, then the rows in order. Inactive rows are left out, so a spare row's
    /// text does not count.
    /// </summary>
    private static string[] Lines(WavePreviewUI ui) =>
        [ui.header!.Text, .. ui.rows.Where(r => r!.SceneObject.ActiveSelf).Select(r => r!.Text)];

    /// <summary>The authored wave table and the kinds' titles, read from the content the game reads, so balancing it breaks nothing here.</summary>
    private static class Table
    {
        /// <summary>
        /// The content allows comments and trailing commas, which the parser rejects by default.
        /// The document is not disposed, since the returned element reads from it for as long as
        /// the tests run.
        /// </summary>
        private static System.Text.Json.JsonElement Read(string file) => System.Text.Json.JsonDocument.Parse(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", file)),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;

        private static readonly System.Text.Json.JsonElement Waves = Read("EnemySpawnSetting.json").GetProperty("spawnSettings");
        private static readonly System.Text.Json.JsonElement Units = Read("units.json");

        /// <summary>
        /// Nights count from 1 and the array from 0, so night 10 reads entry 9. A night of 0 or one
        /// past the table throws.
        /// </summary>
        public static (string kind, int count)[] Kinds(int night) =>
            [.. Waves[night - 1].GetProperty("enemies").EnumerateArray().Select(e => (e.GetProperty("enemy").GetString()!, e.GetProperty("count").GetInt32()))];

        public static int Size(int night) => Kinds(night).Sum(k => k.count);

        public static string Title(string kind) => Units.GetProperty(kind).GetProperty("title").GetString()!;

        public static int Nights => Waves.GetArrayLength();

        /// <summary>
        /// A kind with a count of 0 gets no line and adds nothing to the total: counts of 5, 0 and
        /// 3 give "8 enemies" and two lines. Whether it is a boss night is the caller's word, not
        /// read from the table.
        /// </summary>
        public static string[] Lines(int night, bool boss) =>
            [(boss ? "Boss night: " : "") + Size(night) + " enemies", .. Kinds(night).Where(k => k.count > 0).Select(k => $"{k.count} \u00d7 {Title(k.kind)}")];
    }

    [Fact]
    public void A_boss_night_is_marked_and_its_kinds_are_those_the_portal_then_brings()
    {
        using var f = new GameSceneFixture(setUp: () => PrefsKeys.NightCount.Write(10));
        var ui = One<WavePreviewUI>(f);
        var battle = One<UiBattleController>(f).startButton!;
        Assert.True(ui.SceneObject.ActiveInHierarchy);
        Assert.Equal(Table.Lines(10, boss: true), Lines(ui));
        Assert.True(ui.skull!.ActiveSelf);
        Assert.Equal(WavePreviewUI.BossText, ui.rows[0]!.Color);

        f.Tap(battle);
        Assert.False(ui.SceneObject.ActiveInHierarchy);
        f.Host.StepSeconds(EnemySpawner.RiseSeconds + 0.1f);
        // GroupBy keeps the order in which names first appear, so the kinds must come in the order
        // the preview lists them, not just in the same numbers.
        var came = One<EnemySpawner>(f).Spawned.GroupBy(e => e.SceneObject.Name).Select(g => (g.Key, g.Count()));
        Assert.Equal(ui.Shown!.Kinds.Select(k => (k.Template, k.Count)), came);
    }

    public static TheoryData<int, string[], bool> Nights => new()
    {
        { 1, Table.Lines(1, boss: false), false },
        { 30, Table.Lines(30, boss: true), true },
        // Past the table each start draws an entry: the kinds are unknown, the size lies between the smallest and largest wave.
        { Table.Nights + 1, ["A wave drawn at random", $"? kinds, {Enumerable.Range(1, Table.Nights).Min(Table.Size)} to {Enumerable.Range(1, Table.Nights).Max(Table.Size)} enemies", "maybe a boss"], false },
    };

    [Theory]
    [MemberData(nameof(Nights))]
    public void The_preview_reads_the_authored_table_for_the_saved_night(int night, string[] lines, bool skull)
    {
        using var f = new GameSceneFixture(setUp: () => PrefsKeys.NightCount.Write(night));
        var ui = One<WavePreviewUI>(f);
        Assert.Equal(lines, Lines(ui));
        Assert.Equal(skull, ui.skull!.ActiveSelf);
    }

    [Fact]
    public void After_a_won_night_the_button_comes_back_with_the_next_nights_wave()
    {
        using var f = new GameSceneFixture(setUp: () => PrefsKeys.NightCount.Write(14));
        var ui = One<WavePreviewUI>(f);
        Assert.Equal(BossMark.None, ui.Shown!.Boss);
        f.Tap(One<UiBattleController>(f).startButton!);
        global::Units.UnitContainer.RaiseBattleWon();
        // The continue button can be tapped only once the win panel has opened, so its delay and
        // another half second are stepped through first.
        f.Host.StepSeconds(global::WinLose.WinPanel.OpenDelay + 0.5f);
        f.Tap(One<global::WinLose.WinPanel>(f).continueButton!);
        Assert.True(ui.SceneObject.ActiveInHierarchy);
        // This is the same preview object as at the start, so what it shows must have been renewed
        // by the win: 14 was an ordinary night, 15 is a boss's.
        Assert.Equal((15, BossMark.Boss), (ui.Shown!.Night, ui.Shown.Boss));
        Assert.Equal(Table.Lines(15, boss: true)[0], ui.header!.Text);
    }
}
