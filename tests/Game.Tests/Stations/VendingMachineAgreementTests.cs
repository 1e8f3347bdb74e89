using System.Globalization;
using Engine.Navigation;
using Engine.Physics;

namespace Game.Tests.Stations;

/// <summary>
/// A counter sleeps while its seated customers wait for stock, its queue's front still walks and its coins lie
/// still. Played through the same seeded run of customers, restocking, coins picked up, pushed or taken back and
/// ground appearing and going under them, it must agree every frame with a counter that looked at every frame:
/// its clocks, stock and coins, and every customer's state, place and car doors.
/// </summary>
public sealed class VendingMachineAgreementTests
{
    private const int Frames = 4000;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_counter_that_sleeps_agrees_with_one_that_looked_every_frame(int seed)
    {
        var expected = Play(seed, rests: false, out var alwaysAwake);
        var actual = Play(seed, rests: true, out var awake);
        for (var i = 0; i < Frames; i++)
        {
            if (expected[i] != actual[i])
            {
                var history = new System.Text.StringBuilder();
                for (var k = Math.Max(0, i - 4); k < i; k++)
                {
                    history.Append(CultureInfo.InvariantCulture, $"\n{k} E {expected[k]}\n{k} A {actual[k]}");
                }

                Assert.Fail(history + $"\nframe {i}:\n  every frame {expected[i]}\n  sleeping    {actual[i]}");
            }
        }

        // And it did sleep, where the other was awake nearly throughout (coins knocked under the floor by the crate
        // keep both awake while they fall and are put back).
        Assert.True(awake < alwaysAwake * 9 / 10, $"awake {awake} of {alwaysAwake} frames");
    }

