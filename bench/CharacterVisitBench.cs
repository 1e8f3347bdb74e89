using System.Diagnostics;
using Engine.Raylib;
using Engine.Storage;

namespace Bench;

/// <summary>
/// What customers coming and going and workers being hired cost, in the whole restaurant without a window: the
/// built-in full save with the worker level at its lowest, every counter and machine stocked every 10 s, visits
/// shortened to two purchases so that many come and go, the cook standing on a loose coin every other frame. Prints the time to load the scene and of the first step (which makes
/// the pools), the bytes of the frames in which a customer came, a customer left and a worker was hired (from the
/// frame after the purchase of the level to the frame after the hire; the purchase itself apart), and of all other
/// frames (the item pool refills its reserve after a restock there). Given a folder, it also draws in a window and
/// writes pictures of the street there as customers come and go. PROBE_TRACE=1 lists the measured
/// frames that allocate.
/// </summary>
public static class CharacterVisitBench
{
    private const float Frame = 1f / 60f;

    public static void Run(int seconds, string? shotDir = null)
    {
        var (save, _) = FullRestaurantBench.FullSave();
        using var store = KeyValueStore.OpenMemory();
        foreach (var (key, value) in save)
        {
            store.SetInt(key, key == "UpgradeWorkerLevel" ? 1 : value);
        }

        store.Commit();
        using var world = new World(store);

        // With a folder for pictures the frames are drawn in a window too, the cook on the pavement, and the street
        // is shot as customers come and go.
        using var window = shotDir is null ? null : RaylibWindow.Open(new WindowOptions { VSync = false, TargetFps = 0, Audio = false, Resizable = false });
        if (window is not null)
        {
            window.FeedsInput = false;
        }

        var sw = Stopwatch.StartNew();
        world.LoadScene(new RestaurantScene());
        var load = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        world.Step(Frame);
        var firstStep = sw.Elapsed.TotalMilliseconds;
        var heap = GC.GetTotalMemory(forceFullCollection: true);

        var customers = CustomerManager.Instance;
        var workers = WorkerManager.Instance;
        var arrivals = new List<long>();
        var departures = new List<long>();
        var hires = new List<long>();
        var purchases = new List<long>();
        var shots = new List<(int Frame, string Name)>();
        long other = 0;
        var otherFrames = 0;

        // The bench fills every counter and machine at once (80 boxed pizzas), beyond the most a restaurant holds
        // in play (under 50): the pool makes copies for that in the frames after, which play never asks for.
        var restockedAt = -1000;
        long afterRestock = 0;
        var afterRestockFrames = 0;
        var warm = 10f;
        var frames = (int)((seconds + warm) / Frame);
        var trace = Environment.GetEnvironmentVariable("PROBE_TRACE") is not null;
        // A hire in progress: from the frame its level was bought to the frame after the worker came.
        var hiring = false;
        var hiredAt = -1;
        long hireBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var measured = i * Frame >= warm;
            if (i % 600 == 0)
            {
                Stock();
                restockedAt = i;
            }

            // The cook picks up the takings, one coin every other frame, as a player would.
            if (window is not null)
            {
                PlayerManager.Instance.PlayerBehaviour.transform.position = new Vector3(FrontOfHouseContent.DoorX, 0f, FrontOfHouseContent.KerbZ + 0.5f);
            }
            else if (i % 2 == 0)
            {
                PickUpACoin();
            }

            // A level of workers bought every 8 s once warm, until the last.
            var buy = measured && !hiring && workers.Workers.Count < 3 && (i - (int)(warm / Frame)) % 480 == 0;
            if (buy)
            {
                var atBuy = GC.GetAllocatedBytesForCurrentThread();
                UpgradeManager.Instance.GetUpgradeData(UpgradeType.Worker).LevelUp();
                purchases.Add(GC.GetAllocatedBytesForCurrentThread() - atBuy);
                if (trace)
                {
                    Console.WriteLine($"  frame {i}: the purchase of worker level {UpgradeManager.Instance.GetUpgradeData(UpgradeType.Worker).Level}: {purchases[^1]} B");
                }

                hiring = true;
                hiredAt = -1;
                hireBytes = 0;
            }

            var (count, last, hired) = (customers.Customers.Count, customers.LastGenerateTime, workers.Workers.Count);
            ProbeEvents.Log.StepBegin(Time.frameCount + 1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            ProbeEvents.Log.StepEnd(Time.frameCount, measured ? bytes : 0, 0);
            var arrived = customers.LastGenerateTime != last;
            if (window is not null)
            {
                // Pictures: a customer just come, and again a second and three seconds later; one just gone.
                if (arrived)
                {
                    shots.Add((i, $"arrival{arrivals.Count}"));
                    shots.Add((i + 60, $"arrival{arrivals.Count}-1s"));
                    shots.Add((i + 180, $"arrival{arrivals.Count}-3s"));
                }
                else if (customers.Customers.Count < count)
                {
                    shots.Add((i, $"departure{departures.Count}"));
                }

                foreach (var (at, shot) in shots)
                {
                    if (at == i && measured)
                    {
                        ScreenCapture.CaptureScreenshot(Path.Combine(shotDir!, $"visits-{i:00000}-{shot}.png"));
                    }
                }

                window.Draw(world);
            }

            if (arrived)
            {
                customers.Customers[^1].targetCount = 2;
            }

            if (!measured)
            {
                continue;
            }

            if (trace && bytes > 0)
            {
                Console.WriteLine($"  frame {i}: {bytes} B{(arrived ? ", a customer came" : "")}{(customers.Customers.Count < count ? ", a customer left" : "")}{(hiring ? ", hiring" : "")}");
            }

            if (hiring)
            {
                // The hire's frame and the one after it (a new worker's first step runs then).
                hireBytes += bytes;
                if (hiredAt < 0 && workers.Workers.Count > hired)
                {
                    hiredAt = i;
                }
                else if (hiredAt >= 0)
                {
                    hires.Add(hireBytes);
                    hiring = false;
                }

                continue;
            }

            if (i - restockedAt < 60)
            {
                afterRestock += bytes;
                afterRestockFrames++;
            }
            else if (arrived)
            {
                arrivals.Add(bytes);
            }
            else if (customers.Customers.Count < count)
            {
                departures.Add(bytes);
            }
            else
            {
                other += bytes;
                otherFrames++;
            }
        }

        Console.WriteLine($"Customers and workers, whole restaurant {(window is null ? "without a window" : "drawn too")}, {seconds} s measured after {warm} s:");
        Console.WriteLine($"  load {load:F1} ms, first step {firstStep:F1} ms (the pools are made in it), managed heap then {heap / 1024} KB");
        Console.WriteLine($"  arrivals     {Describe(arrivals)}");
        Console.WriteLine($"  departures   {Describe(departures)}");
        Console.WriteLine($"  hires        {Describe(hires)} (the frames; the purchases of the levels: {Describe(purchases)})");
        Console.WriteLine($"  other frames {other} B in {otherFrames} frames");
        Console.WriteLine($"  the second after each of the bench's restocks {afterRestock} B in {afterRestockFrames} frames (the pool makes room for more than play holds)");
    }

