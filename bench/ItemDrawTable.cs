using System.Diagnostics;
using Engine.Raylib;
using Engine.Storage;

namespace Bench;

/// <summary>
/// Draw time of the restaurant at 540 x 960 with 0, 100 and 1,000 items from the pool standing in view (dough, boxed
/// pizzas, coins), and with 1,000 out of view, so the cost an item adds and what culling saves show side by side;
/// beside the wall time, the processor time of the whole process and of the drawing thread alone. Needs a display (run
/// under xvfb-run); vsync and the frame cap are off.
/// </summary>
public static class ItemDrawTable
{
    public static void Run(int frames)
    {
        using var store = KeyValueStore.OpenMemory();
        using var world = new World(store);
        // CARDS=0 draws dough, coins and pizza boxes as meshes, to compare with their cards.
        var cards = Environment.GetEnvironmentVariable("CARDS") != "0";
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, TargetFps = 0, Audio = false, Resizable = false, Cards = cards });
        window.FeedsInput = false;
        world.LoadScene(new RestaurantScene());
        window.Frame(world, 1f / 60f);
        var pool = StackObjectsManager.Instance;
        var player = GameObject.Find("Player")!.transform.position;
        var items = new List<StackObjectBehaviour>();

        // Items stand under a switched-off container, so they take the look they have in a stack (a pizza boxed)
        // without the container laying them out.
        var holder = new GameObject("BenchStacks");
        holder.AddComponent<StackObjectsContainerBehaviour>().enabled = false;

        // Stacks of 10 like those on counters and carriers, up to 100 of them over the floor in view; or far
        // beyond the back wall, out of it.
        void Place(int count, bool inView, StackObjectType type)
        {
            foreach (var item in items)
            {
                pool.RecycleObject(item);
            }

            items.Clear();
            for (var i = 0; i < count; i++)
            {
                var item = pool.GetNewObject(type);
                item.transform.SetParent(holder.transform, true);
                var stack = i / 10;
                var at = new Vector3(((stack % 10) - 4.5f) * 0.6f, (i % 10) * item.height, ((stack / 10) - 4.5f) * 0.8f);
                item.transform.position = inView ? player + at : at + new Vector3(0, 0, 80f);
                items.Add(item);
            }
        }

        // Each case is drawn in several short rounds taken in turn, so a busy machine weighs on every case alike;
        // the process's processor time per frame (all threads: the software rasteriser's too) goes beside the
        // wall time as a second, steadier measure of the work.
        var cases = new (string Name, int Count, bool InView, StackObjectType Type)[]
        {
            ("no extra items", 0, true, StackObjectType.Dough),
            ("100 Dough in view", 100, true, StackObjectType.Dough),
            ("1000 Dough in view", 1000, true, StackObjectType.Dough),
            ("100 PizzaBox in view", 100, true, StackObjectType.PizzaBox),
            ("1000 PizzaBox in view", 1000, true, StackObjectType.PizzaBox),
            ("1000 PizzaBox out of view", 1000, false, StackObjectType.PizzaBox),
            ("1000 Money in view", 1000, true, StackObjectType.Money),
        };
        var wall = new List<double>[cases.Length];
        var cpu = new double[cases.Length];
        var own = new double[cases.Length];
        var drawn = new int[cases.Length];
        var triangles = new int[cases.Length];
        const int Rounds = 5;
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var sw = new Stopwatch();
        // ITEMS_CASES=0,2 measures only those cases (by their place in the table), e.g. under a profiler.
        var only = Environment.GetEnvironmentVariable("ITEMS_CASES") is { } list ? Array.ConvertAll(list.Split(','), int.Parse) : null;
        for (var round = 0; round < Rounds; round++)
        {
            for (var c = 0; c < cases.Length; c++)
            {
                wall[c] ??= new List<double>();
                if (only is not null && Array.IndexOf(only, c) < 0)
                {
                    continue;
                }

                Place(cases[c].Count, cases[c].InView, cases[c].Type);
                for (var i = 0; i < 10; i++)
                {
                    window.Frame(world, 1f / 60f);
                }

                var perRound = Math.Max(1, frames / Rounds);
                double processor = 0;
                double thread = 0;
                for (var i = 0; i < perRound; i++)
                {
                    world.Step(1f / 60f);
                    process.Refresh();
                    var before = process.TotalProcessorTime;
                    var threadBefore = ThreadClock.Milliseconds();
                    sw.Restart();
                    window.Draw(world);
                    wall[c].Add(sw.Elapsed.TotalMilliseconds);
                    thread += ThreadClock.Milliseconds() - threadBefore;
                    process.Refresh();
                    processor += (process.TotalProcessorTime - before).TotalMilliseconds;
                }

                cpu[c] += processor / perRound / Rounds;
                own[c] += thread / perRound / Rounds;
                if (round == 0 && Environment.GetEnvironmentVariable("ITEMS_SHOT") is { } shots)
                {
                    ScreenCapture.CaptureScreenshot(Path.Combine(shots, $"items-{c}.png"));
                    window.Frame(world, 1f / 60f);
                }

                drawn[c] = window.RenderersDrawn;
                triangles[c] = window.TrianglesDrawn;
            }
        }

        Console.WriteLine($"Restaurant draw at {Screen.width} x {Screen.height} with items in stacks of 10, {frames} frames a case in {Rounds} rounds, cards {(cards ? "on" : "off")} (ms):");
        Console.WriteLine("  case                          wall median (added)   processor a frame (added)   drawing thread (added)   renderers drawn   triangles drawn");
        wall[0].Sort();
        var baseWall = wall[0].Count > 0 ? wall[0][wall[0].Count / 2] : 0;
        for (var c = 0; c < cases.Length; c++)
        {
            if (wall[c].Count == 0)
            {
                continue;
            }

            wall[c].Sort();
            var median = wall[c][wall[c].Count / 2];
            Console.WriteLine($"  {cases[c].Name,-28}  {median,6:F2} ({median - baseWall,6:F2})      {cpu[c],6:F2} ({cpu[c] - cpu[0],6:F2})         {own[c],6:F2} ({own[c] - own[0],6:F2})          {drawn[c],-15}   {triangles[c]}");
        }
    }
}
