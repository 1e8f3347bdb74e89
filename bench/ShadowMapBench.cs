using System.Diagnostics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Storage;

namespace Bench;

/// <summary>
/// What a redraw of the static shadow map adds to a frame at 540 x 960, in the first corner (a fresh save) and in
/// the full restaurant (the built-in save of <see cref="FullRestaurantBench"/>): every tenth frame a piece of
/// scenery moves by a hair, so that frame redraws the map; the draw times of those frames and of the others are
/// compared. Then, in the full restaurant, the last cost box is paid and what it unlocks grows in: how many
/// redraws that takes and what they add. Needs a display (run under xvfb-run); vsync and the frame cap are off.
/// </summary>
public static class ShadowMapBench
{
    public static void Run(int frames)
    {
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, TargetFps = 0, Audio = false, Resizable = false });
        window.FeedsInput = false;
        Console.WriteLine($"Shadow map at {Screen.width} x {Screen.height}, {frames} frames a scene (ms):");
        Measure(window, "first corner", null, frames);
        var (save, lastBox) = FullRestaurantBench.FullSave();
        Measure(window, "full", save, frames, lastBox);
    }

    private static void Measure(RaylibWindow window, string name, List<(string Key, int Value)>? save, int frames, FullRestaurantBench.Node? lastBox = null)
    {
        using var store = KeyValueStore.OpenMemory();
        foreach (var (key, value) in save ?? [])
        {
            store.SetInt(key, value);
        }

        store.Commit();
        using var world = new World(store);
        world.LoadScene(new RestaurantScene());
        world.Step(1f / 60f, 5);

        // A static caster near the middle of the room that nothing else moves.
        var registry = world.GetSystem<RenderRegistry>();
        Transform? nudged = null;
        var casters = 0;
        foreach (var r in registry.renderers)
        {
            if (r.isStaticShadow && r.castShadows && r.mesh is not null)
            {
                casters++;
                if (nudged is null && r.transform.position.Y > 0.3f)
                {
                    nudged = r.transform;
                }
            }
        }

        for (var i = 0; i < 120; i++)
        {
            window.Frame(world, 1f / 60f);
        }

        var wall = new double[frames];
        var cpu = new double[frames];
        var redrew = new bool[frames];
        var process = Process.GetCurrentProcess();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            if (i % 10 == 5 && nudged is not null)
            {
                nudged.position += new Vector3(0, (i / 10) % 2 == 0 ? 1e-3f : -1e-3f, 0);
            }

            world.Step(1f / 60f);
            process.Refresh();
            var before = process.TotalProcessorTime;
            (wall[i], redrew[i]) = Draw(window, world, sw);
            process.Refresh();
            cpu[i] = (process.TotalProcessorTime - before).TotalMilliseconds;
        }

        // Each redraw against the steady frames around it, so a machine that slows down or speeds up over the
        // run moves both sides of the difference alike.
        var redraw = new List<double>();
        var steady = new List<double>();
        var wallAdded = new List<double>();
        var cpuAdded = new List<double>();
        var near = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            (redrew[i] ? redraw : steady).Add(wall[i]);
            if (!redrew[i] || i < 2 || i + 2 >= frames)
            {
                continue;
            }

            wallAdded.Add(wall[i] - Around(wall, redrew, i, near));
            cpuAdded.Add(cpu[i] - Around(cpu, redrew, i, near));
        }

        Console.WriteLine($"  {name}: {casters} static casters, {registry.renderers.Count} renderers");
        Console.WriteLine($"    frames that redraw the map: {redraw.Count,4}, draw median {Median(redraw):F2}");
        Console.WriteLine($"    steady frames:              {steady.Count,4}, draw median {Median(steady):F2}");
        Console.WriteLine($"    a redraw adds (median against the 4 steady frames around it) {Median(wallAdded):F2} of wall time, {Median(cpuAdded):F2} of processor time (all threads)");

        if (lastBox is null || !UnlockManager.Instance.TryGetNode(lastBox.id, out var node) || node.IsCompleted)
        {
            return;
        }

        // Paying the last box: what follows it unlocks and grows in, which keeps the casters changing a while.
        redraw.Clear();
        steady.Clear();
        var first = window.ShadowRedraws;
        node.Complete();
        var lastRedrawAt = 0;
        const int Growth = 300;
        for (var i = 0; i < Growth; i++)
        {
            world.Step(1f / 60f);
            var (t, drew) = Draw(window, world, sw);
            (drew ? redraw : steady).Add(t);
            lastRedrawAt = drew ? i : lastRedrawAt;
        }

        Console.WriteLine($"    an unlock growing in: {window.ShadowRedraws - first} redraws in {Growth} frames, the last at frame {lastRedrawAt}; draw median {Median(redraw):F2} on those, {Median(steady):F2} on the others");
    }

    private static (double Ms, bool Redrew) Draw(RaylibWindow window, World world, Stopwatch sw)
    {
        var before = window.ShadowRedraws;
        sw.Restart();
        window.Draw(world);
        return (sw.Elapsed.TotalMilliseconds, window.ShadowRedraws > before);
    }

    private static double Around(double[] times, bool[] redrew, int i, List<double> near)
    {
        near.Clear();
        for (var k = i - 2; k <= i + 2; k++)
        {
            if (k != i && !redrew[k])
            {
                near.Add(times[k]);
            }
        }

        near.Sort();
        return near.Count == 0 ? times[i] : (near[(near.Count - 1) / 2] + near[near.Count / 2]) * 0.5;
    }

    private static double Median(List<double> l)
    {
        if (l.Count == 0)
        {
            return double.NaN;
        }

        l.Sort();
        return l[l.Count / 2];
    }
}
