/*
 * Times copying a 20-transform template into a world; Setup builds the template once, and each
 * call destroys its own copy so that copies don't pile up from call to call.
 */
using BenchmarkDotNet.Attributes;

namespace Bench.Core;

/// <summary>Instantiate of a 20-object template with a few behaviours and references, then destroy.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CoreInstantiateBench
{
    private World _world = null!;
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _template = GameObject.CreateTemplate("crate");
        var all = new List<Transform> { _template.transform };
        for (var i = 1; i < 20; i++)
        {
            // Index (i - 1) / 2 gives a binary tree: parts 1 and 2 hang under the root, 3 and 4
            // under part 1.
            var go = new GameObject($"part{i}", all[(i - 1) / 2]);
            all.Add(go.transform);
            if (i % 4 == 0)
            {
                go.AddComponent<EmptyUpdate>();
            }
        }

        var holder = _template.AddComponent<PartList>();
        holder.parts.AddRange(all);
        holder.tip = all[^1];
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void InstantiateAndDestroy()
    {
        var copy = _world.Instantiate(_template);
        _world.DestroyImmediate(copy);
    }
}
