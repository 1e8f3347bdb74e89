using System.Diagnostics;
using Engine.Physics;
using Engine.Storage;

namespace Bench.Physics;

/// <summary>
/// The physics step of the real restaurant with 10 to 1,000 loose coins from the pool, piled on one spot or
/// scattered over the floor, while the player walks a loop through the room: median and 95th percentile per step
/// after the coins settled, so the growth with the number of loose items shows. No window needed.
/// </summary>
public static class LooseCoinTable
{
    private static readonly int[] Counts = [10, 100, 500, 1000];
    private static int s_sleeping;

    public static void Run(int steps)
    {
        Console.WriteLine($"Physics step with loose coins in the restaurant ({steps} steps measured after 250 of settling, ms):");
        // A first pass lets the JIT settle, so the smallest row is not measured on unoptimised code.
        Measure(100, piled: true, steps, out _, out _);
        Console.WriteLine("  coins   piled median / 95th     scattered median / 95th   (colliders, trigger overlaps, bodies asleep at the end)");
        foreach (var n in Counts)
        {
            var piled = Measure(n, piled: true, steps, out var colliders, out var overlaps);
            var asleepPiled = s_sleeping;
            var scattered = Measure(n, piled: false, steps, out _, out var overlaps2);
            Console.WriteLine($"  {n,5}   {piled.Median,7:F3} / {piled.P95,7:F3}       {scattered.Median,7:F3} / {scattered.P95,7:F3}           ({colliders}, {overlaps}/{overlaps2}, asleep {asleepPiled}/{s_sleeping})");
        }

        var none = MeasureHeld(0, steps);
        var held = MeasureHeld(1000, steps);
        Console.WriteLine($"  held in stacks: 0 items {none:F3} ms, 1,000 items {held:F3} ms a step (median)");
    }

    // Items handed out by the pool are held: kinematic, colliders off, as in any stack.
    private static double MeasureHeld(int count, int steps)
    {
        using var store = KeyValueStore.OpenMemory();
        using var world = new World(store);
        world.LoadScene(new RestaurantScene());
        world.Step(1f / 60f, 5);
        var physics = world.GetSystem<PhysicsSystem>();
        for (var i = 0; i < count; i++)
        {
            StackObjectsManager.Instance.GetNewObject(StackObjectType.Dough).transform.position = new Vector3(0, 1 + (i * 0.2f), 3);
        }

        for (var i = 0; i < 50; i++)
        {
            physics.FixedStep(0.02f);
        }

        var times = new double[steps];
        var sw = new Stopwatch();
        for (var i = 0; i < steps; i++)
        {
            sw.Restart();
            physics.FixedStep(0.02f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        return times[steps / 2];
    }

    private static (double Median, double P95) Measure(int count, bool piled, int steps, out int colliders, out int overlaps)
    {
        using var store = KeyValueStore.OpenMemory();
        using var world = new World(store);
        world.LoadScene(new RestaurantScene());
        world.Step(1f / 60f, 5);
        var physics = world.GetSystem<PhysicsSystem>();
        var pool = StackObjectsManager.Instance;
        Random.InitState(11);
        for (var i = 0; i < count; i++)
        {
            var coin = pool.GetNewObject(StackObjectType.Money);
            coin.transform.SetParent(null, true);
            coin.transform.position = piled
                ? new Vector3(-2f + Random.Range(-0.3f, 0.3f), 0.1f + (i * 0.09f), -3f + Random.Range(-0.3f, 0.3f))
                : new Vector3(Random.Range(-5f, 5f), 0.1f + Random.Range(0f, 0.3f), Random.Range(-7f, 2f));
            coin.transform.eulerAngles = new Vector3(0, Random.Range(0f, 360f), 0);
            coin.EnablePhysics();
        }

        // The player walks a loop at the back of the room, clear of the coins, so none is picked up.
        var player = GameObject.Find("Player")!.transform;
        player.position = new Vector3(2f, 0f, 5.5f);
        for (var i = 0; i < 250; i++)
        {
            physics.FixedStep(0.02f);
        }

        var times = new double[steps];
        var sw = new Stopwatch();
        for (var i = 0; i < steps; i++)
        {
            var a = i * MathF.Tau / steps;
            player.position = new Vector3(MathF.Cos(a) * 2f, 0f, 5.5f + (MathF.Sin(a) * 1f));
            sw.Restart();
            physics.FixedStep(0.02f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }

        colliders = physics.colliders.Count;
        s_sleeping = physics.SleepingBodyCount;
        overlaps = physics.TriggerOverlapCount;
        Array.Sort(times);
        return (times[steps / 2], times[(int)(steps * 0.95)]);
    }
}
