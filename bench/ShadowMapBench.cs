using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Storage;

namespace Bench;

/// <summary>
/// What a redraw of the static shadow map adds to a frame at 540 x 960, in the first corner (a fresh save) and in
/// the full restaurant (the built-in save of <see cref="FullRestaurantBench"/>): every twentieth frame a piece of
/// scenery moves by a hair, so the map is redrawn; the draw times of the frames that draw into it are compared
/// with those of the steady frames around them. Then, in the full restaurant, the last cost box is paid and what
/// it unlocks grows in: how many redraws that takes and what they add. Needs a display (run under xvfb-run);
/// vsync and the frame cap are off.
/// </summary>
public static partial class ShadowMapBench
{
    // Waits until the GL has done all it was asked, so a stopwatch around a call times the work itself.
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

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
            if (i % 20 == 5 && nudged is not null)
            {
                nudged.position += new Vector3(0, (i / 20) % 2 == 0 ? 1e-3f : -1e-3f, 0);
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
            if (!redrew[i])
            {
                continue;
            }

            wallAdded.Add(wall[i] - Around(wall, redrew, i, near));
            cpuAdded.Add(cpu[i] - Around(cpu, redrew, i, near));
        }

        Console.WriteLine($"  {name}: {casters} static casters, {registry.renderers.Count} renderers");
        Console.WriteLine($"    frames that draw the map:   {redraw.Count,4}, draw median {Median(redraw):F2}");
        Console.WriteLine($"    steady frames:              {steady.Count,4}, draw median {Median(steady):F2}");
        Alone(registry, nudged, turnLight: false);
        Console.WriteLine($"    a frame that draws the map adds (median, against the 4 steady frames around it) {Median(wallAdded):F2} of wall time, {Median(cpuAdded):F2} of processor time (all threads)");

        if (lastBox is null || !UnlockManager.Instance.TryGetNode(lastBox.id, out var node) || node.IsCompleted)
        {
            Alone(registry, nudged, turnLight: true);
            return;
        }

        // Paying the last box: what follows it unlocks and grows in, which keeps the casters changing a while.
        redraw.Clear();
        steady.Clear();
        var first = window.ShadowRedraws;
        var parts = window.ShadowPartsDrawn;
        node.Complete();
        var lastRedrawAt = 0;
        const int Growth = 300;
        var growWall = new double[Growth];
        var growCpu = new double[Growth];
        var growDrew = new bool[Growth];
        for (var i = 0; i < Growth; i++)
        {
            world.Step(1f / 60f);
            process.Refresh();
            var before = process.TotalProcessorTime;
            (growWall[i], growDrew[i]) = Draw(window, world, sw);
            process.Refresh();
            growCpu[i] = (process.TotalProcessorTime - before).TotalMilliseconds;
            (growDrew[i] ? redraw : steady).Add(growWall[i]);
            lastRedrawAt = growDrew[i] ? i : lastRedrawAt;
        }

        // What the redraws after the unlock's own frame add (that frame also starts the close-up).
        wallAdded.Clear();
        cpuAdded.Clear();
        for (var i = 1; i < Growth; i++)
        {
            if (growDrew[i])
            {
                wallAdded.Add(growWall[i] - Around(growWall, growDrew, i, near));
                cpuAdded.Add(growCpu[i] - Around(growCpu, growDrew, i, near));
            }
        }

