/*
 * Checks the preference stores through their common interface and through the static Prefs facade,
 * from plain defaults to files that are full, damaged or out of reach. Every test gets its own
 * temporary folder, because xUnit builds a new instance of the class per test. Durability is
 * proved by opening a second SqlitePreferenceStore on the same path, since the first one also
 * answers from memory. Tests that count log errors attach a LogCapture before the fault is met.
 * Prefs and Application.DataPath are static and outlive a test, so what one test leaves in them is
 * visible to the next.
 */
using System.Globalization;
using Engine.Persistence;
using Microsoft.Data.Sqlite;
using static Engine.Tests.Persistence.Sql;

namespace Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    /// <summary>
    /// Any kind other than "memory" gives the SQLite store, so a misspelt kind would quietly run
    /// that one. The caller disposes the result.
    /// </summary>
    private IPreferenceStore Make(string kind) => kind == "memory"
        ? new MemoryPreferenceStore()
        : new SqlitePreferenceStore(_dir.File("prefs.db"));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AbsentKeysReadAsTheirDefaults(string kind)
    {
        using var s = Make(kind);
        Assert.False(s.HasKey("NightCount"));
        Assert.Equal(1, s.GetInt("NightCount", 1));
        Assert.Equal(-80f, s.GetFloat("AudioVolume", -80f));
        Assert.Equal("now", s.GetString("LastTime", "now"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKeyHoldsOneTypeAndOtherTypesReadAsDefault(string kind)
    {
        using var s = Make(kind);
        s.SetInt("i", 3);
        s.SetFloat("f", 0.5f);
        s.SetString("s", "12");

        // Key "i" holds the integer 3, so only GetInt finds it; the float and string reads return
        // the defaults passed in, 9 and "d", with no conversion from 3.
        Assert.Equal((3, 9f, "d"), (s.GetInt("i", 7), s.GetFloat("i", 9f), s.GetString("i", "d")));
        Assert.Equal((7, 0.5f, "d"), (s.GetInt("f", 7), s.GetFloat("f", 9f), s.GetString("f", "d")));
        // "12" would parse as a number, yet GetInt must still answer 7: the type last written
        // decides, not the look of the text.
        Assert.Equal((7, 9f, "12"), (s.GetInt("s", 7), s.GetFloat("s", 9f), s.GetString("s", "d")));
        Assert.True(s.HasKey("i") && s.HasKey("f") && s.HasKey("s"));

        // Writing another type replaces the key's type rather than keeping two values.
        s.SetString("i", "text");
        Assert.Equal(7, s.GetInt("i", 7));
        Assert.Equal("text", s.GetString("i", "d"));
    }

    [Fact]
    public void FacadeReadsWithoutDefaultAsZeroAndEmpty()
    {
        // Installs an empty store first, so that nothing an earlier user of the static facade left
        // behind can answer the reads below.
        Prefs.UseMemory();
        Assert.Equal(0, Prefs.GetInt("PlayerCoins"));
        Assert.Equal(0f, Prefs.GetFloat("MusicVolume"));
        Assert.Equal("", Prefs.GetString("LastTime"));
        Prefs.SetInt("PlayerCoins", 40);
        Assert.Equal(40, Prefs.GetInt("PlayerCoins"));
        Assert.Null(Prefs.StartupNotice);
    }

    /// <summary>
    /// Each value is boxed, and its runtime type later picks the setter and getter. The rows sit at
    /// the edges: both ends of int, the smallest and largest float, negative zero, infinities and
    /// NaN, and text with quotes, a line break or an embedded NUL that would break naive SQL or C
    /// strings.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "zero", 0 },
        { "off", -80f },
        { "tenth", 0.1f },
        { "tiny", float.Epsilon },
        { "negzero", -0f },
        { "huge", float.MaxValue },
        { "infinite", float.NegativeInfinity },
        { "nan", float.NaN },
        { "empty", "" },
        { "cyrillic", "Политика конфиденциальности" },
        { "date", new DateTime(2026, 12, 23, 8, 15, 0).ToString(CultureInfo.InvariantCulture) },
        { "quotes", "it's \"quoted\"; DROP TABLE prefs; --\n second line" },
        { "nul", "a\0b" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void AValueWrittenIsReadBackAfterReopening(string key, object value)
    {
        var path = _dir.File("prefs.db");
        using (var s = new SqlitePreferenceStore(path))
        {
            s.SetInt(key, 12345); // the last write wins, type and all
            Set(s, key, value);
        }
        using var again = new SqlitePreferenceStore(path);
        Assert.True(again.IsPersistent);
        Assert.Null(again.StartupNotice);
        // The defaults -1, -1f and "<default>" occur nowhere in Values, so a lost value cannot
        // pass for a stored one. int, float and string have no common type, so the switch converts
        // each arm to object and an int stays a boxed int.
        object read = value switch
        {
            int => again.GetInt(key, -1),
            float => again.GetFloat(key, -1f),
            _ => again.GetString(key, "<default>"),
        };
        Assert.Equal(value, read);
        // Equals treats 0f and -0f as the same, so the bits are compared too: -0f has only the
        // sign bit set, 0f has none. NaN is left out because it has many bit patterns, all equal
        // to Equals.
        if (value is float f && !float.IsNaN(f)) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)read));
    }

    private static void Set(IPreferenceStore s, string key, object value)
    {
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            // Whatever is neither int nor float has to be a string; another type makes the cast
            // throw and the test fail.
            default: s.SetString(key, (string)value); break;
        }
    }

    [Fact]
    public void WritesAreVisibleToAnotherReaderOfTheFileWithoutClosing()
    {
        var path = _dir.File("prefs.db");
        using var s = new SqlitePreferenceStore(path);
        s.SetInt("cons", 1);
        s.SetString("LastTime", "x");
        // A second store opened while the first is live sees what was committed.
        using var reader = new SqlitePreferenceStore(path);
        // Neither Save nor Dispose has run on the first store, so these values can only come from
        // commits made by the setters themselves.
        Assert.Equal(1, reader.GetInt("cons", 0));
        Assert.Equal("x", reader.GetString("LastTime", ""));
    }

    [Fact]
    public void AWriteThatFailsIsLoggedOnceKeptInMemoryAndWrittenWhenTheFileAcceptsItAgain()
    {
        var path = _dir.File("prefs.db");
        using var log = new LogCapture();
        using (var s = new SqlitePreferenceStore(path))
        {
            s.SetInt("PlayerCoins", 5);
            // Capping the file at its present page count makes SQLite refuse to grow it, as a full
            // disk would. At the default page size of 4096 bytes the 200,000 characters need about
            // 49 more pages. The cap belongs to one connection, so it must be set on the store's
            // own.
            Exec(s.Connection!, "PRAGMA max_page_count = " + Scalar(s.Connection!, "PRAGMA page_count;"));
            var big = new string('x', 200_000);

            s.SetString("a", big); // the "disk" is full
            s.SetString("b", big);
            s.SetInt("PlayerCoins", 6);

            Assert.Equal(big, s.GetString("a", ""));
            Assert.Equal(6, s.GetInt("PlayerCoins", 0));
            // Several writes meet the full file, but only one line may report it, or a full disk
            // would flood the log. The joined log is shown when the count is wrong.
            Assert.True(log.Errors.Count(m => m.Contains(path) && m.Contains("write failed")) == 1, string.Join("\n", log.Errors));
            // "a" and "b" cannot have fitted; the lower bound leaves open whether the small
            // PlayerCoins write is waiting as well.
            Assert.True(s.UnsavedCount >= 2);

            Exec(s.Connection!, "PRAGMA max_page_count = 1000000;");
            // No retry is asked for: an ordinary write that succeeds must carry the waiting ones
            // with it and bring the count to 0.
            s.SetInt("later", 1);
            Assert.Equal(0, s.UnsavedCount);
        }
        using var again = new SqlitePreferenceStore(path);
        Assert.Equal(200_000, again.GetString("a", "").Length);
        Assert.Equal(200_000, again.GetString("b", "").Length);
        Assert.Equal(6, again.GetInt("PlayerCoins", 0));
        Assert.Equal(1, again.GetInt("later", 0));
    }

    /// <summary>
    /// The first kind has no valid database header at all; the second keeps a good first page and
    /// is broken only further in, so checking the header alone would miss it.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "scribbled pages" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsSetAsideWithItsCompanionsAndAFreshStoreStarts(string damage)
    {
        var path = _dir.File("prefs.db");
        if (damage == "garbage")
        {
            // The pattern starts with byte 7, whereas a SQLite file starts with the letter S, so
            // it is no database. It is computed rather than random, so every run sees the same
            // bytes.
            File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray());
            File.WriteAllBytes(path + "-wal", [1, 2, 3]);
        }
        else
        {
            // 2000 rows of at least 18 characters make over 36,000 bytes, so the overwritten
            // range, which ends at byte 20,480, falls inside pages in use. The store is closed
            // before the file is overwritten.
            using (var s = new SqlitePreferenceStore(path))
                for (var i = 0; i < 2000; i++) s.SetString("key" + i, "value number " + i);
            using (var f = new FileStream(path, FileMode.Open))
            {
                f.Position = 4096; // page 2 onwards: the table's own pages
                f.Write(Enumerable.Repeat((byte)0xA5, 16384).ToArray());
            }
        }
        var original = File.ReadAllBytes(path);

        using var log = new LogCapture();
        // The name of the set-aside file is built from this clock, so a fixed 08:15:00 gives the
        // suffix 081500. The fake provider's local zone is UTC unless changed, which keeps the
        // name the same on every machine.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 8, 15, 0, TimeSpan.Zero));
        using var fresh = new SqlitePreferenceStore(path, clock);

        var aside = path + ".corrupt-20261223-081500";
        Assert.Equal(aside, fresh.SetAsidePath);
        Assert.Equal(original, File.ReadAllBytes(aside));
        if (damage == "garbage") Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(aside + "-wal"));
        var error = Assert.Single(log.Errors);
        Assert.Contains(path, error);
        Assert.Contains(aside, error);
        Assert.Contains("prefs.db.corrupt-20261223-081500", fresh.StartupNotice);
        Assert.DoesNotContain('\n', fresh.StartupNotice!);

        Assert.True(fresh.IsPersistent);
        // In the scribbled case key1 was in the old file, so finding it here would mean that rows
        // had leaked from the damaged store into the fresh one.
        Assert.False(fresh.HasKey("key1"));
        fresh.SetInt("NightCount", 2);
        // Closed by hand so that the reopened store reads a finished file. The using disposes it
        // again at the end, so a second Dispose has to be harmless.
        fresh.Dispose();
        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal(2, reopened.GetInt("NightCount", 1));
        Assert.Null(reopened.StartupNotice);
    }

    [Fact]
    public void SettingAsideNeverOverwritesAnEarlierCopy()
    {
        var path = _dir.File("prefs.db");
        // Both openings share this clock and therefore want the same name; the second has to move
        // on to the suffix -2.
        var when = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 8, 15, 0, TimeSpan.Zero));
        File.WriteAllText(path, "first damaged file, long enough to be no database header");
        new SqlitePreferenceStore(path, when).Dispose();
        // The first opening left a fresh database at this path; it is removed so that the second
        // damaged file can take its place.
        File.Delete(path);
        File.WriteAllText(path, "second damaged file, also no database header at all");
        using var s = new SqlitePreferenceStore(path, when);

        Assert.StartsWith("first", File.ReadAllText(path + ".corrupt-20261223-081500"));
        Assert.Equal(path + ".corrupt-20261223-081500-2", s.SetAsidePath);
        Assert.StartsWith("second", File.ReadAllText(s.SetAsidePath!));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedGivesAMemoryOnlyStoreAndANotice()
    {
        // A plain file where a folder is expected makes creating the folder fail whatever rights
        // the test runs with.
        var blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder should be");
        using var log = new LogCapture();

        // OpenFile both returns the store and installs it in the facade, which is why the checks
        // below can go through Prefs.
        var s = Prefs.OpenFile(Path.Combine(blocker, "prefs.db"));

        Assert.False(s.IsPersistent);
        Assert.NotNull(Prefs.StartupNotice);
        Assert.Single(log.Errors, m => m.Contains(blocker));
        Prefs.SetInt("PlayerCoins", 3);
        Assert.Equal(3, Prefs.GetInt("PlayerCoins"));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
        Prefs.Close();
    }

    [Fact]
    public void AGoodFileThatCannotBeOpenedForWritingIsLeftInPlaceAndTheRunIsMemoryOnly()
    {
        var path = _dir.File("prefs.db");
        // Without pooling, disposing the connection really closes the file, so the bytes read next
        // are final.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            Exec(c, "INSERT INTO prefs VALUES ('NightCount', 1, 7);");
        }
        var before = File.ReadAllBytes(path);
        Directory.CreateDirectory(path + "-wal"); // the journal cannot be created next to the file
        using var log = new LogCapture();

        using (var s = new SqlitePreferenceStore(path))
        {
            Assert.False(s.IsPersistent);
            // A file that merely cannot be written must not be treated as damaged: moving it away
            // would take the player's saved values out of the game's sight.
            Assert.Null(s.SetAsidePath);
            Assert.NotNull(s.StartupNotice);
            Assert.Contains(path, Assert.Single(log.Errors));
            s.SetInt("NightCount", 8);
            Assert.Equal(8, s.GetInt("NightCount", 1));
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*corrupt*"));
    }

    [Fact]
    public void OpenDefaultUsesTheDataFolder()
    {
        var previous = Application.DataPath;
        try
        {
            // TempFolder.File only joins paths, so this folder does not exist yet and has to be
            // created on the way to opening the store.
            Application.DataPath = _dir.File("data");
            Prefs.OpenDefault();
            Prefs.SetInt("cons", 1);
            Prefs.Save();
            Prefs.Close();
            // Close drops the store from the facade, so the read falls back to 0. The 1 is then
            // found by opening the file directly.
            Assert.Equal(0, Prefs.GetInt("cons"));
            using var s = new SqlitePreferenceStore(Path.Combine(_dir.Path, "data", Prefs.DefaultFileName));
            Assert.Equal(1, s.GetInt("cons", 0));
        }
        finally
        {
            Application.DataPath = previous;
        }
    }
}
