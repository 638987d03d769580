/*
 * Arranges faults around a SqlitePreferenceStore with raw bytes, a page limit, a second connection
 * holding a lock, or a directory where SQLite needs a file. The checks keep three outcomes apart:
 * a damaged file is moved aside and a persistent store starts afresh; a readable file that cannot
 * be written is shown, and the run stays in memory; a write that fails later is kept and retried.
 * Most tests end by comparing bytes or reopening the path, because the live store also answers
 * from memory. The log is captured from construction to Dispose, so error counts cover the whole
 * test.
 */
using System.Globalization;
using Engine.Persistence;
using Microsoft.Data.Sqlite;
using static Engine.Tests.Persistence.Sql;

namespace Engine.Tests.Persistence;

/// <summary>Files that are damaged, full, locked or read-only: the game keeps running, shows what it can and loses nothing it saved.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The hook is static and shared by all stores. Should a test fail before clearing it,
        // later tests would hit its exception while setting files aside.
        SqlitePreferenceStore.AfterMoveForTests = null;
        _log.Dispose();
        // Pooled connections keep their files open after Dispose, and Windows will not delete an
        // open file, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    private string Db => _dir.File("prefs.db");

    /// <summary>
    /// Each row is a label, a kind and a value. The integers are long, as SQLite's are: 1L &lt;&lt;
    /// 40 is 1,099,511,627,776, which SQLite stores without trouble but which is beyond
    /// int.MaxValue, 2,147,483,647.
    /// </summary>
    public static TheoryData<string, object?, object?> UnreadableRows => new()
    {
        { "kind out of range", 9L, 5L },
        { "kind missing", null, 5L },
        { "integer too large", 1L, 1L << 40 },
        { "text kind holding a number", 3L, 12L },
        { "integer kind holding text", 1L, "twelve" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRows))]
    public void AFileWithARowTheLoaderCannotReadIsSetAsideAndAFreshStoreStarts(string what, object? kind, object? value)
    {
        // A foreign or damaged file: the schema allows what this game never writes.
        using (var c = Open(Db))
        {
            // kind lacks NOT NULL so that the row with a missing kind can be inserted. value has
            // no declared type, so SQLite keeps "twelve" as text and 12 as an integer instead of
            // converting them.
            Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER, value) WITHOUT ROWID;");
            // A good row next to the odd one: it must not appear in the new store either, since
            // the file is set aside whole and not loaded in part.
            Exec(c, "INSERT INTO prefs VALUES ('PlayerCoins', 1, 40);");
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs VALUES ('Odd', $k, $v);";
            cmd.Parameters.AddWithValue("$k", kind ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$v", value ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
        // Closing the last connection folds the WAL into the main file, so these bytes hold both
        // rows.
        var original = File.ReadAllBytes(Db);

        using var s = new SqlitePreferenceStore(Db);

        Assert.True(s.SetAsidePath is not null, what);
        Assert.Equal(original, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Contains(Path.GetFileName(s.SetAsidePath!), s.StartupNotice);
        Assert.True(s.IsPersistent);
        Assert.False(s.HasKey("PlayerCoins"));
        // The single error has to name the key of the unreadable row, which lets a reader of the
        // log find it.
        Assert.Contains("Odd", Assert.Single(_log.Errors));
    }

    [Fact]
    public void AFullDiskIsShownWhileItLastsAndWhatItHeldBackIsWrittenWhenSpaceReturnsOrAtClosing()
    {
        // There is no using here: the store is handed to Prefs, and Prefs.Close at the end has to
        // write what is still waiting. The variable is kept for its Connection.
        var s = new SqlitePreferenceStore(Db);
        Prefs.Use(s);
        Prefs.SetInt("PlayerCoins", 5);
        Assert.Null(Prefs.SaveProblem);

        // With the cap at the present size, the 100,000 characters below, more than 24 pages of
        // 4096 bytes, cannot be stored.
        Exec(s.Connection!, "PRAGMA max_page_count = " + Scalar(s.Connection!, "PRAGMA page_count;"));
        var big = new string('x', 100_000);
        Prefs.SetString("a", big);
        Prefs.SetInt("PlayerCoins", 6);

        Assert.Equal(6, Prefs.GetInt("PlayerCoins"));
        Assert.NotNull(Prefs.SaveProblem);
        // While the cap holds, a retry reports false and the problem stays on show; neither the
        // failure nor the values may be dropped.
        Assert.False(Prefs.RetryUnsaved());
        Assert.NotNull(Prefs.SaveProblem);

        Exec(s.Connection!, "PRAGMA max_page_count = 1000000;");
        Assert.True(Prefs.RetryUnsaved());
        Assert.Null(Prefs.SaveProblem);

        // Full again at the very end: closing tries once more and does not throw.
        Exec(s.Connection!, "PRAGMA max_page_count = " + Scalar(s.Connection!, "PRAGMA page_count;"));
        Prefs.SetString("b", big);
        Assert.NotNull(Prefs.SaveProblem);
        // The cap is lifted but nothing is retried, so "b" exists only in memory until Close makes
        // its own attempt.
        Exec(s.Connection!, "PRAGMA max_page_count = 1000000;");
        Prefs.Close();

        using var again = new SqlitePreferenceStore(Db);
        Assert.Equal(6, again.GetInt("PlayerCoins", 0));
        Assert.Equal(big, again.GetString("a", ""));
        Assert.Equal(big, again.GetString("b", ""));
    }

    [Fact]
    public void TheLogFileDropsLinesQuietlyWhenTheDiskIsFull()
    {
        // Every write to this device fails as a full disk does.
        var sink = new FileSink("/dev/full");
        var entry = new LogEntry(LogLevel.Error, new string('e', 10_000), null, DateTime.Now);
        // Nothing is asserted: an exception from either Write or from Dispose would fail the test.
        // The second Write shows that the sink still takes entries after a failure.
        sink.Write(entry);
        sink.Write(entry);
        sink.Dispose();
    }

    [Fact]
    public void AFileAnotherProgramHoldsLockedAtStartIsReadAndTheRunStaysInMemory()
    {
        using (var s = new SqlitePreferenceStore(Db)) s.SetInt("PlayerCoins", 70);
        using var other = Open(Db);
        // BEGIN IMMEDIATE takes the write lock at once. In WAL mode readers may go on, so the
        // store can still load the last committed value, 70.
        Exec(other, "BEGIN IMMEDIATE;");
        Exec(other, "INSERT INTO prefs VALUES ('Other', 1, 1);");

        using (var s = new SqlitePreferenceStore(Db))
        {
            Assert.False(s.IsPersistent);
            Assert.Null(s.SetAsidePath);
            Assert.NotNull(s.StartupNotice);
            Assert.Equal(70, s.GetInt("PlayerCoins", 0));
            s.SetInt("PlayerCoins", 71);
            Assert.Equal(71, s.GetInt("PlayerCoins", 0));
        }
        Exec(other, "COMMIT;");
        using var after = new SqlitePreferenceStore(Db);
        // The 71 was set during a memory-only run, so the file keeps 70 even though the lock has
        // since gone.
        Assert.Equal(70, after.GetInt("PlayerCoins", 0));
    }

    [Fact]
    public void AWriteMeetingALockFailsAtOnceIsShownAndIsWrittenOnceTheLockIsGone()
    {
        using var s = new SqlitePreferenceStore(Db);
        s.SetInt("PlayerCoins", 1);
        using (var other = Open(Db))
        {
            Exec(other, "BEGIN IMMEDIATE;");
            Exec(other, "INSERT INTO prefs VALUES ('Other', 1, 1);");
            // SQLite allows one writer at a time, so this write fails while the other transaction
            // is open and waits in memory, which makes the count 1.
            s.SetInt("PlayerCoins", 2);
            Assert.Equal(1, s.UnsavedCount);
            Assert.NotNull(s.SaveProblem);
            Exec(other, "COMMIT;");
        }
        Assert.True(s.RetryUnsaved());
        Assert.Null(s.SaveProblem);
        using var reader = new SqlitePreferenceStore(Db);
        // Both rows must be there: the retry writes the waiting value and leaves the row committed
        // by the other program alone.
        Assert.Equal(2, reader.GetInt("PlayerCoins", 0));
        Assert.Equal(1, reader.GetInt("Other", 0));
    }

    public static TheoryData<string> ReadOnlyCases => new() { "folder cannot hold the shared-memory file", "write-protected file" };

    [Theory]
    [MemberData(nameof(ReadOnlyCases))]
    public void AStoreThatCannotBeWrittenShowsTheSavedProgressSaysSoAndWritesNothing(string what)
    {
        var path = Db;
        SqlitePreferenceStore s;
        if (what == "write-protected file")
        {
            using (var w = new SqlitePreferenceStore(path)) w.SetInt("PlayerCoins", 900);
            var before = File.ReadAllBytes(path);
            // The ReadOnly open mode brings about the refusal, so the test need not change the
            // file's permissions.
            s = new SqlitePreferenceStore(path, WallClock.Provider, SqliteOpenMode.ReadOnly);
            Check(s);
            Assert.Equal(before, File.ReadAllBytes(path));
        }
        else
        {
            // A copy taken while the game ran: the latest writes live only in the WAL, and the
            // folder cannot hold the -shm file SQLite needs to read a WAL in place.
            var copy = Directory.CreateDirectory(_dir.File("copy")).FullName;
            using (var w = new SqlitePreferenceStore(path))
            {
                w.SetInt("PlayerCoins", 900);
                // Copied while the writer is still open, because closing the last connection would
                // fold the WAL into the database and delete it, leaving nothing to test.
                File.Copy(path, Path.Combine(copy, "prefs.db"));
                File.Copy(path + "-wal", Path.Combine(copy, "prefs.db-wal"));
            }
            path = Path.Combine(copy, "prefs.db");
            // A directory under this name keeps SQLite from creating its shared-memory file there.
            Directory.CreateDirectory(path + "-shm");
            var (db, wal) = (File.ReadAllBytes(path), File.ReadAllBytes(path + "-wal"));
            s = new SqlitePreferenceStore(path);
            Check(s);
            Assert.Equal(db, File.ReadAllBytes(path));
            Assert.Equal(wal, File.ReadAllBytes(path + "-wal"));
            Assert.Empty(Directory.GetFiles(copy, "*corrupt*"));
        }

        // Disposes the store it is given, so the byte comparisons made by the caller also cover
        // whatever closing does.
        static void Check(SqlitePreferenceStore s)
        {
            using (s)
            {
                Assert.Equal(900, s.GetInt("PlayerCoins", 0));
                Assert.False(s.IsPersistent);
                Assert.Null(s.SetAsidePath);
                Assert.Contains("not be saved", s.StartupNotice);
                s.SetInt("PlayerCoins", 901);
                Assert.Equal(901, s.GetInt("PlayerCoins", 0));
            }
        }
    }

    [Fact]
    public void AStartKilledWhileSettingAFileAsideLeavesTheWalWithItsDatabase()
    {
        File.WriteAllBytes(Db, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray());
        File.WriteAllBytes(Db + "-wal", [1, 2, 3]);
        var original = File.ReadAllBytes(Db);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 8, 15, 0, TimeSpan.Zero));
        var aside = Db + ".corrupt-20261223-081500";

        // The first move is as far as this start gets.
        SqlitePreferenceStore.AfterMoveForTests = _ => throw new IOException("killed");
        // The exception thrown by the hook must not escape the constructor: a failed move may not
        // stop the game from starting.
        new SqlitePreferenceStore(Db, clock).Dispose();
        SqlitePreferenceStore.AfterMoveForTests = null;
        // Had the database been moved first, the interruption would leave its WAL behind, and a
        // new database at this path could meet a foreign WAL. So the WAL has to go first.
        Assert.False(File.Exists(Db + "-wal"), "the WAL must never stay behind without its database");

        // The next start, a second later, finishes the same move rather than starting a new name.
        clock.Advance(TimeSpan.FromSeconds(1));
        using var s = new SqlitePreferenceStore(Db, clock);
        // A new name would end in 081501, as the clock is one second on. Keeping 081500 puts the
        // database next to the WAL already moved.
        Assert.Equal(aside, s.SetAsidePath);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(aside + "-wal"));
        Assert.True(s.IsPersistent);
        Assert.Single(Directory.GetFiles(_dir.Path, "*.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pooling is off so that Dispose closes the file and ends its locks at once. The caller owns
    /// the connection.
    /// </summary>
    private static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        return c;
    }
}
