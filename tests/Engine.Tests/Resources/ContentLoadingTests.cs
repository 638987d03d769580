/*
 * Checks how JSON content files become settings assets and plain records. Each test runs against a
 * temporary content folder: Write puts files there, and Assets.Load or ContentFiles reads them by
 * a name relative to it. References inside a file are names, looked up among registered objects
 * and other content files. Faults are reported through the log with file, line and field, so the
 * tests read the captured errors and warnings as well as the result. The content path, the
 * provider and the registered assets are static and are reset in Dispose.
 */
using Engine.Resources;

namespace Engine.Tests.Resources;

public enum TroopKind { Peasant, Archer, Cavalry }

public sealed class Sprite : EngineObject
{
    public Sprite(string name) => Name = name;
}

public sealed class WaveEntry
{
    public int level;
    public Sprite? icon;
}

/// <summary>
/// Mixes public fields with a property, and single references with arrays and lists, so that one
/// type covers each way a value can be bound.
/// </summary>
public sealed class WaveSettings : SettingsAsset
{
    public int count;
    public float Delay { get; set; }
    public TroopKind kind;
    public string[] tags = [];
    public Sprite? icon;
    public Sprite?[] frames = [];
    public List<Sprite?> extras = new();
    public WaveEntry[] entries = [];
    public RewardSettings? reward;
    public System.Numerics.Vector3 offset;
    public Color tint = Color.White;
    public Color[] palette = [];
}

public sealed class RewardSettings : SettingsAsset
{
    public int coins;
    public RewardSettings? next;
}

/// <summary>
/// A positional record has no parameterless constructor, so the loader has to pass the values as
/// constructor arguments. It is no SettingsAsset and is therefore read through ContentFiles.
/// </summary>
public sealed record LevelLayout(string Title, int[] Farms, TroopKind Guard);

/// <summary>
/// As a struct without initialisers it has 0 as its default for x, and that is what replaces a
/// value outside the range.
/// </summary>
public struct Spot
{
    [ValueRange(-5, 5)] public float x;
}

/// <summary>
/// The initial values matter: when a number in a file is refused, the one set here is kept, such as
/// 2 for speed. The field called free has no range but still has to be finite, and more has no
/// MaxItems, so the general cap applies.
/// </summary>
public sealed class Limits
{
    [ValueRange(0, 10)] public float speed = 2f;
    public float free = 1f;
    [ValueRange(1, 100)] public System.Numerics.Vector2 size = new(5, 5);
    [ValueRange(0, 9)] public int? count;
    [MaxItems(3)] public Spot[] spots = [];
    public List<Spot> more = new();
}

/// <summary>A settings asset naming one kind of component, once and in a list, directly and inside an entry.</summary>
public sealed class ComponentRefs<T> : SettingsAsset where T : Component
{
    public T? one;
    public T?[] many = [];
    public ComponentEntry<T>[] entries = [];
}

public sealed class ComponentEntry<T> where T : Component
{
    public T? effect;
}