    private static string Describe(List<long> bytes)
    {
        if (bytes.Count == 0)
        {
            return "none";
        }

        var sorted = bytes.OrderBy(b => b).ToList();
        return $"{bytes.Count}: median {sorted[sorted.Count / 2]} B, least {sorted[0]} B, most {sorted[^1]} B, total {bytes.Sum()} B";
    }

    // Stands the cook on a coin lying loose, if there is one; otherwise by the counters.
    private static void PickUpACoin()
    {
        var pool = StackObjectsManager.Instance.Pool;
        var player = PlayerManager.Instance.PlayerBehaviour.transform;
        for (var i = 0; i < pool.Count; i++)
        {
            var item = pool[i];
            if (item.type == StackObjectType.Money && item.canBeCollectBySelfTrigger && item.gameObject.activeInHierarchy)
            {
                var p = item.transform.position;
                player.position = new Vector3(p.X, 0f, p.Z);
                return;
            }
        }

        player.position = new Vector3(0f, 0f, 2f);
    }

    // Every counter and machine full, so customers buy and workers carry.
    private static void Stock()
    {
        static void Fill(StackObjectsContainerBehaviour container, StackObjectType kind)
        {
            while (container.AllStackObjectsAmount < container.capacity)
            {
                container.AddObjectByType(kind);
            }
        }

        foreach (var counter in VendingMachineManager.Instance.VendingMachines)
        {
            Fill(counter.Container!, counter.type);
        }

        foreach (var machine in ProcessingMachineManager.Instance.Machines)
        {
            Fill(machine.originContainer, machine.targetType == StackObjectType.PizzaBox ? StackObjectType.Dough : StackObjectType.RawMaterial);
            Fill(machine.targetContainer, machine.targetType);
        }
    }
}
