namespace Engine.Storage;

/// <summary>
/// Integers by key. Reads come from memory; every write updates memory at once and joins the frame's batch,
/// which <see cref="Commit"/> writes in one transaction (the world commits at the end of every frame).
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private readonly IKeyValueBackend _backend;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _invalid = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int?> _pending = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, int?>> _batch = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _disposed;
    private bool _abandoned;

    /// <summary>Opens a store on a backend, reading every committed value.</summary>
    public KeyValueStore(IKeyValueBackend backend)
    {
        _backend = backend;
        foreach (var entry in backend.LoadAll())
        {
            if (entry.Value is int v)
            {
                _values[entry.Key] = v;
            }
            else
            {
                _invalid[entry.Key] = entry.Raw ?? string.Empty;
            }
        }
    }

    /// <summary>Opens the save of a data folder (see <see cref="SqliteBackend.Open"/>).</summary>
    public static KeyValueStore OpenSqlite(string folder) => new(SqliteBackend.Open(folder));

    /// <summary>A store in memory, on a fresh or a given backend.</summary>
    public static KeyValueStore OpenMemory(MemoryBackend? backend = null) => new(backend ?? new MemoryBackend());

    /// <summary>The backend.</summary>
    public IKeyValueBackend Backend => _backend;

    /// <summary>Number of writes waiting for the next commit.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or its value is not a 32-bit integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (_values.TryGetValue(key, out var v))
        {
            return v;
        }

        if (_invalid.TryGetValue(key, out var raw) && _reported.Add(key))
        {
            Debug.LogWarning($"Save key '{key}' holds {raw}, which is not a 32-bit integer; reading {defaultValue} instead.");
        }

        return defaultValue;
    }

    /// <summary>
    /// The stored integer kept within <paramref name="min"/>..<paramref name="max"/>: a value outside is read as the
    /// nearest bound and reported once. The stored value itself stays until the game writes the key again.
    /// </summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        var value = GetInt(key, defaultValue);
        if (value >= min && value <= max)
        {
            return value;
        }

        var kept = Math.Clamp(value, min, max);
        if (_reported.Add(key))
        {
            Debug.LogWarning($"Save key '{key}' holds {value}, outside {min}..{max}; reading {kept} instead.");
        }

        return kept;
    }

    /// <summary>Stores an integer (committed with the frame).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Abandoned())
        {
            return;
        }

        _values[key] = value;
        _invalid.Remove(key);
        _pending[key] = value;
    }

    /// <summary>True when the key holds a value (a readable integer or not).</summary>
    public bool HasKey(string key) => _values.ContainsKey(key) || _invalid.ContainsKey(key);

    /// <summary>Removes a key (committed with the frame).</summary>
    public void DeleteKey(string key)
    {
        if (Abandoned())
        {
            return;
        }

        _values.Remove(key);
        _invalid.Remove(key);
        _pending[key] = null;
    }

    /// <summary>
    /// Makes room for <paramref name="keys"/> keys in the values and in a frame's writes, so that the keys a game
    /// adds as it goes (one per station and character count) allocate nothing. Call it while loading.
    /// </summary>
    public void Reserve(int keys)
    {
        _values.EnsureCapacity(keys);
        _pending.EnsureCapacity(keys);
        _batch.EnsureCapacity(keys);
    }

    /// <summary>Every key with a readable value and that value.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Writes the batch of pending writes in one transaction. Does nothing when there are none.</summary>
    public void Commit()
    {
        if (_pending.Count == 0 || _disposed)
        {
            return;
        }

        _batch.Clear();
        foreach (var kv in _pending)
        {
            _batch.Add(kv);
        }

        _backend.Commit(_batch);
        _pending.Clear();
        _batch.Clear();
    }

    /// <summary>Drops the pending writes without committing, as a crash would (tests use this).</summary>
    public void Abandon()
    {
        _pending.Clear();
        _disposed = true;
        _abandoned = true;
        _backend.Dispose();
    }

    /// <summary>Commits what is pending and closes the backend.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // A failed last commit must still release the save (and its lock file).
        try
        {
            Commit();
        }
        finally
        {
            _disposed = true;
            _backend.Dispose();
        }
    }

    // After a crash the objects still shut down, and what they write then is lost with the frame; a write to a
    // store that was closed normally is a mistake.
    private bool Abandoned()
    {
        ObjectDisposedException.ThrowIf(_disposed && !_abandoned, this);
        return _abandoned;
    }
}