        Console.WriteLine($"    an unlock growing in: {window.ShadowRedraws - first} redraws in {Growth} frames ({window.ShadowPartsDrawn - parts} in part), drawn in {redraw.Count} of them, the last at frame {lastRedrawAt}; draw median {Median(redraw):F2} on those, {Median(steady):F2} on the others");
        Console.WriteLine($"    a frame that draws the map while it grows in adds (median, after the unlock's own frame) {Median(wallAdded):F2} of wall time, {Median(cpuAdded):F2} of processor time (all threads)");
        Alone(registry, nudged, turnLight: true);
    }

    // The pass by itself, each call between two waits for the GL to finish: redraws 100 times over and times every
    // call that drew into the map, and the calls of a redraw together; with a caster nudged (drawn in part), or
    // with the light turned by a hair (drawn whole; the scene's own map is then redrawn whole too).
    private static void Alone(RenderRegistry registry, Transform? nudged, bool turnLight)
    {
        if (nudged is null || registry.mainLight is not { } light)
        {
            return;
        }

        using var pass = new ShadowMapPass();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-4f);
        var start = light.transform.rotation;
        if (!turnLight)
        {
            Alone(pass, registry, light, "a caster nudged", r => nudged.position += new Vector3(0, r % 2 == 0 ? 1e-3f : -1e-3f, 0));

            // And with it the caster farthest from it, as when an unlock grows things in at both ends of a room.
            Transform? far = null;
            foreach (var r in registry.renderers)
            {
                if (ShadowCasterGeometry.Casts(r) && (far is null || Vector3.Distance(r.transform.position, nudged.position) > Vector3.Distance(far.position, nudged.position)))
                {
                    far = r.transform;
                }
            }

            Alone(pass, registry, light, "two casters far apart nudged", r =>
            {
                var d = new Vector3(0, r % 2 == 0 ? 1e-3f : -1e-3f, 0);
                nudged.position += d;
                far!.position += d;
            });
            return;
        }

        Alone(pass, registry, light, "the light turned", r => light.transform.rotation = r % 2 == 0 ? start * turn : start);
        light.transform.rotation = start;
    }

    private static void Alone(ShadowMapPass pass, RenderRegistry registry, Light light, string what, Action<int> change)
    {
        var sw = new Stopwatch();
        var calls = new List<double>();
        var idle = new List<double>();
        var redraws = new List<double>();
        var process = Process.GetCurrentProcess();
        var processor = TimeSpan.Zero;
        var parts = pass.PartsDrawn;
        for (var r = 0; r < 101; r++)
        {
            change(r);
            var dir = Vector3.Normalize(light.direction);
            var whole = 0.0;
            process.Refresh();
            var before = process.TotalProcessorTime;
            for (var k = 0; k < 8; k++)
            {
                var drawn = pass.FramesDrawn;
                GlFinish();
                sw.Restart();
                pass.Update(registry, light, dir);
                GlFinish();
                var t = sw.Elapsed.TotalMilliseconds;
                if (pass.FramesDrawn > drawn && r > 0)
                {
                    calls.Add(t);
                    whole += t;
                }
                else if (r > 0)
                {
                    idle.Add(t);
                }
            }

            process.Refresh();
            if (r > 0)
            {
                redraws.Add(whole);
                processor += process.TotalProcessorTime - before;
            }
        }

        Console.WriteLine($"    the pass alone, {what} (between waits for the GL), {pass.Triangles} triangles, {pass.PartsDrawn - parts} of 101 drawn in part: {calls.Count / Math.Max(1, redraws.Count)} call(s) a redraw, median {Median(calls):F2} a call, {Median(redraws):F2} a redraw, {processor.TotalMilliseconds / redraws.Count:F2} of processor time a redraw (mean, all threads); {Median(idle):F3} a call that draws nothing");
    }

    private static (double Ms, bool Redrew) Draw(RaylibWindow window, World world, Stopwatch sw)
    {
        var before = window.ShadowFramesDrawn;
        sw.Restart();
        window.Draw(world);
        return (sw.Elapsed.TotalMilliseconds, window.ShadowFramesDrawn > before);
    }

    // The median of the two steady frames before frame i and the two after it (skipping frames that drew).
    private static double Around(double[] times, bool[] redrew, int i, List<double> near)
    {
        near.Clear();
        for (var step = -1; step <= 1; step += 2)
        {
            var found = 0;
            for (var k = i + step; k >= 0 && k < times.Length && found < 2; k += step)
            {
                if (!redrew[k])
                {
                    near.Add(times[k]);
                    found++;
                }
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
