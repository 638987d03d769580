/*
 * Measures single-key writes per second through SqlitePreferenceStore, raw SQLite and LiteDB, then
 * the read latency of each. Run gives each write round a new database file in a temporary folder
 * and deletes the folder at the end. The methods share the same keys and the same number of timed
 * writes, so their rates can be divided by each other. Write methods time one long loop
 * themselves; read methods time batches with Measure.Run and scale the median down to one read.
 */
using System.Diagnostics;
using Engine.Persistence;
using LiteDB;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// Durable single-key writes and reads of the preference store, next to an embedded document
/// database doing the same work, on a temporary folder of the same disk.
/// </summary>
public sealed class StoreBench : IBenchmark
{
    public string Name => "store";
    public string Description => "preference store: durable single-key writes per second and read latency, beside LiteDB";

    private const int Keys = 200;
    private const int Writes = 4000;
    private const int Rounds = 5;

    /// <summary>
    /// Made once per process, so the databases all get the same 200 keys. Each key is 49 characters
    /// long: 13 of prefix and 36 of GUID.
    /// </summary>
    private static readonly string[] KeyNames = Enumerable.Range(0, Keys).Select(i => "BuildingLevel" + Guid.NewGuid().ToString()).ToArray();

    public void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nightkeep-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var store = Median(() => StoreWrites(Path.Combine(dir, $"prefs-{Guid.NewGuid():N}.db")));
            var full = Median(() => RawSqliteWrites(Path.Combine(dir, $"full-{Guid.NewGuid():N}.db"), "FULL"));
            var lite = Median(() => LiteWrites(Path.Combine(dir, $"lite-{Guid.NewGuid():N}.db")));

            var (readNs, readBytes) = StoreReads(Path.Combine(dir, "reads.db"));
            // Must come after StoreReads, because it opens the same file and selects from the
            // prefs table that the store filled there.
            var sqliteSelectUs = RawSqliteSelect(Path.Combine(dir, "reads.db"));
            var liteReadUs = LiteReads(Path.Combine(dir, "lite-reads.db"));

