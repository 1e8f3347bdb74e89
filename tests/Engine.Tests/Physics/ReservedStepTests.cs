using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>A physics system reserved for a number of colliders takes that many coming into play at once for free.</summary>
public sealed class ReservedStepTests
{
    private sealed class Counter : Behaviour
    {
        public int entered;

        protected internal override void OnTriggerEnter(Collider other) => entered++;
    }

    [Fact]
    public void A_shower_of_held_coins_thrown_at_once_over_a_zone_allocates_nothing_when_reserved()
    {
        // The coins are pool items: made while loading, held (kinematic, collider off) until a sale throws them.
        const int coins = 300;
        using var world = new World();
        var physics = world.GetSystem<PhysicsSystem>();
        physics.Reserve(400);
        Floor();
        var zone = StaticBox("Zone", new Vector3(0, 2f, 0), new Vector3(14, 4, 14));
        zone.isTrigger = true;
        var counter = zone.gameObject.AddComponent<Counter>();
        var held = new Rigidbody[coins];
        for (var i = 0; i < coins; i++)
        {
            held[i] = Coin(new Vector3((i % 20) * 0.5f - 5f, 1f + (i / 20 * 0.1f), (i / 20 * 0.5f) - 4f));
            held[i].isKinematic = true;
            held[i].GetComponent<Collider>()!.enabled = false;
        }

        // A few coins thrown and come to rest first, so every path of the step has run once.
        const int warm = 8;
        for (var i = 0; i < warm; i++)
        {
            Throw(held[i]);
        }

        world.Step(Step, 150);
        Assert.Equal(warm, counter.entered);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = warm; i < coins; i++)
        {
            Throw(held[i]);
        }

        world.Step(Step, 150);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(coins, counter.entered);
        Assert.True(bytes == 0, $"{bytes} B allocated while {coins - warm} coins were thrown at once and came to rest");
    }

    private static void Throw(Rigidbody coin)
    {
        coin.isKinematic = false;
        coin.GetComponent<Collider>()!.enabled = true;
        coin.velocity = new Vector3(0.5f, 1f, 0f);
    }
}
