using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench;

/// <summary>
/// A frame of the real restaurant's player walking with a carried stack that changes every frame (one item
/// taken off, one put on), so the holding pose, the stack's layout jumps and the rig all run: it must not allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlayerCarryFrameBench
{
    private KeyValueStore _store = null!;
    private World _world = null!;
    private StackObjectsContainerBehaviour _container = null!;
    private float _angle;

    /// <summary>Loads the restaurant, gives the player five items and holds a drag.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _store = KeyValueStore.OpenMemory();
        _world = new World(_store);
        _world.LoadScene(new RestaurantScene());
        _world.Step(1f / 60f, 2);
        _container = PlayerManager.Instance.PlayerBehaviour.Container;
        for (var i = 0; i < 5; i++)
        {
            _container.AddObjectByType(StackObjectType.RawMaterial);
        }

        _world.InputFeed.PressPointer(new Vector2(Screen.width * 0.5f, Screen.height * 0.35f));
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    /// <summary>Releases the world and its store.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _store.Dispose();
    }

    /// <summary>One frame of 1/60 s: the finger circles, the top item goes back to the pool and a new one is carried.</summary>
    [Benchmark]
    public void Frame()
    {
        _angle += 0.012f;
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.35f);
        _world.InputFeed.MovePointer(centre + (new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) * 90f));
        StackObjectsManager.Instance.RecycleObject(_container.RemoveObjectByType(StackObjectType.RawMaterial)!);
        _container.AddObjectByType(StackObjectType.RawMaterial);
        _world.Step(1f / 60f);
    }
}
