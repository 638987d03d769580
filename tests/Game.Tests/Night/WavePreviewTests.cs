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

    private static string[] Lines(WavePreviewUI ui) =>
        [ui.header!.Text, .. ui.rows.Where(r => r!.SceneObject.ActiveSelf).Select(r => r!.Text)];

    [Fact]
    public void A_boss_night_is_marked_and_its_kinds_are_those_the_portal_then_brings()
    {
        using var f = new GameSceneFixture(setUp: () => PrefsKeys.NightCount.Write(10));
        var ui = One<WavePreviewUI>(f);
        var battle = One<UiBattleController>(f).startButton!;
        Assert.True(ui.SceneObject.ActiveInHierarchy);
        Assert.Equal(["Boss night: 10 enemies", "1 \u00d7 Orc chief", "4 \u00d7 Grunt", "3 \u00d7 Raider", "2 \u00d7 Axe thrower"], Lines(ui));
        Assert.True(ui.skull!.ActiveSelf);
        Assert.Equal(WavePreviewUI.BossText, ui.rows[0]!.Color);

        f.Tap(battle);
        Assert.False(ui.SceneObject.ActiveInHierarchy);
        f.Host.StepSeconds(EnemySpawner.RiseSeconds + 0.1f);
        var came = One<EnemySpawner>(f).Spawned.GroupBy(e => e.SceneObject.Name).Select(g => (g.Key, g.Count()));
        Assert.Equal(ui.Shown!.Kinds.Select(k => (k.Template, k.Count)), came);
    }

    [Theory]
    [InlineData(1, new[] { "2 enemies", "2 \u00d7 Raider" }, false)]
    [InlineData(30, new[] { "Boss night: 20 enemies", "2 \u00d7 Orc chief", "2 \u00d7 Golem", "5 \u00d7 Heavy axe", "5 \u00d7 Axe thrower", "2 \u00d7 Dragon", "4 \u00d7 Bat" }, true)]
    // Past the table each start draws an entry: the kinds are unknown, the size lies between the smallest and largest wave.
    [InlineData(31, new[] { "A wave drawn at random", "? kinds, 2 to 21 enemies", "maybe a boss" }, false)]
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
        f.Host.StepSeconds(global::WinLose.WinPanel.OpenDelay + 0.5f);
        f.Tap(One<global::WinLose.WinPanel>(f).continueButton!);
        Assert.True(ui.SceneObject.ActiveInHierarchy);
        Assert.Equal((15, BossMark.Boss), (ui.Shown!.Night, ui.Shown.Boss));
        Assert.Equal("Boss night: 11 enemies", ui.header!.Text);
    }
}
