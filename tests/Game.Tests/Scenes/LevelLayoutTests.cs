/*
 * Feeds level layouts, both files and inline JSON, through LevelLoader and checks the returned
 * LevelLayout together with what was logged on the way. The loader reports trouble by logging and
 * still returns a layout, so nearly every test reads both the result and the capturing sink.
 * Unreadable text yields a fallback layout, while a bad entry or number is dropped or replaced and
 * the rest of the level is kept. Two tests go on to scene objects: one builds the plain ground,
 * the other paints a path over the ground prefab's chunks. xUnit creates a new instance per test,
 * so the sink starts empty each time.
 */
using Engine;
using Game.Prefabs;
using LevelManagment;

namespace Game.Tests.Scenes;

public sealed class LevelLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingSink _logs = new();

    public LevelLayoutTests()
    {
        // Must run before a test body builds anything: the seam test takes the "Ground" prefab
        // straight from the library and would get null without it.
        PrefabLibrary.RegisterAll();
        Log.AddSink(_logs);
    }

    public void Dispose()
    {
        // The log is static and outlives this instance, so a sink left behind would go on
        // collecting the messages of later tests.
        Log.RemoveSink(_logs);
        _host.Dispose();
    }

    [Theory]
    [InlineData("levels/no-such-level.json")]
    [InlineData("../outside.json")]
    public void A_missing_layout_is_an_error_naming_the_file_and_gives_a_plain_ground(string path)
    {
        var layout = LevelLoader.Load(path);

        Assert.True(layout.IsFallback);
        Assert.Empty(layout.plots);
        // Both texts must stand in the same message, so two separate errors with one half each
        // would not pass.
        Assert.Contains(_logs.Messages(LogLevel.Error), m => m.Contains(path, StringComparison.Ordinal) && m.Contains("plain ground", StringComparison.Ordinal));
    }

    /// <summary>
    /// The four inputs break in different ways: text cut off in the middle of a value, a property
    /// the layout does not know, a kind that is not in the enum, and a literal null, which is valid
    /// JSON but yields no layout. The second argument is the hint the error must give about the
    /// place.
    /// </summary>
    [Theory]
    [InlineData("{ \"groundSize\": 140, \"plots\": [ { \"id\": ", "line")]
    [InlineData("{ \"groundSise\": 140 }", "groundSise")]
    [InlineData("{ \"plots\": [ { \"kind\": \"Castle\" } ] }", "plots")]
    [InlineData("null", "null")]
    public void A_broken_layout_is_an_error_naming_the_file_and_where_and_gives_a_plain_ground(string json, string mentioned)
    {
        var layout = LevelLoader.Parse(json, "levels/broken.json");

        Assert.True(layout.IsFallback);
        var errors = _logs.Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, m => m.Contains("levels/broken.json", StringComparison.Ordinal) && m.Contains(mentioned, StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_ground_builds_a_walkable_field_without_a_crash()
    {
        var root = LevelBuilder.Build(LevelLayout.Plain("test"));
        _host.Step();

        // Starts the search at the origin, so a hit shows that the fallback field can be walked
        // on, not merely that building it threw nothing.
        Assert.True(Engine.Navigation.NavQuery.FindNearest(System.Numerics.Vector3.Zero, out var hit, 1f, Engine.Navigation.NavigationWorld.AllAreas));
        Assert.NotNull(root.Transform.Find("Ground"));
    }

    /// <summary>
    /// The members of one valid plot without the surrounding braces, so that a case can set it
    /// beside a faulty entry. Its id is repeated by the duplicate case and named by the ally home
    /// case.
    /// </summary>
    private const string Good = "\"id\": \"6f1c6a55-8a43-4c47-9e08-8d0a5f3b1c01\", \"kind\": \"Farm\", \"position\": { \"x\": 5, \"z\": 5 }";

    /// <summary>
    /// Each row spoils one thing beside the good farm. The ally home names a plot that exists, so
    /// it is refused for the plot's kind and not for an unknown id. The barn at x = 500 is measured
    /// against the default ground, as no size is given. A path of one point has no stretch to draw.
    /// </summary>
    [Theory]
    [InlineData("\"plots\": [ { \"id\": \"farm-1\", \"kind\": \"Farm\" }, { " + Good + " } ]", "not a GUID")]
    [InlineData("\"plots\": [ { " + Good + " }, { " + Good + " } ]", "repeats the id")]
    [InlineData("\"plots\": [ { " + Good + " }, { \"id\": \"0d7a1c9e-3f7b-4a53-8d42-1b0b4e8f2a11\", \"kind\": \"Barrack\", \"unit\": \"Dragon\" } ]", "no barrack model")]
    [InlineData("\"plots\": [ { " + Good + " }, { \"id\": \"0d7a1c9e-3f7b-4a53-8d42-1b0b4e8f2a12\", \"kind\": \"Barn\", \"position\": { \"x\": 500, \"z\": 0 } } ]", "off the ground")]
    [InlineData("\"plots\": [ { " + Good + " } ], \"scenery\": [ { \"model\": \"Spaceship\" } ]", "not a known model")]
    [InlineData("\"plots\": [ { " + Good + " } ], \"allyHomes\": [ { \"barrack\": \"6f1c6a55-8a43-4c47-9e08-8d0a5f3b1c01\" } ]", "not a barrack plot")]
    [InlineData("\"plots\": [ { " + Good + " } ], \"paths\": [ { \"points\": [ { \"x\": 0, \"z\": 0 } ] } ]", "at least two points")]
    public void A_bad_entry_is_reported_and_left_out_while_the_rest_of_the_level_stays(string body, string problem)
    {
        var layout = LevelLoader.Parse("{ " + body + " }", "levels/entries.json");

        Assert.False(layout.IsFallback);
        // Single proves two things at once: the faulty plot is gone and the good one survived. In
        // the duplicate case one of the two equal plots stays.
        var plot = Assert.Single(layout.plots);
        Assert.Equal(PlotKind.Farm, plot.kind);
        Assert.Contains(_logs.Messages(LogLevel.Warning), m => m.Contains("levels/entries.json", StringComparison.Ordinal) && m.Contains(problem, StringComparison.Ordinal));
        // These three hold in every row: a list the body leaves out is empty anyway, and one it
        // does give contains nothing but the bad entry.
        Assert.Empty(layout.allyHomes);
        Assert.Empty(layout.scenery);
        Assert.Empty(layout.paths);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(5000f)]
    public void A_ground_size_out_of_range_falls_back_to_the_default_size(float size)
    {
        // Both sizes are whole numbers, so the interpolated text has no decimal separator that the
        // machine's culture could turn into a comma and so break the JSON.
        var layout = LevelLoader.Parse($"{{ \"groundSize\": {size} }}", "levels/size.json");

        Assert.Equal(LevelLayout.DefaultGroundSize, layout.groundSize);
        // Exactly one warning: the size is reported once, and the members left out of the JSON are
        // not reported at all.
        Assert.Single(_logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// With three layouts, level 3 gives 3 % 3 = 0 and level 7 gives 7 % 3 = 1. A negative level
    /// goes to the first layout: C# would make -4 % 3 equal -1, an index before the array, and
    /// wrapping round would have given 2.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "levels/level-0.json")]
    [InlineData(2, 3, "levels/level-2.json")]
    [InlineData(3, 3, "levels/level-0.json")]
    [InlineData(7, 3, "levels/level-1.json")]
    [InlineData(-4, 3, "levels/level-0.json")]
    public void Levels_past_the_last_layout_start_over_from_the_first(int saved, int count, string expected)
    {
        // Comes before CurrentLevel is set, so that the level is written to the in-memory store.
        Engine.Persistence.Prefs.UseMemory();
        LevelData.CurrentLevel = saved;
        var levels = Enumerable.Range(0, count).Select(LevelLoader.PathOf).ToArray();

        Assert.Equal(expected, LevelManager.ChooseLayoutPath(levels));
    }

    [Fact]
    public void Every_shipped_layout_loads_without_a_warning_and_each_is_its_own_map()
    {
        // The provider joins a static list of asset sources, hence the finally block that takes it
        // out again even when an assertion throws.
        var content = Engine.Resources.JsonAssetProvider.Install(Path.Combine(AppContext.BaseDirectory, "content"));
        try
        {
            // ToArray forces the loading here. Select is lazy, and without it the log checks below
            // could run before the layouts were read.
            var layouts = Game.Scenes.GameScenes.Levels.Select(LevelLoader.Load).ToArray();
            Assert.True(layouts.Length >= 3);
            Assert.Empty(_logs.Messages(LogLevel.Warning));
            Assert.Empty(_logs.Messages(LogLevel.Error));
            foreach (var l in layouts)
            {
                Assert.False(l.IsFallback);
                Assert.NotEmpty(l.plots);
                Assert.NotEmpty(l.walls);
                Assert.NotEmpty(l.portals);
                Assert.NotEmpty(l.scenery);
                Assert.Contains(l.plots, p => p.kind == PlotKind.TownHall);
            }
            Assert.Equal(layouts.Length, layouts.Select(l => l.name).Distinct().Count());
            // Saved progress refers to buildings by id: no two layouts may share one.
            var ids = layouts.SelectMany(l => l.plots.Select(p => p.id).Concat(l.walls.Select(w => w.id)).Concat(l.gates.Select(g => g.id))).ToList();
            // Ids of plots, walls and gates are pooled over all layouts, so a repeat inside one
            // layout fails here as well as one between two.
            Assert.Equal(ids.Count, ids.Distinct().Count());
        }
        finally { Engine.Resources.Assets.RemoveProvider(content); }
    }

    // The ground is drawn chunk by chunk so the view culls what it does not see; a chunk whose corner
    // colours differed from its neighbour's would show as a straight seam across the grass or a path.
    [Fact]
    public void The_ground_comes_in_chunks_that_meet_without_a_seam_where_a_path_crosses_them()
    {
        var ground = SceneObject.Instantiate(PrefabLibrary.Get("Ground")!);
        // The path slants over 120 units in x while a chunk is at most 14 wide, so it has to cross
        // several chunk borders.
        var path = new PathPlacement { width = 4f, points = [new LayoutPoint(-60f, 3f), new LayoutPoint(60f, -5f)] };
        // Keyed by exact position, with no tolerance and no transform applied. Neighbouring chunks
        // must therefore give a shared corner identical coordinates, or it would count as two and
        // break the total at the end.
        var corners = new Dictionary<System.Numerics.Vector3, Color>();
        var triangles = 0;
        var filters = ground.GetComponentsInChildren<Engine.Rendering.MeshFilter>();
        Assert.True(filters.Length > 1);
        foreach (var filter in filters)
        {
            var mesh = LevelBuilder.PaintPaths(filter.SharedMesh!, [path]);
            // The upper limit is 14 units plus a little for rounding; the lower one rejects a
            // chunk that is empty or collapsed.
            Assert.InRange(mesh.Bounds.Size.X, 1f, 14.01f);
            Assert.InRange(mesh.Bounds.Size.Z, 1f, 14.01f);
            triangles += mesh.Triangles.Length / 3;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                var at = mesh.Vertices[i];
                // The first vertex at a corner records its painted colour, and later ones at the
                // same place must match it exactly.
                if (corners.TryGetValue(at, out var seen)) Assert.Equal(seen, mesh.Colors[i]);
                else corners[at] = mesh.Colors[i];
            }
        }
        // 100 × 100 tiles of two triangles over the whole 140-unit square, each corner once.
        Assert.Equal(20_000, triangles);
        // 100 tiles in a row have 101 corners, which makes 10,201 distinct positions. More would
        // mean borders that do not meet, fewer a hole.
        Assert.Equal(101 * 101, corners.Count);
    }

    /// <summary>
    /// Left open after the position, so that a row can append another member and then close the
    /// plot and the list itself.
    /// </summary>
    private const string Farm = "\"plots\": [ { \"id\": \"6f1c6a55-8a43-4c47-9e08-8d0a5f3b1c01\", \"kind\": \"Farm\", \"position\": { \"x\": 5, \"z\": 5 }";

    /// <summary>
    /// Each row holds the JSON body, the text the warning must contain and a check of the repaired
    /// layout. The repair is as small as the value allows: a bad kingStart.x becomes 0 while z
    /// stays 3, but a walkable rectangle with an impossible width is dropped whole. The last row
    /// checks the warning alone.
    /// </summary>
    public static TheoryData<string, string, Func<LevelLayout, bool>> OddNumbers => new()
    {
        // Each of these once made the king, the buildings or the walkable ground vanish without a word.
        { "\"kingYaw\": \"NaN\"", "field $.kingYaw: NaN", l => l.kingYaw == 0f },
        { Farm + ", \"yaw\": \"Infinity\" } ]", "field $.plots[0].yaw: Infinity", l => l.plots.Single().yaw == 0f },
        { "\"walkable\": [ { \"center\": { \"x\": 0, \"z\": 0 }, \"width\": 1e30, \"depth\": 20 } ]", "field $.walkable[0].width: 1E+30", l => l.walkable.Length == 0 },
        { "\"kingStart\": { \"x\": \"-Infinity\", \"z\": 3 }", "field $.kingStart.x: -Infinity", l => l.kingStart.x == 0f && l.kingStart.z == 3f },
        { "\"scenery\": [ { \"model\": \"Rock\", \"radius\": -3 } ]", "field $.scenery[0].radius: -3", l => l.scenery.Single().radius is null },
        { "\"scenery\": [ { \"model\": \"Rock\", \"scale\": 40000 } ]", "field $.scenery[0].scale: 40000", l => l.scenery.Single().scale == 1f },
        { "\"allyHomes\": [ { \"barrack\": \"x\", \"radius\": \"NaN\" } ]", "field $.allyHomes[0].radius: NaN", _ => true },
    };

    [Theory]
    [MemberData(nameof(OddNumbers))]
    public void A_number_no_map_could_mean_is_reported_with_its_line_and_field_and_replaced_by_its_default(string body, string field, Func<LevelLayout, bool> repaired)
    {
        // The newline after the opening brace puts the body on the second line, which is the line
        // number the warning must name.
        var layout = LevelLoader.Parse("{\n  " + body + "\n}", "levels/odd.json");

        Assert.False(layout.IsFallback);
        Assert.Contains(_logs.Messages(LogLevel.Warning), m => m.StartsWith("Content file levels/odd.json: line 2, ", StringComparison.Ordinal) && m.Contains(field, StringComparison.Ordinal));
        Assert.True(repaired(layout), string.Join("\n", _logs.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void A_runaway_list_is_cut_at_its_cap_with_an_error_and_the_level_still_loads()
    {
        // A valid rectangle, so that the number of entries is the one thing wrong with the list.
        var rect = "{ \"center\": { \"x\": 0, \"z\": 0 }, \"width\": 10, \"depth\": 10 }";
        var json = "{ \"walkable\": [" + string.Join(",", Enumerable.Repeat(rect, 10_000)) + "] }";

        var layout = LevelLoader.Parse(json, "levels/many.json");

        Assert.Equal(64, layout.walkable.Length);
        Assert.Contains(_logs.Messages(LogLevel.Error), m => m.Contains("field $.walkable: holds 10000 entries, more than the 64 allowed", StringComparison.Ordinal));
    }

    [Fact]
    public void Coin_effect_settings_out_of_range_fall_back_to_their_defaults()
    {
        const string json = "{ \"Duration\": \"NaN\", \"NoiseForce\": -2, \"Splicing\": 100, \"ImageSize\": { \"X\": -64, \"Y\": 64 }, \"ImagesCount\": 1000000 }";
        var s = (Coins.CollectingEffectSettings)Engine.Resources.ContentFiles.Parse(json, typeof(Coins.CollectingEffectSettings), "CollectingEffectSettings.json")!;
        // Compared with a fresh instance instead of written-out numbers, so the test stays right
        // when a default is changed.
        var fresh = new Coins.CollectingEffectSettings();

        Assert.Equal((fresh.Duration, fresh.NoiseForce, fresh.Splicing, fresh.ImageSize, fresh.ImagesCount), (s.Duration, s.NoiseForce, s.Splicing, s.ImageSize, s.ImagesCount));
        // Five values are bad, ImageSize through its X alone, so five warnings mean one for each
        // and none for the valid Y.
        Assert.Equal(5, _logs.Messages(LogLevel.Warning).Count(m => m.Contains("CollectingEffectSettings.json: line 1", StringComparison.Ordinal)));
    }
}