            Console.WriteLine($"store: {Writes:N0} single-key upserts over {Keys} keys, each its own commit, median of {Rounds} rounds");
            Console.WriteLine($"  preference store (SQLite WAL, synchronous NORMAL): {store,10:N0} writes/s");
            Console.WriteLine($"  SQLite WAL, synchronous FULL (for comparison):     {full,10:N0} writes/s");
            Console.WriteLine($"  LiteDB 5.0.20 (direct, one upsert per commit):     {lite,10:N0} writes/s");
            Console.WriteLine($"  ratio preference store / LiteDB:                   {store / lite,10:F1}x");
            // LiteDB syncs the disk at every commit, as FULL does; NORMAL is safe against a crash or kill
            // of the process and leaves the disk sync to checkpoints and Save.
            Console.WriteLine($"  ratio at a disk sync per commit (FULL / LiteDB):   {full / lite,10:F1}x");
            Console.WriteLine($"  read latency, preference store GetInt (memory copy): {readNs:F1} ns median, {readBytes:F2} bytes allocated per read");
            Console.WriteLine($"  read latency, SQLite prepared SELECT by key (not used by the store): {sqliteSelectUs:F2} us median");
            Console.WriteLine($"  read latency, LiteDB FindById: {liteReadUs:F2} us median");
        }
        finally
        {
            // If a file is still held open the folder stays behind in the temporary directory;
            // that must not replace the results or an earlier exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Calls round five times and takes r[2] of the sorted rates, so up to two odd rounds on one
    /// side cannot set the result. Rounds should stay odd for a true middle.
    /// </summary>
    private static double Median(Func<double> round)
    {
        var r = new double[Rounds];
        for (var i = 0; i < Rounds; i++) r[i] = round();
        Array.Sort(r);
        return r[Rounds / 2];
    }

    private static double StoreWrites(string path)
    {
        using var s = new SqlitePreferenceStore(path);
        // Creates the keys before the clock starts, so the timed loop below writes to keys that
        // are already there.
        for (var i = 0; i < Keys; i++) s.SetInt(KeyNames[i], 0);
        var start = Stopwatch.GetTimestamp();
        // 4,000 writes over 200 keys touch each key 20 times, 200 writes apart.
        for (var i = 0; i < Writes; i++) s.SetInt(KeyNames[i % Keys], i);
        // For example, 4,000 writes in 0.5 s give 8,000 writes per second.
        return Writes / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static double RawSqliteWrites(string path, string synchronous)
    {
        // Without pooling, Dispose really closes the file, so the folder can be deleted
        // afterwards.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using (var p = c.CreateCommand())
        {
            p.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={synchronous}; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";
            p.ExecuteNonQuery();
        }
        using var cmd = c.CreateCommand();
        // No transaction is opened, so SQLite commits each execution on its own. The first 200
        // executions insert, and the remaining 3,800 take the conflict branch and update.
        cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, 1, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        var k = cmd.Parameters.Add("$k", SqliteType.Text);
        var v = cmd.Parameters.AddWithValue("$v", 0);
        k.Value = "";
        // Compiled once up front, so the loop pays for binding and running the statement but not
        // for parsing it.
        cmd.Prepare();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Writes; i++)
        {
            k.Value = KeyNames[i % Keys];
            v.Value = i;
            cmd.ExecuteNonQuery();
        }
        return Writes / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static double LiteWrites(string path)
    {
        using var db = new LiteDatabase($"Filename={path};Connection=direct");
        var col = db.GetCollection("prefs");
        // Fills the collection outside the timed span, as StoreWrites does, so the loop below
        // replaces existing documents.
        for (var i = 0; i < Keys; i++) col.Upsert(new BsonDocument { ["_id"] = KeyNames[i], ["v"] = 0 });
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < Writes; i++) col.Upsert(new BsonDocument { ["_id"] = KeyNames[i % Keys], ["v"] = i });
        return Writes / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static (double ns, double bytes) StoreReads(string path)
    {
        using var s = new SqlitePreferenceStore(path);
        for (var i = 0; i < Keys; i++) s.SetInt(KeyNames[i], i);
        var sum = 0;
        // A single read is too short to time against the cost of reading the clock, so 10,000 are
        // timed together.
        const int batch = 10_000;
        var (ms, bytes) = Measure.Run(warmup: 20, runs: 200, () =>
        {
            for (var i = 0; i < batch; i++) sum += s.GetInt(KeyNames[i % Keys], 0);
        });
        // Keeps the sum in use, so the reads cannot be dropped as dead work. A batch adds 995,000,
        // and 220 batches stay well inside the range of int.
        GC.KeepAlive(sum);
        // Milliseconds per batch to nanoseconds per read: 0.5 ms is 500,000 ns, and over 10,000
        // reads that is 50 ns.
        return (ms * 1e6 / batch, bytes / batch);
    }

    private static double RawSqliteSelect(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k;";
        var k = cmd.Parameters.Add("$k", SqliteType.Text);
        k.Value = KeyNames[0];
        cmd.Prepare();
        // Lives outside the lambda so that batches continue where the last one stopped: 100 reads
        // each, so two batches go through all 200 keys.
        var i = 0;
        const int batch = 100;
        var (ms, _) = Measure.Run(warmup: 20, runs: 200, () =>
        {
            for (var j = 0; j < batch; j++)
            {
                k.Value = KeyNames[i++ % Keys];
                cmd.ExecuteScalar();
            }
        });
        // Milliseconds per batch to microseconds per read: 1 ms for 100 reads is 10 us.
        return ms * 1000 / batch;
    }

    /// <summary>
    /// Uses a file of its own and fills it first, so each lookup by _id finds a document. The
    /// counter n carries over between batches, as in RawSqliteSelect.
    /// </summary>
    private static double LiteReads(string path)
    {
        using var db = new LiteDatabase($"Filename={path};Connection=direct");
        var col = db.GetCollection("prefs");
        for (var i = 0; i < Keys; i++) col.Upsert(new BsonDocument { ["_id"] = KeyNames[i], ["v"] = i });
        var n = 0;
        const int batch = 100;
        var (ms, _) = Measure.Run(warmup: 20, runs: 200, () =>
        {
            for (var j = 0; j < batch; j++) col.FindById(KeyNames[n++ % Keys]);
        });
        return ms * 1000 / batch;
    }
}
