using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// The save on disk: one SQLite database in WAL mode with a table of keys and integers. The running copy holds
/// the database itself locked (and a lock file beside it for the moments of opening), so a second copy of the
/// game is refused. A file that is not a sound save of ours is moved aside untouched, never overwritten.
/// </summary>
public sealed class SqliteBackend : IKeyValueBackend
{
    /// <summary>The save file's name inside the data folder.</summary>
    public const string FileName = "save.db";

    private const string LockName = "save.lock";
    private const string TableSql = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID";
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteNotADatabase = 26;
    private const int BusySeconds = 1;
    private static readonly byte[] s_header = "SQLite format 3\0"u8.ToArray();

    private readonly FileStream _lock;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;

    // A frame's commit runs statements prepared once, straight on the database: the command objects allocate for
    // every execution, and the game commits in most frames of play.
    private const int SqliteDone = 101;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _end;
    private readonly sqlite3_stmt _rollback;
    private readonly sqlite3_stmt _rawUpsert;
    private readonly sqlite3_stmt _rawDelete;
    private byte[] _keyBytes = new byte[256];
    private bool _disposed;

    private SqliteBackend(string folder, FileStream lockFile, SqliteConnection connection, string? recovery)
    {
        Folder = folder;
        _lock = lockFile;
        _connection = connection;
        RecoveryMessage = recovery;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$v", SqliteType.Integer);
        _upsert.Prepare();
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $k";
        _deleteKey = _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
        _begin = Statement("BEGIN IMMEDIATE");
        _end = Statement("COMMIT");
        _rollback = Statement("ROLLBACK");
        _rawUpsert = Statement(_upsert.CommandText);
        _rawDelete = Statement(_delete.CommandText);
    }

    private sqlite3_stmt Statement(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(_connection.Handle, sql, out var statement);
        ThrowOnError(rc);
        return statement;
    }

    // Runs a prepared statement once and makes it ready for the next time; an error becomes the exception the
    // command objects throw, so a full disk reads the same.
    private void Run(sqlite3_stmt statement)
    {
        var rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        if (rc != SqliteDone)
        {
            ThrowOnError(rc);
        }
    }

    private void ThrowOnError(int rc)
    {
        if (rc != raw.SQLITE_OK && rc != SqliteDone)
        {
            throw new SqliteException(raw.sqlite3_errmsg(_connection.Handle).utf8_to_string(), rc, raw.sqlite3_extended_errcode(_connection.Handle));
        }
    }

    // The key as UTF-8 in a buffer kept for it (the binding copies it).
    private ReadOnlySpan<byte> KeyBytes(string key)
    {
        var length = Encoding.UTF8.GetMaxByteCount(key.Length);
        if (_keyBytes.Length < length)
        {
            _keyBytes = new byte[Math.Max(length, _keyBytes.Length * 2)];
        }

        return _keyBytes.AsSpan(0, Encoding.UTF8.GetBytes(key, _keyBytes));
    }

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The save file.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Set when a damaged save was moved aside at opening: says where it went.</summary>
    public string? RecoveryMessage { get; }

