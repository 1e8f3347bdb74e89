using System.Diagnostics;
using System.Globalization;
using Engine.Physics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Storage;

namespace Bench;

/// <summary>
/// The whole restaurant from a built-in save in which every node of the unlock tree is done but the last cost
/// box, with every upgrade at its top level, money to spare and 100 loose coins on the floor. After a warm-up in
/// which workers and customers come in, the player steps onto that last box and it completes, so what follows it
/// unlocks (close-up, growth) during the measurement. Prints the median, 95th and 99th
/// percentiles and the worst frame of the whole frame, the world's step and the drawing, and the bytes the
/// frames allocate. Needs a display (run under xvfb-run); vsync and the frame cap are off. BENCH_STEP_ONLY=1 leaves
/// out the drawing of the measured frames; BENCH_THRASH_MB=N then walks N MB before each step, so the step starts
/// with the caches as cold as a software-drawn frame leaves them: a step after a 64 MB walk costs close to a step
/// in the window, three to five times one that follows another step.
/// </summary>
public static class FullRestaurantBench
{
    private const int WarmUp = 600;

    public static void Run(int frames)
    {
        frames = Math.Max(frames, 1200);
        var (save, lastBox) = FullSave();
        Console.WriteLine(lastBox is null ? "No cost box in the tree." : $"Every node done but '{lastBox.id}', completed while measured.");
        using var store = KeyValueStore.OpenMemory();
        foreach (var (key, value) in save)
        {
            store.SetInt(key, value);
        }

        store.Commit();
        using var world = new World(store);
        // CARDS=0 draws dough, coins and pizza boxes as meshes; BENCH_SIZE=1500x1000 opens the window at another size.
        var size = Environment.GetEnvironmentVariable("BENCH_SIZE")?.Split('x');
        using var window = RaylibWindow.Open(new WindowOptions
        {
            VSync = false,
            TargetFps = 0,
            Audio = false,
            Resizable = false,
            Cards = Environment.GetEnvironmentVariable("CARDS") != "0",
            Width = size is { Length: 2 } ? int.Parse(size[0], CultureInfo.InvariantCulture) : 540,
            Height = size is { Length: 2 } ? int.Parse(size[1], CultureInfo.InvariantCulture) : 960,
        });
        window.FeedsInput = false;
        world.LoadScene(new RestaurantScene());
        for (var i = 0; i < WarmUp; i++)
        {
            if (i == 60)
            {
                ScatterCoins(int.TryParse(Environment.GetEnvironmentVariable("BENCH_COINS"), out var n) ? n : 100);
            }

            window.Frame(world, 1f / 60f);
        }

        var player = GameObject.Find("Player")!.transform;
        var box = lastBox is null ? null : GameObject.Find(UnlockManager.UnlockObjectsPath + "/" + lastBox.name);
        var stepTimes = new double[frames];
        var compileTimes = new double[frames];
        var drawTimes = new double[frames];
        var frameTimes = new double[frames];
        long stepBytes = 0, drawBytes = 0;
        var sw = new Stopwatch();
        var unlockedAt = -1;
        // The process's processor time over the measured frames (every thread: the software rasteriser's too) is
        // a steadier measure of the drawing's work than wall time on a busy machine.
        var process = Process.GetCurrentProcess();
        var processorBefore = process.TotalProcessorTime;
        var stepOnly = Environment.GetEnvironmentVariable("BENCH_STEP_ONLY") is not null;
        var thrash = int.TryParse(Environment.GetEnvironmentVariable("BENCH_THRASH_MB"), out var mb) && mb > 0 ? new int[mb << 18] : null;
        var trace = Environment.GetEnvironmentVariable("PROBE_TRACE") is not null;
        using var ticks = new AllocTicks();
        ticks.Armed = Environment.GetEnvironmentVariable("ALLOC_TICKS") is not null;
        for (var i = 0; i < frames; i++)
        {
            AllocTicks.Frame = i;
            // The player steps onto the last box, which is then paid off at once: its node completes and what
            // follows it unlocks (close-up and growth) while the frames are measured.
            if (i == 60 && box is not null)
            {
                player.position = box.transform.position;
            }

            if (i == 90 && lastBox is not null && UnlockManager.Instance.TryGetNode(lastBox.id, out var node) && !node.IsCompleted)
            {
                node.Complete();
            }

            if (thrash is not null)
            {
                for (var k = 0; k < thrash.Length; k += 16)
                {
                    thrash[k]++;
                }
            }

            var a = GC.GetAllocatedBytesForCurrentThread();
            var compiledBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            sw.Restart();
            world.Step(1f / 60f);
            var stepped = sw.Elapsed.TotalMilliseconds;
            compileTimes[i] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiledBefore).TotalMilliseconds;
            var b = GC.GetAllocatedBytesForCurrentThread();
            if (!stepOnly)
            {
                window.Draw(world);
            }

            var total = sw.Elapsed.TotalMilliseconds;
            var c = GC.GetAllocatedBytesForCurrentThread();
            stepTimes[i] = stepped;
            drawTimes[i] = total - stepped;
            frameTimes[i] = total;
            stepBytes += b - a;
            if (trace && (b - a > 0 || c - b > 0))
            {
                Console.WriteLine($"frame {i}: step {b - a} B, draw {c - b} B");
            }

            drawBytes += c - b;
            if (unlockedAt < 0 && lastBox is not null && store.GetInt(lastBox.id + "IsCompleted") == 1)
            {
                unlockedAt = i;
            }
        }

