namespace Engine.Storage;

/// <summary>Where a <see cref="KeyValueStore"/> keeps its committed values.</summary>
public interface IKeyValueBackend : IDisposable
{
    /// <summary>Every stored entry; a value that is not a 32-bit integer comes as null with its raw text.</summary>
    IEnumerable<StoredEntry> LoadAll();

    /// <summary>Writes a batch atomically: all of it or none of it.</summary>
    void Commit(IReadOnlyList<KeyValuePair<string, int?>> changes);
}
