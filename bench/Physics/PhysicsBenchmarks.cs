/*
 * Times a single fixed physics step on a seeded, room-like scene, once with the coins left at rest
 * and once with coins being thrown. Setup builds the colliders, lets the piles settle and checks
 * the collider count before Step is measured. Step calls the physics system directly instead of
 * stepping the world, so other systems stay out of the timing. The world, coin list and throw
 * counter carry over from one Step to the next.
 */
using BenchmarkDotNet.Attributes;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>One physics step of a filled restaurant: 300 colliders, 60 of them loose coins.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBenchmarks
{
    private World _world = null!;
    private PhysicsSystem _physics = null!;
    private readonly List<Rigidbody> _coins = new();
    private int _throws;

    /// <summary>Coins resting in piles, or thrown anew every step.</summary>
    [Params(false, true)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _physics = _world.GetSystem<PhysicsSystem>();
        // The fixed seed comes before the first random draw, so both values of Moving start from
        // the same layout.
        Random.InitState(7);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), false);
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2;
            Box("Wall", new Vector3(MathF.Cos(a) * 15, 1.5f, MathF.Sin(a) * 15), i % 2 == 0 ? new Vector3(0.3f, 3, 30) : new Vector3(30, 3, 0.3f), false);
        }

        // Counters, tables and chairs, each with a trigger zone nearby.
        var n = 5;
        while (n < 239)
        {
            var p = new Vector3(Random.Range(-13f, 13f), 0, Random.Range(-13f, 13f));
            var counter = Box("Counter", p + new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1, 0.6f), false);
            counter.transform.eulerAngles = new Vector3(0, Random.Range(0, 4) * 90, 0);
            counter.isObstacle = true;
            Box("Zone", p + new Vector3(0, 0.5f, 1.2f), new Vector3(1.5f, 1, 1.5f), true);
            n += 2;
        }

        Box("Door", new Vector3(0, 1, -14), new Vector3(2, 2, 1), true);

        var player = new GameObject("Player") { layer = 8 };
        player.transform.position = new Vector3(0, 1, 0);
        var body = player.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.freezeRotation = true;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;

        // 240 static colliders, the player and 59 coins: 300 colliders, 60 bodies that are not kinematic.
        for (var i = 0; i < 59; i++)
        {
            var go = new GameObject("Coin");
            // The remainder picks one of four piles and the quotient the layer: coin 58 lands at x
            // 1.5, layer 14, height 0.87. Layers are 0.06 apart for coins 0.05 thick, so they
            // start without overlapping.
            var pile = new Vector3(((i % 4) * 3) - 4.5f, 0.03f + ((i / 4) * 0.06f), 2);
            go.transform.position = pile + new Vector3(Random.Range(-0.2f, 0.2f), 0, Random.Range(-0.2f, 0.2f));
            _coins.Add(go.AddComponent<Rigidbody>());
            go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.05f, 0.3f);
        }

        // Settle the piles first.
        for (var i = 0; i < 300; i++)
        {
            _physics.FixedStep(0.02f);
        }

        // Stops the run if an edit to the scene changes the collider count, since timings would no
        // longer describe the stated load.
        if (_physics.colliders.Count != 300)
        {
            throw new InvalidOperationException($"The scene holds {_physics.colliders.Count} colliders.");
        }
    }

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Step()
    {
        if (Moving)
        {
            // A fresh throw every few steps keeps a share of the coins in the air or sliding.
            var i = _throws++;
            // One coin is thrown per call, in list order. With 59 coins the parity flips on each
            // pass, so coin 0 goes right on throw 0 and left on throw 59.
            _coins[i % _coins.Count].velocity = new Vector3((i & 1) == 0 ? 3 : -3, 3, 0.5f);
        }

        _physics.FixedStep(0.02f);
    }
}
