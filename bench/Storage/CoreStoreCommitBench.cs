/*
 * Measures a whole world step with ten changed integers to save, not the commit alone. Setup opens
 * the store in a uniquely named temp folder, and each benchmark call raises one counter and writes
 * it under all ten keys before stepping.
 */
using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench.Storage;

/// <summary>A frame that writes 10 keys to the SQLite save in a temp folder (committed at the frame's end).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CoreStoreCommitBench
{
    private static readonly string[] Keys = Enumerable.Range(0, 10).Select(i => $"Station{i}Count").ToArray();

    private string _folder = null!;
    private World _world = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tinypizzeria-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(KeyValueStore.OpenSqlite(_folder));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _world.Store.Dispose();
        // Deleted last, after the store has been disposed and no longer holds its files.
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void FrameWithTenWrites()
    {
        var store = _world.Store;
        _value++;
        foreach (var key in Keys)
        {
            store.SetInt(key, _value);
        }

        _world.Step(1f / 60f);
    }
}
