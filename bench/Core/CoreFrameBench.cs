using BenchmarkDotNet.Attributes;

namespace Bench.Core;

/// <summary>One frame of a world with 1,000 behaviours (empty Update) in a 500-object hierarchy.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CoreFrameBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var parents = new List<Transform>();
        for (var i = 0; i < 500; i++)
        {
            // A tree about eight levels deep: each object hangs under one made earlier.
            var parent = i == 0 ? null : parents[(i - 1) / 3];
            var go = new GameObject($"o{i}", parent);
            parents.Add(go.transform);
            go.AddComponent<EmptyUpdate>();
            go.AddComponent<EmptyUpdate>();
        }

        _world.Step(1f / 60f, 3);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