        process.Refresh();
        var processorPerFrame = (process.TotalProcessorTime - processorBefore).TotalMilliseconds / frames;

        // A picture of the last frame, to compare the look of two builds (the scene plays the same way each run).
        if (Environment.GetEnvironmentVariable("BENCH_SHOT") is { } shot)
        {
            ScreenCapture.CaptureScreenshot(shot);
            window.Frame(world, 1f / 60f);
        }

        if (Environment.GetEnvironmentVariable("PROBE_TRACE") is not null)
        {
            Console.WriteLine($"player at {player.position}, box {(box is null ? "none" : box.activeInHierarchy + " at " + box.transform.position)}, money {store.GetInt("PlayerMoneyContainerCount")}");
        }

        var physics = world.GetSystem<PhysicsSystem>();
        var registry = world.GetSystem<RenderRegistry>();
        var workers = WorkerManager.Instance?.Workers.Count ?? 0;
        var customers = CustomerManager.Instance?.Customers.Count ?? 0;
        Console.WriteLine($"Full restaurant at {Screen.width} x {Screen.height}, {frames} frames after {WarmUp} of warm-up (ms):");
        Console.WriteLine($"  {UnlockManager.Instance.Nodes.Count} nodes; {registry.renderers.Count} renderers ({window.RenderersDrawn} in view), {physics.colliders.Count} colliders, {physics.SimulatedBodyCount} moving bodies, {workers} workers, {customers} customers");
        Console.WriteLine(lastBox is null
            ? "  no cost box was left to pay"
            : unlockedAt >= 0 ? $"  '{lastBox.id}' completed at measured frame {unlockedAt}; what follows it unlocked" : $"  '{lastBox.id}' did not complete while measured");
        Print("whole frame", frameTimes);
        Print("world.Step", stepTimes);
        Print("drawing", drawTimes);
        PrintSlowest("slowest steps", stepTimes, compileTimes);
        var worstWork = 0.0;
        for (var i = 0; i < frames; i++)
        {
            worstWork = Math.Max(worstWork, stepTimes[i] - compileTimes[i]);
        }