public sealed class ContentLoadingTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();
    private readonly JsonAssetProvider _provider;
    private readonly string _content;
    /// <summary>
    /// Read before the constructor body points ContentPath at the temporary folder, so Dispose can
    /// restore it.
    /// </summary>
    private readonly string _previousContent = Application.ContentPath;

    public ContentLoadingTests()
    {
        _content = Path.Combine(_dir.Path, "content");
        Directory.CreateDirectory(_content);
        Application.ContentPath = _content;
        _provider = JsonAssetProvider.Install();
    }

    /// <summary>
    /// The content path is restored before the temporary folder is deleted, so it does not point at
    /// a missing folder in between.
    /// </summary>
    public void Dispose()
    {
        Assets.RemoveProvider(_provider);
        Assets.ClearRegistered();
        Application.ContentPath = _previousContent;
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Creates subfolders as needed and returns the full path, which is the form in which log
    /// messages name a file.
    /// </summary>
    private string Write(string relative, string json)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void AGoodFileLoadsWithTheLenientRulesAndIsReadOnce()
    {
        // Covers the lenient rules together: a comment, trailing commas, and keys whose case
        // differs from the members. The name entry is accepted without an error but has no effect,
        // as the asset is named after its path.
        Write("Waves/Night1.json", """
            {
              // a designer's note
              "Count": 12,
              "delay": 0.25,
              "KIND": "Cavalry",
              "tags": ["first", "easy",],
              "name": "ignored: the name is the file's",
              "offset": { "x": 1, "y": 2.5, "z": -3 },
              "tint": { "r": 1, "g": 0.5, "b": 0 },
              "palette": ["#FF000080", "#00ff00"],
            }
            """);

        var a = Assets.Load<WaveSettings>("Waves/Night1");

        Assert.NotNull(a);
        Assert.Equal((12, 0.25f, TroopKind.Cavalry), (a.count, a.Delay, a.kind));
        Assert.Equal(["first", "easy"], a.tags);
        Assert.Equal(new System.Numerics.Vector3(1, 2.5f, -3), a.offset);
        Assert.Equal(new Color(1, 0.5f, 0, 1), a.tint);
        // The fourth pair in the text is alpha, so 80 becomes 128. Without it the colour is
        // opaque, just as the tint above gets alpha 1 when "a" is left out.
        Assert.Equal([Color.FromBytes(255, 0, 0, 128), Color.FromBytes(0, 255, 0)], a.palette);
        Assert.Equal("Waves/Night1", a.Name);
        // With the file gone, a second load can succeed only from memory, and it has to return the
        // same object.
        File.Delete(Path.Combine(_content, "Waves/Night1.json"));
        Assert.Same(a, Assets.Load<WaveSettings>("Waves/Night1"));
        Assert.Empty(_log.Errors);
    }

    public static TheoryData<string, string, int, string> Malformed => new()
    {
        { "a missing value", "{\n  \"count\": 3,\n  \"Delay\": ,\n  \"kind\": \"Archer\"\n}", 3, "$.Delay" },
        { "a text for a number", "{\n  \"count\": 3,\n  \"tags\": [],\n  \"count\": \"many\"\n}", 4, "$.count" },
        { "an unknown enum name", "{\n  \"kind\": \"Dragon\"\n}", 2, "$.kind" },
        { "a misspelt field", "{\n  \"count\": 1,\n  \"cuont\": 3\n}", 3, "$.cuont" },
        { "a number for a reference", "{\n  \"entries\": [\n    { \"level\": 1, \"icon\": 5 }\n  ]\n}", 3, "$.entries[0].icon" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedFileGivesNullAndAnErrorNamingFileLineAndField(string fault, string json, int line, string field)
    {
        var path = Write("Broken.json", json);

        Assert.Null(Assets.Load<WaveSettings>("Broken"));

        var error = Assert.Single(_log.Errors);
        Assert.True(error.Contains(path) && error.Contains($"line {line},") && error.Contains($"field {field}:"), $"{fault}: {error}");
    }

    [Fact]
    public void ReferencesByNameResolveAndAMissingOneIsWarnedAboutAndLeftEmpty()
    {
        var coin = new Sprite("coin");
        var star = new Sprite("star");
        Assets.Register("coin", coin);
        Assets.Register("star", star);
        Write("Rewards/Small.json", """{ "coins": 5 }""");
        // The name "gem" is never registered, so it is the one reference that cannot be resolved.
        // The explicit null in frames is a valid empty slot and must not add a second warning.
        var path = Write("Night.json", """
            {
              "icon": "coin",
              "frames": ["star", null, "coin"],
              "extras": ["gem", "star"],
              "entries": [ { "level": 2, "icon": "star" } ],
              "reward": "Rewards/Small"
            }
            """);

        var a = Assets.Load<WaveSettings>("Night")!;

        Assert.Same(coin, a.icon);
        Assert.Equal([star, null, coin], a.frames);
        // The missing entry stays as null in its place, so the positions of later entries do not
        // shift.
        Assert.Equal([null, star], a.extras);
        Assert.Same(star, a.entries[0].icon);
        Assert.Equal(5, a.reward!.coins);
        // A nested reference goes through the same store as a direct load, so both give one shared
        // object.
        Assert.Same(a.reward, Assets.Load<RewardSettings>("Rewards/Small"));
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains("extras[0]", warning);
        Assert.Contains("'gem'", warning);
    }

    [Fact]
    public void AssetsThatReferToEachOtherLoadWithoutEndlessRecursion()
    {
        Write("A.json", """{ "coins": 1, "next": "B" }""");
        Write("B.json", """{ "coins": 2, "next": "A" }""");

        var a = Assets.Load<RewardSettings>("A")!;

        Assert.Equal(2, a.next!.coins);
        // B is loaded while A is still being built, so its reference back to A cannot be filled.
        // It is left null with a warning that names A, and this breaks the circle.
        Assert.Null(a.next.next);
        Assert.Contains(_log.Warnings, w => w.Contains("'A'"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Waves/../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("Waves//Night")]
    [InlineData("Waves/./Night")]
    [InlineData("C:/outside")]
    [InlineData("..\\outside")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheContentFolderAreRefused(string name)
    {
        // A real file is placed just outside the content folder, so a name that escaped would load
        // something instead of merely finding nothing. Waves/Night exists for a similar reason:
        // the forms with an empty or a "." segment point inside the folder and are still refused.
        File.WriteAllText(Path.Combine(_dir.Path, "outside.json"), """{ "count": 99 }""");
        Write("Waves/Night.json", """{ "count": 1 }""");

        Assert.Null(Assets.Load<WaveSettings>(name));
        // Adding the extension to a name without characters would give ".json", which is a
        // different case from the one meant here.
        if (name.Length == 0) return;
        Assert.Null(ContentFiles.Load<WaveSettings>(name + ".json"));
        Assert.Null(ContentFiles.Resolve(name + ".json"));
        Assert.Contains(_log.Errors, e => e.Contains("refused"));
    }

    [Fact]
    public void APlainRecordLoadsFromAContentFileWithTheSameRules()
    {
        Write("Levels/level0.json", """{ "title": "Meadow", "farms": [1, 2,], "guard": "Archer" }""");

        var layout = ContentFiles.Load<LevelLayout>("Levels/level0.json");

        Assert.NotNull(layout);
        Assert.Equal(("Meadow", TroopKind.Archer), (layout.Title, layout.Guard));
        Assert.Equal([1, 2], layout.Farms);
    }

    [Fact]
    public void AMissingContentFileIsAnErrorForRecordsButLeftToTheCallerForAssets()
    {
        Assert.Null(ContentFiles.Load<LevelLayout>("Levels/nowhere.json"));
        Assert.Contains(Path.Combine(_content, "Levels", "nowhere.json"), Assert.Single(_log.Errors));

        Assert.Null(Assets.Load<WaveSettings>("Nowhere"));
        // The count is still 1, so the failed asset load added no error. A missing asset is
        // reported by null alone, while a missing record file is logged with its full path.
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// Takes the component types from the engine assembly by reflection, so a new public component
    /// is tested without touching this list. Abstract and open generic types are left out because
    /// they cannot be created, and ordinal sorting keeps the order of cases stable.
    /// </summary>
    public static TheoryData<Type> EngineComponentTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(Component).Assembly.GetExportedTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(EngineComponentTypes))]
    public void A_settings_asset_names_any_engine_component_by_the_template_that_carries_it(Type componentType)
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("Carrier");
        // The component may sit below the template's root, as a smoke effect under a chimney does.
        var holder = componentType == typeof(Transform) ? template : SceneObject.CreateChild(template, "Part");
        // An object already has its Transform, so that case uses the root's own one; the other
        // types are added to a child, which forces the lookup to search below the root.
        var component = componentType == typeof(Transform) ? template.Transform : holder.AddComponent(componentType);
        Assets.Register("Carrier", template);
        // The component type is known only at run time, so the asset type is built from it and its
        // fields are read by reflection below.
        var assetType = typeof(ComponentRefs<>).MakeGenericType(componentType);

        var asset = ContentFiles.Parse("""{ "one": "Carrier", "many": ["Carrier", null, "Nowhere"], "entries": [ { "effect": "Carrier" } ] }""", assetType, "refs.json");

        Assert.NotNull(asset);
        Assert.Same(component, assetType.GetField("one")!.GetValue(asset));
        // The null in the file and the unknown name both end up as null, but only the unknown name
        // is worth a warning.
        Assert.Equal([component, null, null], (Component?[])assetType.GetField("many")!.GetValue(asset)!);
        var entry = ((Array)assetType.GetField("entries")!.GetValue(asset)!).GetValue(0)!;
        Assert.Same(component, entry.GetType().GetField("effect")!.GetValue(entry));
        Assert.Empty(_log.Errors);
        Assert.Contains("'Nowhere'", Assert.Single(_log.Warnings));
    }

    /// <summary>
    /// Each row holds a file, a part of the expected warning and a check of the repaired value. A
    /// vector is judged as a whole: in (0.5, 3) only X is below 1, yet both parts return to 5. The
    /// key "Free" is reported as $.free, so the path uses the member's own spelling. The nullable
    /// count has no default number, hence "nothing is used".
    /// </summary>
    public static TheoryData<string, string, Func<Limits, bool>> BadNumbers => new()
    {
        { "{\n  \"speed\": 11\n}", "line 2, field $.speed: 11 is not a number from 0 to 10; 2 is used", l => l.speed == 2f },
        { "{\n  \"free\": \"NaN\"\n}", "line 2, field $.free: NaN is not a finite number; 1 is used", l => l.free == 1f },
        { "{\n\n  \"Free\": \"-Infinity\"\n}", "line 3, field $.free: -Infinity is not a finite number", l => l.free == 1f },
        { "{ \"size\": { \"X\": 0.5, \"Y\": 3 } }", "line 1, field $.size: (0.5, 3) is not a number from 1 to 100", l => l.size == new System.Numerics.Vector2(5, 5) },
        { "{ \"count\": -1 }", "field $.count: -1 is not a number from 0 to 9; nothing is used", l => l.count is null },
        { "{ \"spots\": [\n  { \"x\": 1 },\n  { \"x\": 6 }\n] }", "line 3, field $.spots[1].x: 6 is not a number from -5 to 5; 0 is used", l => l.spots[0].x == 1 && l.spots[1].x == 0 },
        { "{ \"more\": [ { \"x\": \"NaN\" } ] }", "field $.more[0].x: NaN is not", l => l.more[0].x == 0 },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_number_out_of_its_range_is_reported_with_file_line_and_field_and_replaced_by_its_default(string json, string message, Func<Limits, bool> repaired)
    {
        using var log = new LogCapture();
        // Parse takes the text directly, and the file name passed in serves only to label the
        // messages. One bad number does not reject the file, so an object still comes back.
        var value = Assert.IsType<Limits>(ContentFiles.Parse(json, typeof(Limits), "limits.json"));
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith("Content file limits.json: ", warning);
        Assert.Contains(message, warning);
        Assert.True(repaired(value), warning);
    }

    [Fact]
    public void A_list_past_its_cap_keeps_its_first_entries_with_an_error_and_every_list_has_a_cap()
    {
        using var log = new LogCapture();
        var spots = string.Join(",", Enumerable.Range(0, 5).Select(i => $"{{ \"x\": {i % 5} }}"));
        // Empty objects are enough here because only the number of entries matters. With 5000
        // against the general cap of 1000, the first 1000 are kept.
        var more = string.Join(",", Enumerable.Range(0, 5000).Select(_ => "{}"));
        var value = (Limits)ContentFiles.Parse($"{{ \"spots\": [{spots}], \"more\": [{more}] }}", typeof(Limits), "many.json")!;

        Assert.Equal([0f, 1f, 2f], value.spots.Select(s => s.x));
        Assert.Equal(1000, value.more.Count);
        // Dropped entries are logged as errors, whereas a number replaced by its default is a
        // warning.
        Assert.Contains(log.Errors, w => w.Contains("field $.spots: holds 5 entries, more than the 3 allowed"));
        Assert.Contains(log.Errors, w => w.Contains("field $.more: holds 5000 entries, more than the 1000 allowed"));
    }
}
