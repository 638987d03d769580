using System.Globalization;
using Microsoft.Data.Sqlite;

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
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    private const int FormatVersion = 1;

    private readonly PreferenceTable _table = new();
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParam, _kindParam, _valueParam;
    private bool _failing;
    private readonly TimeProvider _clock;

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file found at start-up was moved to, or null.</summary>
    public string? SetAsidePath { get; }

    /// <summary>One line for the player when start-up had to set the saved file aside or cannot save at all; otherwise null.</summary>
    public string? StartupNotice { get; }

    /// <summary>False when no file could be opened: values then live only for this run.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Keys whose last write has not reached the file (a failing disk); retried on each write and on <see cref="Save"/>.</summary>
    public int UnsavedCount => _unsaved.Count;

    /// <summary>For tests that need to make the file misbehave (a full disk).</summary>
    internal SqliteConnection? Connection => _connection;

    public SqlitePreferenceStore(string filePath) : this(filePath, WallClock.Provider) { }

    /// <param name="clock">Clock for the time stamp in the name of a set-aside file.</param>
    internal SqlitePreferenceStore(string filePath, TimeProvider clock)
    {
        _clock = clock;
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);

        var first = TryOpen(out var reason, out var damaged);
        if (first) return;
        // Whatever a half-finished open read must not leak into the fresh or read-only store.
        _table.Clear();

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

        if (!TryMoveAside(out var aside, out var moveError))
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
        RetryUnsaved();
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

    public void Dispose()
    {
        _upsert?.Dispose();
        _upsert = null;
        _connection?.Dispose();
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
        if (_unsaved.Count > 0) RetryUnsaved();
        else if (_failing) Recovered();
    }

    private void RetryUnsaved()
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
        try
        {
            _keyParam!.Value = key;
            _kindParam!.Value = (int)e.Kind;
            _valueParam!.Value = e.Kind switch
            {
                PreferenceKind.Int => e.Int,
                // The driver refuses to bind a NaN; SQLite would keep it as NULL anyway.
                PreferenceKind.Float => float.IsNaN(e.Float) ? DBNull.Value : (object)(double)e.Float,
                _ => e.Text!,
            };
            _upsert!.ExecuteNonQuery();
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            if (!_failing)
            {
                _failing = true;
                Log.Error($"Preference store {FilePath}: a write failed ({ex.Message}); values are kept in memory and written again when the file accepts them.");
            }
            return false;
        }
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
            }.ToString());
            conn.Open();
            var check = Scalar(conn, "PRAGMA integrity_check;");
            if (check == "ok") return false;
            reason = $"integrity check: {check}";
            return true;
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
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled handle would keep the file open after a failed start, and it must be movable.
                Pooling = false,
            }.ToString());
            conn.Open();

            var mode = Scalar(conn, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new NotSupportedException($"the journal cannot be switched to WAL (it stays '{mode}'), so writes could not be committed safely");
            Exec(conn, "PRAGMA synchronous=NORMAL;");

            var check = Scalar(conn, "PRAGMA integrity_check;");
            if (check != "ok") throw new InvalidDataException($"integrity check: {check}");

            var version = Convert.ToInt32(Scalar(conn, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > FormatVersion) throw new InvalidDataException($"written by a newer version of the game (format {version})");
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            if (version < FormatVersion) Exec(conn, $"PRAGMA user_version={FormatVersion};");

            LoadRows(conn);

            var upsert = conn.CreateCommand();
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            _keyParam = upsert.Parameters.Add("$k", SqliteType.Text);
            _kindParam = upsert.Parameters.Add("$t", SqliteType.Integer);
            // No declared type: each bind stores the value's own type (integer, real or text).
            _valueParam = upsert.Parameters.AddWithValue("$v", 0);
            _keyParam.Value = "";
            _kindParam.Value = 0;
            upsert.Prepare();

            _connection = conn;
            _upsert = upsert;
            return true;
        }
        catch (SqliteException e)
        {
            conn?.Dispose();
            reason = e.Message;
            // Only a file whose content is bad is set aside; a locked file or a folder without
            // permission is not the file's fault, and moving it would hide the player's progress.
            // A schema that is not ours (SQLITE_ERROR on our fixed statements) counts as damaged content.
            damaged = e.SqliteErrorCode is 1 /* ERROR */ or 11 /* CORRUPT */ or 26 /* NOTADB */ && File.Exists(FilePath);
            return false;
        }
        catch (InvalidDataException e)
        {
            conn?.Dispose();
            reason = e.Message;
            damaged = File.Exists(FilePath);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or InvalidCastException or OverflowException or NotSupportedException)
        {
            conn?.Dispose();
            reason = e.Message;
            return false;
        }
    }

    private void LoadRows(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (PreferenceKind)r.GetInt32(1);
            var stored = r.GetValue(2);
            PreferenceTable.Entry? entry = (kind, stored) switch
            {
                (PreferenceKind.Int, long v) when v is >= int.MinValue and <= int.MaxValue => PreferenceTable.Int((int)v),
                (PreferenceKind.Float, double v) => PreferenceTable.Float((float)v),
                (PreferenceKind.Float, long v) => PreferenceTable.Float(v),
                // SQLite keeps a NaN as NULL; only a float key can have come out that way.
                (PreferenceKind.Float, DBNull) => PreferenceTable.Float(float.NaN),
                (PreferenceKind.String, string v) => PreferenceTable.Text(v),
                _ => null,
            };
            if (entry is { } e) _table.Set(key, e);
            else Log.Warning($"Preference store {FilePath}: key '{key}' holds a value of an unknown kind and reads as its default.");
        }
    }

    /// <summary>A file we may read but not write (a read-only folder or file): the player still sees the progress.</summary>
    private bool TryLoadReadOnly()
    {
        if (!File.Exists(FilePath)) return false;
        try
        {
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            conn.Open();
            LoadRows(conn);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            return false;
        }
    }

    private bool TryMoveAside(out string aside, out string error)
    {
        var stamp = _clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{FilePath}.corrupt-{stamp}";
        aside = baseName;
        for (var n = 2; TargetsTaken(aside); n++) aside = $"{baseName}-{n.ToString(CultureInfo.InvariantCulture)}";
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(FilePath, aside, overwrite: false);
            foreach (var suffix in CompanionSuffixes)
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix, overwrite: false);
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