        Array.Sort(stepTimes);
        Console.WriteLine($"  step         median {stepTimes[frames / 2] * 1000.0:F1} us; worst less its compiling {worstWork:F2} ms");
        Console.WriteLine($"  processor    {processorPerFrame:F2} a frame, all threads");
        Console.WriteLine($"  allocated    step {stepBytes} B, draw {drawBytes} B in {frames} frames; shadow map drawn {window.ShadowRedraws} time(s)");
        Console.WriteLine($"  cards        {(window.Cards ? $"{window.CardsDrawn} in the last frame; atlases drawn {window.CardAtlasDraws} time(s)" : "off")}");
    }

    private static void Print(string what, double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        Console.WriteLine($"  {what,-12} median {At(0.5),6:F2}   95th {At(0.95),6:F2}   99th {At(0.99),6:F2}   worst {sorted[^1],6:F2}");
    }

    // The measured frames whose step took longest, to tell a one-off (the unlock, a first-time path) from a pattern,
    // with the time the JIT spent compiling in each: code first run in the measured frames (the bench's save starts
    // at the last box, so paths a real game ran long before first run at the unlock).
    private static void PrintSlowest(string what, double[] times, double[] compiling)
    {
        var order = new int[times.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) => times[b].CompareTo(times[a]));
        var parts = new List<string>();
        for (var i = 0; i < Math.Min(5, order.Length); i++)
        {
            parts.Add($"{times[order[i]]:F2} at {order[i]} ({compiling[order[i]]:F2} compiling)");
        }

        Console.WriteLine($"  {what,-12} {string.Join(", ", parts)}");
    }

    // Every node done but the last cost box (and what follows it), every upgrade at its top, money to spare.
    internal sealed record Node(string id, string name, List<string> after, bool isCostBox, bool addProgressOnCompleted);

    internal static (List<(string Key, int Value)> Save, Node? LastBox) FullSave()
    {
        var nodes = new List<Node>();
        using (var store = KeyValueStore.OpenMemory())
        using (var world = new World(store))
        {
            world.LoadScene(new RestaurantScene());
            world.Step(1f / 60f, 2);
            foreach (var n in UnlockManager.Instance.Nodes)
            {
                nodes.Add(new Node(n.id, n.unlockObjectBaseBehaviour?.gameObject.name ?? n.id, new List<string>(n.preUnlockObjectIdList), n.completeConditionValueType != StackObjectType.Null, n.addProgressOnCompleted));
            }
        }

        Node? last = null;
        foreach (var node in nodes)
        {
            if (node.isCostBox)
            {
                last = node;
            }
        }

        // The last box and the nodes that wait on it, directly or not, stay to be done.
        var open = new HashSet<string>();
        if (last is not null)
        {
            open.Add(last.id);
            for (var grew = true; grew;)
            {
                grew = false;
                foreach (var node in nodes)
                {
                    if (!open.Contains(node.id) && node.after.Any(open.Contains))
                    {
                        open.Add(node.id);
                        grew = true;
                    }
                }
            }
        }

        var save = new List<(string, int)>();
        var progress = 0;
        foreach (var node in nodes)
        {
            if (!open.Contains(node.id))
            {
                save.Add((node.id + "IsUnlocked", 1));
                save.Add((node.id + "IsCompleted", 1));
                progress += node.addProgressOnCompleted ? 1 : 0;
            }
        }

        if (last is not null)
        {
            save.Add((last.id + "IsUnlocked", 1));
        }

        save.Add(("GameProgress", progress));
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            save.Add(($"Upgrade{type}Level", 4));
        }

        // The new game's wallet was handed out long ago: without its flag it would replace the money.
        save.Add(("PlayerMoneyContainerCount", 1_000_000));
        save.Add(("PlayerSetDefaultStackObjects", 1));
        return (save, last);
    }

    private static void ScatterCoins(int count)
    {
        Random.InitState(5);
        for (var i = 0; i < count; i++)
        {
            var coin = StackObjectsManager.Instance.GetNewObject(StackObjectType.Money);
            coin.transform.SetParent(null, true);
            coin.transform.position = new Vector3(Random.Range(-5f, 0f), 0.3f, Random.Range(-7f, -1f));
            coin.EnablePhysics();
        }
    }
}
