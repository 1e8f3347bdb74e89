using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench;

/// <summary>
/// The look a counter takes at each coin it threw once the coin rests, and the search for free floor, in the
/// finished restaurant: a coin on open floor (the usual case), one wedged between the rest bench and its table (the
/// worst case before it hops out), and laying out a heap of restored coins.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CoinSpotsBench
{
    private static readonly Vector3 s_openFloor = new(-3f, 0f, -6.5f);
    private static readonly Vector3 s_behindBench = new(5.2f, 0f, -5.85f);
    private static readonly Vector3 s_firstCounterRestore = new(-3.4f, 0f, -6.5f);

    private readonly List<Vector3> _spots = new();
    private KeyValueStore _store = null!;
    private World _world = null!;

    /// <summary>Loads the restaurant with every node done.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var ids = new List<string>();
        using (var probe = new World(KeyValueStore.OpenMemory()))
        {
            probe.LoadScene(new RestaurantScene());
            probe.Step(1f / 60f);
            foreach (var node in UnlockManager.Instance.Nodes)
            {
                ids.Add(node.id);
            }
        }

        _store = KeyValueStore.OpenMemory();
        foreach (var id in ids)
        {
            _store.SetInt(id + "IsUnlocked", 1);
            _store.SetInt(id + "IsCompleted", 1);
        }

        _world = new World(_store);
        _world.LoadScene(new RestaurantScene());
        _world.Step(1f / 60f, 30);
    }

    /// <summary>Releases the world and its store.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _store.Dispose();
    }

    /// <summary>A resting coin on open floor: in reach at the first place looked at.</summary>
    [Benchmark]
    public bool OpenFloor() => CoinSpots.IsCollectable(s_openFloor);

    /// <summary>A coin between the bench and its table: every place around it is looked at.</summary>
    [Benchmark]
    public bool BehindBench() => CoinSpots.IsCollectable(s_behindBench);

    /// <summary>The nearest free floor for the wedged coin to hop to.</summary>
    [Benchmark]
    public int HopTarget()
    {
        CoinSpots.Find(s_behindBench, 1, _spots);
        return _spots.Count;
    }

    /// <summary>The spots for a heap of restored coins by the first counter.</summary>
    [Benchmark]
    public int RestoreHeap()
    {
        CoinSpots.Find(s_firstCounterRestore, 40, _spots);
        return _spots.Count;
    }
}
