using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Persistence;

/// <summary>
/// The preference store on disk: one SQLite file in WAL mode. Every write is its own committed
/// transaction before the setter returns, so a crash or a kill of the process loses nothing that was
/// written; reads come from an in-memory copy that each write keeps in step. Main thread only.
/// </summary>
/// <remarks>
/// synchronous=NORMAL: in WAL mode a commit has reached the operating system when it returns, which
/// is all a process crash or kill can threaten; only a power loss or a kernel crash can undo the last
/// commits, and <see cref="Save"/> (the flush after consent) checkpoints with a disk sync for those.
/// FULL would sync every commit and cost several times the write rate for no gain against a crash.
/// Writes never wait for a lock: a file held by another program makes the write fail at once, the
/// value stays in memory and is written again later, so a frame is never stalled by the store.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    private const int FormatVersion = 1;

    private readonly PreferenceTable _table = new();
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    // Stepped through the native interface: the driver's own commands wait up to their time-out for a
    // lock, which would freeze the game for as long whenever another program holds the file.
    private sqlite3_stmt? _upsert;
    private bool _failing;
    private readonly TimeProvider _clock;
    private readonly SqliteOpenMode _openMode;

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file found at start-up was moved to, or null.</summary>
    public string? SetAsidePath { get; }

    /// <summary>One line for the player when start-up had to set the saved file aside or cannot save at all; otherwise null.</summary>
    public string? StartupNotice { get; }

    /// <summary>False when no file could be opened: values then live only for this run.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>
    /// Seconds start-up waits for a file another program has locked before it runs from memory.
    /// Short, because the player is looking at a black window meanwhile.
    /// </summary>
    public const int StartupLockTimeoutSeconds = 1;

    /// <summary>
    /// One line for the player while writes are failing (a full disk, a file locked by another
    /// program): the values are kept and written again, but are not safe yet. Null while all is saved.
    /// </summary>
    public string? SaveProblem => _failing ? SaveProblemNotice : null;

    public const string SaveProblemNotice = "Progress is not being saved right now (the disk may be full); it is kept and saved as soon as possible.";

    /// <summary>Keys whose last write has not reached the file (a failing disk); retried on each write and on <see cref="Save"/>.</summary>
    public int UnsavedCount => _unsaved.Count;

    /// <summary>For tests that need to make the file misbehave (a full disk).</summary>
    internal SqliteConnection? Connection => _connection;

    public SqlitePreferenceStore(string filePath) : this(filePath, WallClock.Provider) { }

    /// <param name="clock">Clock for the time stamp in the name of a set-aside file.</param>
    /// <param name="openMode">Tests open read-only to stand in for a write-protected file, which root cannot make.</param>
    internal SqlitePreferenceStore(string filePath, TimeProvider clock, SqliteOpenMode openMode = SqliteOpenMode.ReadWriteCreate)
    {
        _clock = clock;
        _openMode = openMode;
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);

        // A start killed while setting a damaged file aside left its WAL under the new name and the
        // database here: finish that move before anything could open the database without its WAL.
        var interrupted = InterruptedSetAside();
        string reason;
        bool damaged;
        if (interrupted is not null)
        {
            reason = "an earlier start was stopped while setting it aside";
            damaged = true;
        }
        else
        {
            if (TryOpen(out reason, out damaged)) return;
            // Whatever a half-finished open read must not leak into the fresh or read-only store.
            _table.Clear();
        }

        if (!damaged)
        {
            var readable = TryLoadReadOnly();
            Log.Error(readable
                ? $"Preference store {FilePath} cannot be written ({reason}); saved progress was read, but changes in this session will not be saved."
                : $"Preference store {FilePath} cannot be opened ({reason}); progress of this session will not be saved.");
            StartupNotice = readable
                ? "Saved progress cannot be written; changes in this session will not be saved."
                : "Saved progress cannot be opened; this session will not be saved.";
            return;
        }

        if (!TryMoveAside(interrupted, out var aside, out var moveError))
        {
            Log.Error($"Preference store {FilePath} is damaged ({reason}) and could not be moved aside ({moveError}); it was left untouched and progress of this session will not be saved.");
            StartupNotice = "Saved progress is damaged and could not be set aside; this session will not be saved.";
            return;
        }
        SetAsidePath = aside;

        if (!TryOpen(out var freshReason, out _))
        {
            Log.Error($"Preference store {FilePath} was damaged ({reason}) and was moved aside to {aside}; a fresh store could not be started ({freshReason}), so progress of this session will not be saved.");
            StartupNotice = $"Saved progress was damaged and kept as {Path.GetFileName(aside)}; this session will not be saved.";
            return;
        }
        Log.Error($"Preference store {FilePath} was damaged ({reason}); it was moved aside to {aside} and a fresh store was started at {FilePath}.");
        StartupNotice = $"Saved progress was damaged and kept as {Path.GetFileName(aside)}; the game starts afresh.";
    }

    public int GetInt(string key, int defaultValue) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => _table.GetString(key, defaultValue);
    public bool HasKey(string key) => _table.HasKey(key);

    public void SetInt(string key, int value) => Write(key, PreferenceTable.Int(value));
    public void SetFloat(string key, float value) => Write(key, PreferenceTable.Float(value));
    public void SetString(string key, string value) => Write(key, PreferenceTable.Text(value));

    public void Save()
    {
        if (_connection is null) return;
        RetryPending();
        try
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(FULL);";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Warning($"Preference store {FilePath}: flushing to disk failed ({e.Message}); the values are committed and kept.");
        }
    }

    /// <summary>Writes the values a failing disk held back; true when nothing is left unsaved.</summary>
    public bool RetryUnsaved()
    {
        if (_connection is null) return true;
        RetryPending();
        return _unsaved.Count == 0;
    }

    /// <summary>Tries the held-back values one last time and closes; never throws, whatever the disk does.</summary>
    public void Dispose()
    {
        if (_connection is null) return;
        try
        {
            RetryPending();
            if (_unsaved.Count > 0)
                Log.Error($"Preference store {FilePath}: {_unsaved.Count} value(s) could not be written before closing and are lost.");
        }
        catch (Exception e)
        {
            Log.Error($"Preference store {FilePath}: closing failed ({e.Message}).");
        }
        try { _upsert?.Dispose(); } catch (Exception) { /* closing must not end the game with a trace */ }
        _upsert = null;
        try { _connection.Dispose(); } catch (Exception) { /* as above */ }
        _connection = null;
    }

    private void Write(string key, in PreferenceTable.Entry entry)
    {
        _table.Set(key, entry);
        if (_connection is null) return;
        if (!TryWriteRow(key, entry))
        {
            _unsaved.Add(key);
            return;
        }
        _unsaved.Remove(key);
        if (_unsaved.Count > 0) RetryPending();
        else if (_failing) Recovered();
    }

    private void RetryPending()
    {
        if (_unsaved.Count == 0) return;
        foreach (var key in _unsaved.ToArray())
        {
            if (!_table.TryGet(key, out var e) || !TryWriteRow(key, e)) return;
            _unsaved.Remove(key);
        }
        if (_failing) Recovered();
    }

    // One error per failing spell, however many writes it holds back: a full disk must not flood the log.
    private void Recovered()
    {
        _failing = false;
        Log.Info($"Preference store {FilePath}: the values held back are written; writes succeed again.");
    }

    private bool TryWriteRow(string key, in PreferenceTable.Entry e)
    {
        var stmt = _upsert!;
        BindText(stmt, 1, key);
        raw.sqlite3_bind_int(stmt, 2, (int)e.Kind);
        switch (e.Kind)
        {
            case PreferenceKind.Int: raw.sqlite3_bind_int(stmt, 3, e.Int); break;
            // SQLite keeps a NaN as NULL, and the loader reads a NULL float back as NaN.
            case PreferenceKind.Float when float.IsNaN(e.Float): raw.sqlite3_bind_null(stmt, 3); break;
            case PreferenceKind.Float: raw.sqlite3_bind_double(stmt, 3, e.Float); break;
            default: BindText(stmt, 3, e.Text!); break;
        }
        var rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc == raw.SQLITE_DONE) return true;
        if (!_failing)
        {
            _failing = true;
            var reason = raw.sqlite3_errmsg(_connection!.Handle).utf8_to_string();
            Log.Error($"Preference store {FilePath}: a write failed ({reason}); values are kept in memory and written again when the file accepts them.");
        }
        return false;
    }

    private static void BindText(sqlite3_stmt stmt, int index, string text)
    {
        // The span form keeps an embedded NUL; an empty span would bind NULL, so "" goes as a string.
        if (text.Length == 0) raw.sqlite3_bind_text(stmt, index, "");
        else raw.sqlite3_bind_text(stmt, index, Encoding.UTF8.GetBytes(text));
    }

    private static readonly byte[] Magic = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// Looks at an existing file without writing to it: a read-write open of a damaged file could let
    /// SQLite discard or checkpoint its companions before we keep them.
    /// </summary>
    private bool LooksDamaged(out string reason)
    {
        reason = "";
        try
        {
            if (!File.Exists(FilePath)) return false;
            using (var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                if (f.Length == 0) return false;
                var head = new byte[Magic.Length];
                if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head.AsSpan().SequenceEqual(Magic))
                {
                    reason = "not a database file";
                    return true;
                }
            }
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = StartupLockTimeoutSeconds,
            }.ToString());
            conn.Open();
            var check = Scalar(conn, "PRAGMA integrity_check;");
            if (check != "ok")
            {
                reason = $"integrity check: {check}";
                return true;
            }
            // Rows are judged here too, before a writer could checkpoint the file it would set aside.
            if (Scalar(conn, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';") == "1")
            {
                try { LoadRows(conn); }
                catch (InvalidDataException e)
                {
                    reason = e.Message;
                    return true;
                }
                finally { _table.Clear(); }
            }
            return false;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            reason = e.Message;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Not judged here (locked, unreadable, a journal only a writer can roll back): the read-write open decides.
            return false;
        }
    }

    private bool TryOpen(out string reason, out bool damaged)
    {
        reason = "";
        damaged = false;
        if (LooksDamaged(out reason))
        {
            damaged = true;
            return false;
        }
        SqliteConnection? conn = null;
        sqlite3_stmt? upsert = null;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = _openMode,
                // A pooled handle would keep the file open after a failed start, and it must be movable.
                Pooling = false,
                DefaultTimeout = StartupLockTimeoutSeconds,
            }.ToString());
            conn.Open();

            // A write-protected file opens without complaint and then refuses every write: show what it
            // holds and keep this session's changes in memory rather than failing each one.
            if (raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                throw new NotSupportedException("the file is read-only");

            var mode = Scalar(conn, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new NotSupportedException($"the journal cannot be switched to WAL (it stays '{mode}'), so writes could not be committed safely");
            Exec(conn, "PRAGMA synchronous=NORMAL;");

            var check = Scalar(conn, "PRAGMA integrity_check;");
            if (check != "ok") throw new InvalidDataException($"integrity check: {check}");

            var version = Convert.ToInt32(Scalar(conn, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > FormatVersion) throw new InvalidDataException($"written by a newer version of the game (format {version})");
            // Takes the write lock once, within the short time-out: a file another program holds
            // is found here, not by the first value the game saves.
            Exec(conn, "BEGIN IMMEDIATE;");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            if (version < FormatVersion) Exec(conn, $"PRAGMA user_version={FormatVersion};");
            Exec(conn, "COMMIT;");

            LoadRows(conn);

            const string sql = "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var rc = raw.sqlite3_prepare_v2(conn.Handle, sql, out upsert);
            if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(conn.Handle).utf8_to_string(), rc);

            _connection = conn;
            _upsert = upsert;
            return true;
        }
        catch (SqliteException e)
        {
            Discard(upsert, conn);
            reason = e.Message;
            // Only a file whose content is bad is set aside; a locked file or a folder without
            // permission is not the file's fault, and moving it would hide the player's progress.
            // A schema that is not ours (SQLITE_ERROR on our fixed statements) counts as damaged content.
            damaged = e.SqliteErrorCode is 1 /* ERROR */ or 11 /* CORRUPT */ or 26 /* NOTADB */ && File.Exists(FilePath);
            return false;
        }
        catch (InvalidDataException e)
        {
            Discard(upsert, conn);
            reason = e.Message;
            damaged = File.Exists(FilePath);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or InvalidCastException or OverflowException or NotSupportedException)
        {
            Discard(upsert, conn);
            reason = e.Message;
            return false;
        }
    }

    private static void Discard(sqlite3_stmt? stmt, SqliteConnection? conn)
    {
        stmt?.Dispose();
        conn?.Dispose();
    }

    /// <summary>
    /// Reads every row into the table. A row that cannot be read (a kind we do not know, a NULL, a
    /// number out of range) means the file is not one we wrote: it counts as damaged, never skipped.
    /// </summary>
    private void LoadRows(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetValue(0) as string;
            var kind = r.GetValue(1);
            var stored = r.GetValue(2);
            PreferenceTable.Entry? entry = (kind, stored) switch
            {
                ((long)PreferenceKind.Int, long v) when v is >= int.MinValue and <= int.MaxValue => PreferenceTable.Int((int)v),
                ((long)PreferenceKind.Float, double v) => PreferenceTable.Float((float)v),
                ((long)PreferenceKind.Float, long v) => PreferenceTable.Float(v),
                // SQLite keeps a NaN as NULL; only a float key can have come out that way.
                ((long)PreferenceKind.Float, DBNull) => PreferenceTable.Float(float.NaN),
                ((long)PreferenceKind.String, string v) => PreferenceTable.Text(v),
                _ => null,
            };
            if (key is null || entry is not { } e)
                throw new InvalidDataException($"row '{key ?? "NULL"}' holds kind {Describe(kind)} with {Describe(stored)}, which this game never writes");
            _table.Set(key, e);
        }
    }

    private static string Describe(object value) => value is DBNull ? "NULL" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?";

    /// <summary>
    /// A file we may read but not write (a read-only folder or file): the player still sees the progress.
    /// Where SQLite cannot open it in place (a WAL file needs its shared-memory file, which a read-only
    /// folder cannot hold), a copy of the file and its WAL in the temporary folder is read instead.
    /// </summary>
    private bool TryLoadReadOnly()
    {
        if (!File.Exists(FilePath)) return false;
        if (TryLoadFrom(FilePath)) return true;
        _table.Clear();
        string? copy = null;
        try
        {
            copy = Directory.CreateTempSubdirectory("nightkeep-prefs-").FullName;
            var target = Path.Combine(copy, Path.GetFileName(FilePath));
            CopyShared(FilePath, target);
            if (File.Exists(FilePath + "-wal")) CopyShared(FilePath + "-wal", target + "-wal");
            return TryLoadFrom(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (copy is not null)
                try { Directory.Delete(copy, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private bool TryLoadFrom(string path)
    {
        try
        {
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = StartupLockTimeoutSeconds,
            }.ToString());
            conn.Open();
            LoadRows(conn);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException or InvalidDataException)
        {
            _table.Clear();
            return false;
        }
    }

    private static void CopyShared(string from, string to)
    {
        using var src = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var dst = new FileStream(to, FileMode.CreateNew, FileAccess.Write);
        src.CopyTo(dst);
    }

    /// <summary>Called after each file is moved aside, with its new path; tests throw from it to stand in for a kill.</summary>
    internal static Action<string>? AfterMoveForTests;

    private bool TryMoveAside(string? interrupted, out string aside, out string error)
    {
        if (interrupted is not null) aside = interrupted;
        else
        {
            var stamp = _clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var baseName = $"{FilePath}.corrupt-{stamp}";
            aside = baseName;
            for (var n = 2; TargetsTaken(aside); n++) aside = $"{baseName}-{n.ToString(CultureInfo.InvariantCulture)}";
        }
        try
        {
            SqliteConnection.ClearAllPools();
            // Companions first, the database last: a kill in between leaves the database here with
            // its WAL already under the new name, and the next start finishes the move. The other
            // order would leave the WAL here, where the fresh store would discard it as its own.
            foreach (var suffix in CompanionSuffixes)
            {
                if (!File.Exists(FilePath + suffix)) continue;
                File.Move(FilePath + suffix, aside + suffix, overwrite: false);
                AfterMoveForTests?.Invoke(aside + suffix);
            }
            File.Move(FilePath, aside, overwrite: false);
            AfterMoveForTests?.Invoke(aside);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>The set-aside name whose companions exist without their database, while ours is still here.</summary>
    private string? InterruptedSetAside()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            var dir = Path.GetDirectoryName(FilePath)!;
            foreach (var file in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + ".corrupt-*"))
                foreach (var suffix in CompanionSuffixes)
                    if (file.EndsWith(suffix, StringComparison.Ordinal) && !File.Exists(file[..^suffix.Length]))
                        return file[..^suffix.Length];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static bool TargetsTaken(string path)
    {
        if (File.Exists(path)) return true;
        foreach (var suffix in CompanionSuffixes)
            if (File.Exists(path + suffix)) return true;
        return false;
    }

    private static string? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