    /// <summary>
    /// Opens (or creates) the save in a folder. Throws <see cref="SaveLockedException"/> when another copy runs,
    /// and an <see cref="IOException"/> saying what is wrong when the folder or the save cannot be used.
    /// </summary>
    public static SqliteBackend Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        PrepareFolder(folder);
        var lockFile = OpenLockFile(folder);
        SqliteConnection? connection = null;
        try
        {
            var path = Path.Combine(folder, FileName);
            string? recovery = null;
            RefuseUnwritable(path);

            // Nothing is written to the file until it is known to be a sound save of ours.
            if (Inspect(path) is { } failure)
            {
                var aside = MoveAside(path);
                recovery = $"The save '{path}' could not be read ({failure}); it was kept as '{aside}' and a new save was started.";
                Debug.LogWarning(recovery);
            }

            connection = OpenForWriting(path);
            return new SqliteBackend(folder, lockFile, connection, recovery);
        }
        catch
        {
            connection?.Dispose();
            lockFile.Dispose();
            throw;
        }
    }

    private static void PrepareFolder(string folder)
    {
        if (File.Exists(folder))
        {
            throw new IOException($"The data folder '{folder}' is a file, not a folder. Move the file away or choose another folder with --data-dir.");
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder '{folder}' could not be created: {e.Message}", e);
        }

        var save = Path.Combine(folder, FileName);
        if (Directory.Exists(save))
        {
            throw new IOException($"The save '{save}' is a folder; the game keeps its save in a file of that name. Move the folder away.");
        }
    }

    private static FileStream OpenLockFile(string folder)
    {
        var path = Path.Combine(folder, LockName);
        if (Directory.Exists(path))
        {
            throw new IOException($"The lock file '{path}' is a folder; the game needs a file of that name. Remove the folder.");
        }

        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"The data folder '{folder}' is not writable (the lock file '{path}' could not be opened: {e.Message}).", e);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new SaveLockedException(folder, e);
        }
        catch (IOException e)
        {
            throw new IOException($"The lock file '{path}' could not be created: {e.Message}", e);
        }
    }

    private static void RefuseUnwritable(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        string? problem = null;
        if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0)
        {
            problem = "it is read-only";
        }
        else
        {
            try
            {
                // Opened and closed before any connection to it exists, so no lock of ours goes with it.
                using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            }
            catch (UnauthorizedAccessException)
            {
                problem = "it is read-only for this user";
            }
        }

        if (problem is not null)
        {
            throw new IOException($"The save '{path}' cannot be written ({problem}), so progress could not be kept. Make it writable and start again; it was left as it is.");
        }
    }

    // Null when the file is absent, empty or a sound save of ours; otherwise what is wrong with it. Read-only
    // throughout: a read-only connection neither rolls a journal back nor checkpoints into the file.
    private static string? Inspect(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0)
        {
            return null;
        }

        var head = new byte[s_header.Length];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head.AsSpan().SequenceEqual(s_header))
            {
                return "it is not an SQLite database";
            }
        }

        var hadShm = File.Exists(path + "-shm");
        var hadWal = File.Exists(path + "-wal");
        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            var check = Scalar(connection, "PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                return $"integrity check said '{check}'";
            }

            return ShapeProblem(connection);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            throw new SaveLockedException(Path.GetDirectoryName(path)!, e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            return e.Message;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteReadOnly)
        {
            // A journal left by another program that only a writer could roll back: not a save of ours.
            return $"it is not a save of this game ({e.Message})";
        }
        catch (SqliteException e)
        {
            throw new IOException($"The save '{path}' could not be read: {e.Message}", e);
        }
        finally
        {
            // The reader may leave an index of the log beside the file; the writer holds its lock and needs none.
            connection.Dispose();
            DeleteIfNew(path + "-shm", hadShm, anySize: true);
            DeleteIfNew(path + "-wal", hadWal, anySize: false);
        }
    }

    private static void DeleteIfNew(string file, bool existed, bool anySize)
    {
        try
        {
            var info = new FileInfo(file);
            if (!existed && info.Exists && (anySize || info.Length == 0))
            {
                info.Delete();
            }
        }
        catch (IOException)
        {
        }
    }

    private static string? ShapeProblem(SqliteConnection connection)
    {
        var objects = new List<string>();
        var ours = false;
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_schema ORDER BY name";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var type = reader.GetString(0);
                var name = reader.GetString(1);
                var table = reader.GetString(2);
                var sql = reader.IsDBNull(3) ? string.Empty : reader.GetString(3);
                if (type == "table" && name == "kv" && sql == TableSql)
                {
                    ours = true;
                }
                else if (type is "index" or "trigger" && table == "kv")
                {
                    // Added to our table by hand or by a tool: reading and writing it still work.
                }
                else
                {
                    objects.Add($"{type} '{name}'");
                }
            }
        }

        if (objects.Count > 0)
        {
            return $"it is not a save of this game: it holds {string.Join(", ", objects)}";
        }

        if (!ours && (Convert.ToInt64(Scalar(connection, "PRAGMA application_id;"), System.Globalization.CultureInfo.InvariantCulture) != 0
            || Convert.ToInt64(Scalar(connection, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture) != 0))
        {
            return "it is not a save of this game: another program marked it as its own";
        }

        return null;
    }

    private static SqliteConnection OpenForWriting(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();

            // Exclusive locking: the first write takes the database's lock and this connection keeps it until it
            // closes, so a second copy cannot open the save whatever happens to the files beside it.
            Exec(connection, "PRAGMA locking_mode=EXCLUSIVE;");
            Exec(connection, "PRAGMA journal_mode=WAL;");
            Exec(connection, "PRAGMA synchronous=NORMAL;");
            Exec(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;");
            Exec(connection, "BEGIN EXCLUSIVE; COMMIT;");
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            connection.Dispose();
            throw new SaveLockedException(Path.GetDirectoryName(path)!, e);
        }
        catch (SqliteException e)
        {
            // Read-only, out of space, no permission: the save may be sound, so it is left where it is.
            connection.Dispose();
            throw new IOException($"The save '{path}' could not be opened for writing: {Describe(e)}", e);
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = BusySeconds,
    }.ToString();

    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        SqliteFull => "the disk is full",
        SqliteReadOnly => "the file or its folder is read-only",
        _ => e.Message,
    };

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }

        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }

        return aside;
    }

    /// <inheritdoc/>
    public IEnumerable<StoredEntry> LoadAll()
    {
        var entries = new List<StoredEntry>();
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, value, typeof(value) FROM kv";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetString(2);
            if (kind == "integer")
            {
                var v = reader.GetInt64(1);
                entries.Add(v is >= int.MinValue and <= int.MaxValue
                    ? new StoredEntry(key, (int)v, null)
                    : new StoredEntry(key, null, v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                entries.Add(new StoredEntry(key, null, kind switch
                {
                    "null" => "NULL",
                    "blob" => $"a blob of {reader.GetFieldValue<byte[]>(1).Length} bytes",
                    "real" => reader.GetDouble(1).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                    _ => $"'{reader.GetString(1)}'",
                }));
            }
        }

        return entries;
    }

    /// <inheritdoc/>
    public void Commit(IReadOnlyList<KeyValuePair<string, int?>> changes)
    {
        try
        {
            CommitBatch(changes);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteFull)
        {
            throw new IOException($"The disk is full: the last moment of play could not be saved (the save '{FilePath}' keeps what was saved before it).", e);
        }
    }

    private void CommitBatch(IReadOnlyList<KeyValuePair<string, int?>> changes)
    {
        Run(_begin);
        try
        {
            for (var i = 0; i < changes.Count; i++)
            {
                var (key, value) = changes[i];
                if (value is int v)
                {
                    ThrowOnError(raw.sqlite3_bind_text(_rawUpsert, 1, KeyBytes(key)));
                    ThrowOnError(raw.sqlite3_bind_int(_rawUpsert, 2, v));
                    Run(_rawUpsert);
                }
                else
                {
                    ThrowOnError(raw.sqlite3_bind_text(_rawDelete, 1, KeyBytes(key)));
                    Run(_rawDelete);
                }
            }

            Run(_end);
        }
        catch
        {
            // Nothing of a frame that failed is kept; SQLite may have rolled it back already (a full disk at COMMIT).
            if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
            {
                raw.sqlite3_step(_rollback);
                raw.sqlite3_reset(_rollback);
            }

            throw;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            _upsert.Dispose();
            _delete.Dispose();
            _begin.Dispose();
            _end.Dispose();
            _rollback.Dispose();
            _rawUpsert.Dispose();
            _rawDelete.Dispose();
            _connection.Dispose();
        }
        finally
        {
            _lock.Dispose();
        }
    }
}