    // A counter with coins lying still and a customer waiting for stock sleeps; then one thing happens. The counter
    // that slept must agree with the one that looked every frame for the frames after.
    [Theory]
    [InlineData("a coin knocked out of the world")]
    [InlineData("a coin picked up")]
    [InlineData("a coin taken back by the pool")]
    [InlineData("ground changes around a coin")]
    [InlineData("an obstacle appears by a coin")]
    [InlineData("an obstacle moves by a coin")]
    [InlineData("a solid obstacle moves by a coin")]
    [InlineData("stock comes")]
    [InlineData("a customer queues")]
    public void A_sleeping_counter_wakes_for_each_event_that_matters(string happening)
    {
        var expected = PlayOne(happening, rests: false, out _);
        var actual = PlayOne(happening, rests: true, out var asleepBefore);
        Assert.True(asleepBefore, "the counter was awake when it happened");
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(expected[i] == actual[i], $"frame {i}:\n  every frame {expected[i]}\n  sleeping    {actual[i]}");
        }
    }

    private static List<string> PlayOne(string happening, bool rests, out bool asleepBefore)
    {
        using var scene = new CounterScene(moneyPrice: 10, seats: 2, queuePoints: 3);
        var f = scene.Fixture;
        var counter = scene.Counter;
        counter._restsWhileWaiting = rests;
        NavigationSystem.SetFloor(new Vector2(-30f, -30f), new Vector2(30f, 30f));
        Random.InitState(7);
        var pocket = f.CreateOwner("Pocket", new Vector3(20f, 0f, 20f), 10_000);
        pocket.InitContainer();
        var customer = scene.Seat(scene.AddCustomer(CounterScene.SeatPosition(0), new FixtureCar()));
        var customers = new List<CustomerBehaviour> { customer };
        scene.Restock(3);
        Component? moved = happening switch
        {
            "an obstacle moves by a coin" => new GameObject("Crate").AddComponent<NavObstacle>(),
            "a solid obstacle moves by a coin" => new GameObject("Crate").AddComponent<BoxCollider>(),
            _ => null,
        };
        if (moved is BoxCollider solid)
        {
            solid.isObstacle = true;
        }

        moved?.transform.SetPositionAndRotation(new Vector3(6f, 0.5f, 2f), Quaternion.Identity);

        // Sold out, doors shut, coins down and looked at.
        f.StepSeconds(6f);
        asleepBefore = !counter.updatesEachFrame;
        var coin = counter.LooseCoinAt(0);
        switch (happening)
        {
            case "a coin knocked out of the world":
                coin.transform.position += new Vector3(0f, -5f, 0f);
                break;
            case "a coin picked up":
                coin.DisablePhysics();
                pocket.Container.Add(coin);
                break;
            case "a coin taken back by the pool":
                StackObjectsManager.Instance.RecycleObject(coin);
                break;
            case "ground changes around a coin":
            case "an obstacle appears by a coin":
            case "an obstacle moves by a coin":
            case "a solid obstacle moves by a coin":
                // An unlock: a bin's zone comes over the coin and an obstacle stands (or moves) a little way off.
                // Nothing touches the coin, but the new ground has it looked at again, and in a zone it hops out.
                var p = coin.transform.position;
                var pad = new GameObject("Pad").AddComponent<BoxCollider>();
                pad.isTrigger = true;
                pad.transform.position = p + new Vector3(0f, 0.3f, 0f);
                pad.size = new Vector3(1f, 1f, 1f);
                pad.gameObject.AddComponent<TrashBinBehaviour>();
                if (happening == "ground changes around a coin")
                {
                    var post = new GameObject("Post").AddComponent<BoxCollider>();
                    post.transform.position = p + new Vector3(2.5f, 1f, 0f);
                    post.size = new Vector3(0.3f, 2f, 0.3f);
                    post.isObstacle = true;
                }
                else if (happening == "an obstacle appears by a coin")
                {
                    new GameObject("Post").AddComponent<NavObstacle>().transform.position = p + new Vector3(2.5f, 0.5f, 0f);
                }
                else
                {
                    moved!.transform.position += new Vector3(0f, 0f, 1f);
                }

                break;
            case "stock comes":
                scene.Restock(1);
                break;
            case "a customer queues":
                customers.Add(scene.AddCustomer(new Vector3(0f, 0f, -6f)));
                break;
        }

        var trace = new List<string>();
        for (var i = 0; i < 400; i++)
        {
            f.Step();
            trace.Add(Describe(scene, customers));
        }

        return trace;
    }

    private static List<string> Play(int seed, bool rests, out int awakeFrames)
    {
        using var scene = new CounterScene(moneyPrice: 10, seats: 2, queuePoints: 3);
        var f = scene.Fixture;
        var counter = scene.Counter;
        counter._restsWhileWaiting = rests;
        NavigationSystem.SetFloor(new Vector2(-30f, -30f), new Vector2(30f, 30f));

        // A crate that comes and goes where coins land: coins under it are out of reach and hop away.
        var crate = new GameObject("Crate");
        crate.transform.position = CounterScene.SeatPosition(0) + new Vector3(0f, 0.5f, -0.8f);
        var box = crate.AddComponent<BoxCollider>();
        box.size = new Vector3(1.2f, 1f, 0.8f);
        box.isObstacle = true;
        crate.SetActive(false);
        var pocket = f.CreateOwner("Pocket", new Vector3(20f, 0f, 20f), 10_000);
        pocket.InitContainer();

        var random = new System.Random(seed);
        Random.InitState(seed);
        var customers = new List<CustomerBehaviour>();
        float[] frames = [1f / 60f, 1f / 60f, 1f / 60f, 1f / 30f, 0.1f];
        var trace = new List<string>(Frames);
        awakeFrames = 0;
        for (var i = 0; i < Frames; i++)
        {
            Change(scene, random, customers, crate, pocket.Container);
            awakeFrames += counter.updatesEachFrame ? 1 : 0;
            f.World.Step(frames[random.Next(frames.Length)]);
            trace.Add(Describe(scene, customers));
        }

        return trace;
    }

    private static void Change(CounterScene scene, System.Random random, List<CustomerBehaviour> customers, GameObject crate, StackObjectsContainerBehaviour pocket)
    {
        var counter = scene.Counter;
        var roll = random.NextDouble();
        var live = 0;
        foreach (var c in customers)
        {
            live += c.isActiveAndEnabled ? 1 : 0;
        }

        if (roll < 0.006 && live < 5)
        {
            var customer = scene.AddCustomer(new Vector3((float)(random.NextDouble() * 6) - 3f, 0f, -6f), random.NextDouble() < 0.5 ? new FixtureCar() : null);
            customer.targetCount = random.Next(1, 6);
            customers.Add(customer);
        }
        else if (roll < 0.01)
        {
            scene.Restock(random.Next(1, 4));
        }
        else if (roll < 0.016 && counter.LooseCoinCount > 0)
        {
            // The cook picks one up, or the pool takes one back.
            var coin = counter.LooseCoinAt(random.Next(counter.LooseCoinCount));
            if (random.NextDouble() < 0.7)
            {
                coin.DisablePhysics();
                pocket.Add(coin);
            }
            else
            {
                StackObjectsManager.Instance.RecycleObject(coin);
            }
        }
        else if (roll < 0.019 && counter.LooseCoinCount > 0)
        {
            var coin = counter.LooseCoinAt(random.Next(counter.LooseCoinCount));
            coin.rigidBody.velocity = new Vector3((float)random.NextDouble() - 0.5f, 2f, (float)random.NextDouble() - 0.5f);
        }
        else if (roll < 0.021)
        {
            crate.SetActive(!crate.activeSelf);
        }
    }

    private static string Describe(CounterScene scene, List<CustomerBehaviour> customers)
    {
        var counter = scene.Counter;
        var s = new System.Text.StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"t={Time.time:R} stock={scene.Stock.AllStackObjectsAmount} sell={counter.LastSellTime:R} open={counter.WaitForOpen:R} close={counter.WaitForClose:R} loose={counter.LooseCoinCount}/{counter.LooseMoney}");
        foreach (var c in customers)
        {
            var p = c.movementTrans.position;
            s.Append(CultureInfo.InvariantCulture, $" | {c.customerState} {c.targetCount}{(c.opened ? " open" : string.Empty)} ({p.X:R},{p.Z:R})");
            if (c.carAnime is { } car)
            {
                s.Append(CultureInfo.InvariantCulture, $" doors {car.leftDoor.transform.localEulerAngles.Y:F3}");
            }
        }

        for (var i = 0; i < counter.LooseCoinCount; i++)
        {
            var p = counter.LooseCoinAt(i).transform.position;
            s.Append(CultureInfo.InvariantCulture, $" c({p.X:R},{p.Y:R},{p.Z:R})");
        }

        return s.ToString();
    }
}
