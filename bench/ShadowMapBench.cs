using System.Diagnostics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Storage;

namespace Bench;

/// <summary>
/// What a redraw of the static shadow map adds to a frame of the restaurant at 540 x 960: every tenth frame a
/// piece of scenery moves by a hair, so that frame redraws the map; the draw times of those frames and of the
/// others are compared. Needs a display (run under xvfb-run); vsync and the frame cap are off.
/// </summary>
public static class ShadowMapBench
{
    public static void Run(int frames, Func<World, IScene>? scene = null)
    {
        using var store = KeyValueStore.OpenMemory();
        using var world = new World(store);
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, TargetFps = 0, Audio = false, Resizable = false });
        window.FeedsInput = false;
        world.LoadScene(scene?.Invoke(world) ?? new RestaurantScene());
        world.Step(1f / 60f, 5);

        // A static caster near the middle of the room that nothing else moves.
        var registry = world.GetSystem<RenderRegistry>();
        Transform? nudged = null;
        foreach (var r in registry.renderers)
        {
            if (r.isStaticShadow && r.castShadows && r.mesh is not null && r.transform.position.Y > 0.3f)
            {
                nudged = r.transform;
                break;
            }
        }

        for (var i = 0; i < 60; i++)
        {
            window.Frame(world, 1f / 60f);
        }

        var redraw = new List<double>();
        var steady = new List<double>();
        var redrawCpu = new List<double>();
        var steadyCpu = new List<double>();
        var process = Process.GetCurrentProcess();
        var sw = new Stopwatch();
        var casters = 0;
        foreach (var r in registry.renderers)
        {
            casters += r.isStaticShadow && r.castShadows && r.mesh is not null ? 1 : 0;
        }

        for (var i = 0; i < frames; i++)
        {
            if (i % 10 == 0 && nudged is not null)
            {
                nudged.position += new Vector3(0, (i / 10) % 2 == 0 ? 1e-3f : -1e-3f, 0);
            }

            world.Step(1f / 60f);
            var before = window.ShadowRedraws;
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            sw.Restart();
            window.Draw(world);
            var t = sw.Elapsed.TotalMilliseconds;
            process.Refresh();
            var redrew = window.ShadowRedraws > before;
            (redrew ? redraw : steady).Add(t);
            (redrew ? redrawCpu : steadyCpu).Add((process.TotalProcessorTime - cpu).TotalMilliseconds);
        }

        redraw.Sort();
        steady.Sort();
        redrawCpu.Sort();
        steadyCpu.Sort();
        double Median(List<double> l) => l.Count == 0 ? double.NaN : l[l.Count / 2];
        Console.WriteLine($"Shadow map at {Screen.width} x {Screen.height}, {casters} static casters, {frames} frames:");
        Console.WriteLine($"  frames that redraw the map: {redraw.Count,4}, draw median {Median(redraw):F2} ms");
        Console.WriteLine($"  steady frames:              {steady.Count,4}, draw median {Median(steady):F2} ms");
        Console.WriteLine($"  a redraw adds {Median(redraw) - Median(steady):F2} ms of wall time, {Median(redrawCpu) - Median(steadyCpu):F2} ms of processor time (all threads; steady frames use {Median(steadyCpu):F2})");
    }
}
