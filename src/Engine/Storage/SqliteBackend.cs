using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The save on disk: one SQLite database in WAL mode with a table of keys and integers. A lock file keeps a
/// second copy of the game away; a file that is not a readable database is moved aside, never overwritten.
/// </summary>
public sealed class SqliteBackend : IKeyValueBackend
{
    /// <summary>The save file's name inside the data folder.</summary>
    public const string FileName = "save.db";

    private const string LockName = "save.lock";
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly FileStream _lock;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;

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
    }

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The save file.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Set when a damaged save was moved aside at opening: says where it went.</summary>
    public string? RecoveryMessage { get; }

    /// <summary>Opens (or creates) the save in a folder. Throws <see cref="SaveLockedException"/> when another copy runs.</summary>
    public static SqliteBackend Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        FileStream lockFile;
        try
        {
            lockFile = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new SaveLockedException(folder, e);
        }

        try
        {
            var path = Path.Combine(folder, FileName);
            string? recovery = null;
            SqliteConnection? connection = TryOpenDatabase(path, out var failure);
            if (connection is null)
            {
                var aside = MoveAside(path);
                recovery = $"The save '{path}' could not be read ({failure}); it was kept as '{aside}' and a new save was started.";
                Debug.LogWarning(recovery);
                connection = TryOpenDatabase(path, out failure)
                    ?? throw new IOException($"Could not create a new save at '{path}': {failure}");
            }

            return new SqliteBackend(folder, lockFile, connection, recovery);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    private static SqliteConnection? TryOpenDatabase(string path, out string failure)
    {
        failure = string.Empty;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA journal_mode=WAL;");
            Exec(connection, "PRAGMA synchronous=NORMAL;");
            Exec(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;");
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
            {
                failure = $"integrity check said '{result}'";
                connection.Dispose();
                return null;
            }

            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            failure = e.Message;
            connection.Dispose();
            return null;
        }
        catch (SqliteException e)
        {
            // Busy, read-only, out of space: the save may be sound, so it is left where it is.
            connection.Dispose();
            throw new IOException($"The save '{path}' could not be opened: {e.Message}", e);
        }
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
        foreach (var suffix in new[] { "-wal", "-shm" })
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
                entries.Add(new StoredEntry(key, null, reader.IsDBNull(1) ? "NULL" : Convert.ToString(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)));
            }
        }

        return entries;
    }

    /// <inheritdoc/>
    public void Commit(IReadOnlyList<KeyValuePair<string, int?>> changes)
    {
        using var tx = _connection.BeginTransaction();
        _upsert.Transaction = tx;
        _delete.Transaction = tx;
        for (var i = 0; i < changes.Count; i++)
        {
            var (key, value) = changes[i];
            if (value is int v)
            {
                _upsertKey.Value = key;
                _upsertValue.Value = v;
                _upsert.ExecuteNonQuery();
            }
            else
            {
                _deleteKey.Value = key;
                _delete.ExecuteNonQuery();
            }
        }

        tx.Commit();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
        _lock.Dispose();
    }
}
