/*
 * Checks how saved display settings read back: a window size or UI scale outside what
 * DisplaySettings accepts comes back as the default, and a scale picked in the settings panel
 * survives into a new game scene. The tests share the static Prefs, which the constructor and
 * Dispose both switch to memory, so they write raw keys first and then read through
 * DisplaySettings. The restart test passes the store of one scene fixture to the next.
 */
using Engine.Persistence;
using Engine.UI;
using Game.Tests.Scenes;
using Settings;

namespace Game.Tests.Controls;

public class DisplaySettingsTests : IDisposable
{
    public DisplaySettingsTests() => Prefs.UseMemory();

    public void Dispose() => Prefs.UseMemory();

    /// <summary>
    /// Saved width and height, then the expected pair. One bad side discards both: 1600 by -5 reads
    /// as 1280 by 720, not 1600 by 720. 319 fails and 320 passes, so the lower bound is inclusive.
    /// </summary>
    public static TheoryData<int, int, int, int> SavedWindows => new()
    {
        { 1600, 900, 1600, 900 },
        { 0, 900, 1280, 720 },
        { 1600, -5, 1280, 720 },
        { 100000, 900, 1280, 720 },
        { 319, 900, 1280, 720 },
        { 320, 320, 320, 320 },
    };

    [Theory]
    [MemberData(nameof(SavedWindows))]
    public void A_saved_window_size_out_of_range_reads_as_the_default(int w, int h, int expectW, int expectH)
    {
        DisplaySettings.WindowWidthKey.Write(w);
        DisplaySettings.WindowHeightKey.Write(h);
        var (width, height, _) = DisplaySettings.Window;
        Assert.Equal((expectW, expectH), (width, height));
    }

    [Fact]
    public void Saving_keeps_the_full_screen_state_but_never_a_size_out_of_range()
    {
        DisplaySettings.SaveWindow(1500, 800, fullScreen: true);
        // The zero size must leave the 1500 by 800 saved just before.
        DisplaySettings.SaveWindow(0, 0, fullScreen: true);
        Assert.Equal((1500, 800, true), DisplaySettings.Window);
    }

    /// <summary>
    /// Steps that would leave the range change nothing (150 + 25 stays 150, 75 - 25 stays 75), and
    /// 100 + 12 lands off the quarter steps, so it ends at 100.
    /// </summary>
    [Theory]
    [InlineData(100, 25, 125)]
    [InlineData(150, 25, 150)]
    [InlineData(75, -25, 75)]
    [InlineData(100, 12, 100)]
    public void The_ui_size_steps_by_a_quarter_and_stays_within_its_range(int start, int by, int expected)
    {
        using var host = new Engine.HeadlessHost();
        DisplaySettings.UiScaleKey.Write(start);
        DisplaySettings.UiScalePercent += by;
        Assert.Equal(expected, DisplaySettings.UiScalePercent);
        Assert.Equal(expected / 100f, UiScaling.Factor);
    }

    [Theory]
    [InlineData(80)]
    [InlineData(0)]
    [InlineData(400)]
    public void A_saved_ui_size_off_the_steps_reads_as_the_default(int saved)
    {
        DisplaySettings.UiScaleKey.Write(saved);
        Assert.Equal(DisplaySettings.DefaultPercent, DisplaySettings.UiScalePercent);
    }

    [Fact]
    public void The_ui_size_chosen_in_the_settings_comes_back_after_a_restart()
    {
        IPreferenceStore store;
        float grown;
        using (var f = new GameSceneFixture())
        {
            // Kept in a local so that the second fixture can be set up on the same store.
            store = Prefs.Store;
            f.Host.World.FindFirst<SettingsPanel>(includeInactive: true)!.Open();
            f.Host.Step();
            var larger = f.Host.World.FindAll<Engine.UI.Button>().Single(b => b.Name == "UiLarger");
            larger.Click();
            f.Host.Step();
            grown = Hud(f).ScaleFactor;
            Assert.Equal(125, DisplaySettings.UiScalePercent);
            Assert.Equal(Canvas.ComputeScale(1280, 720, new System.Numerics.Vector2(1920, 1080), 0.5f) * 1.25f, grown, 3);
        }
        using var g = new GameSceneFixture(setUp: () => Prefs.Use(store));
        Assert.Equal(grown, Hud(g).ScaleFactor, 4);
        Assert.Equal("125 %", g.Host.World.FindAll<Label>().Single(l => l.Name == "UiScale").Text);
    }

    private static Canvas Hud(GameSceneFixture f) => f.Host.World.FindAll<Canvas>().Single(c => c.Name == "HUD");
}

internal static class WorldLists
{
    /// <summary>
    /// Wraps the overload that fills a list so the tests can chain LINQ onto the result.
    /// </summary>
    public static List<T> FindAll<T>(this Engine.World world) where T : class
    {
        var list = new List<T>();
        world.FindAll(list);
        return list;
    }
}
