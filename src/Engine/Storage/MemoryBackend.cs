namespace Engine.Storage;

/// <summary>A backend in memory: it outlives the stores opened on it, so a test can "restart" the game.</summary>
public sealed class MemoryBackend : IKeyValueBackend
{
    private readonly Dictionary<string, int> _committed;
    private readonly Dictionary<string, string> _bad = new(StringComparer.Ordinal);

    /// <summary>Creates an empty save with room for <paramref name="capacity"/> keys.</summary>
    public MemoryBackend(int capacity = 0) => _committed = new Dictionary<string, int>(capacity, StringComparer.Ordinal);

    /// <summary>The committed values.</summary>
    public IReadOnlyDictionary<string, int> Committed => _committed;

    /// <summary>Number of commits so far.</summary>
    public int CommitCount { get; private set; }

    /// <summary>Plants a value that is not a 32-bit integer, as a damaged save would hold.</summary>
    public void PutRaw(string key, string raw)
    {
        _committed.Remove(key);
        _bad[key] = raw;
    }

    /// <inheritdoc/>
    public IEnumerable<StoredEntry> LoadAll()
    {
        foreach (var (k, v) in _committed)
        {
            yield return new StoredEntry(k, v, null);
        }

        foreach (var (k, raw) in _bad)
        {
            yield return new StoredEntry(k, null, raw);
        }
    }

    /// <inheritdoc/>
    public void Commit(IReadOnlyList<KeyValuePair<string, int?>> changes)
    {
        for (var i = 0; i < changes.Count; i++)
        {
            var (key, value) = changes[i];
            _bad.Remove(key);
            if (value is int v)
            {
                _committed[key] = v;
            }
            else
            {
                _committed.Remove(key);
            }
        }

        CommitCount++;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
