using System.Diagnostics;
using Engine.Raylib;
using Engine.Storage;

namespace Bench;

/// <summary>
/// The real restaurant in the real window at 540 x 960 with the player walking under a held drag: frame time,
/// and bytes allocated per steady frame split into the world's step and the drawing. Needs a display (run under
/// xvfb-run); vsync and the frame cap are off so the numbers are the work itself. The warm-up walks long enough
/// for the shelf and the player's stack to fill, after which no new items are made. Optionally writes screenshots
/// taken while the drag is held; PROBE_TRACE=1 lists the measured frames that allocate.
/// </summary>
public static class RestaurantFrameProbe
{
    private const int WarmUp = 1800;

    public static void Run(int frames, string? shotDir)
    {
        using var store = KeyValueStore.OpenMemory();
        using var world = new World(store);
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, TargetFps = 0, Audio = false, Resizable = false });
        window.FeedsInput = false;
        world.LoadScene(new RestaurantScene());

        // The finger goes down below the centre and circles slowly, so the player walks loops about the room.
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.35f);
        var angle = MathF.PI * 0.5f;
        world.InputFeed.PressPointer(centre);
        void Drag()
        {
            angle += 0.012f;
            world.InputFeed.MovePointer(centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 90f));
        }

        var sw = new Stopwatch();
        for (var i = 0; i < WarmUp; i++)
        {
            Drag();
            if (shotDir is not null && i is 20 or 120)
            {
                ScreenCapture.CaptureScreenshot(Path.Combine(shotDir, $"restaurant-drag-{i}.png"));
            }

            window.Frame(world, 1f / 60f);
        }

        var walker = GameObject.Find("Player")!.transform;
        var walked = 0f;
        var last = walker.position;
        var stepTimes = new double[frames];
        var frameTimes = new double[frames];
        long stepBytes = 0, drawBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            Drag();
            var a = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(1f / 60f);
            stepTimes[i] = sw.Elapsed.TotalMilliseconds;
            var b = GC.GetAllocatedBytesForCurrentThread();
            window.Draw(world);
            frameTimes[i] = sw.Elapsed.TotalMilliseconds;
            var c = GC.GetAllocatedBytesForCurrentThread();
            walked += Vector3.Distance(last, walker.position);
            last = walker.position;
            stepBytes += b - a;
            if (Environment.GetEnvironmentVariable("PROBE_TRACE") is not null && (c - b > 0 || b - a > 0))
            {
                Console.WriteLine($"frame {i}: step {b - a} draw {c - b}");
            }

            drawBytes += c - b;
        }

        if (shotDir is not null)
        {
            ScreenCapture.CaptureScreenshot(Path.Combine(shotDir, "restaurant-drag-end.png"));
            window.Frame(world, 1f / 60f);

            // Let go on the first cost box and watch its ring fill as the money goes in.
            world.InputFeed.ReleasePointer();
            var playerObject = GameObject.Find("Player")!;
            playerObject.transform.position = GameObject.Find("InteactiveObjects/UnlockObjects/CostBox_DoughTable")!.transform.position;
            for (var i = 0; i < 150; i++)
            {
                if (i is 12 or 30 or 149)
                {
                    ScreenCapture.CaptureScreenshot(Path.Combine(shotDir, $"restaurant-pay-{i}.png"));
                }

                window.Frame(world, 1f / 60f);
            }

            // The money counter, four times as large, to look at its edges; and its white digits counted.
            var image = Raylib_cs.Raylib.LoadImage(Path.Combine(shotDir, "restaurant-pay-12.png"));
            var white = 0;
            for (var y = 35; y < 80; y++)
            {
                for (var x = 75; x < 150; x++)
                {
                    var px = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    white += px.R > 230 && px.G > 230 && px.B > 230 ? 1 : 0;
                }
            }

            Console.WriteLine($"  money counter: {white} white text pixels top-left ({(white > 100 ? "drawn" : "MISSING")})");
            Raylib_cs.Raylib.ImageCrop(ref image, new Raylib_cs.Rectangle(0, 0, 220, 110));
            Raylib_cs.Raylib.ImageResizeNN(ref image, 880, 440);
            Raylib_cs.Raylib.ExportImage(image, Path.Combine(shotDir, "restaurant-hud-zoom.png"));
            Raylib_cs.Raylib.UnloadImage(image);
        }

        Array.Sort(stepTimes);
        Array.Sort(frameTimes);
        Console.WriteLine($"Restaurant at {Screen.width} x {Screen.height}, player walking, {frames} frames after {WarmUp} of warm-up:");
        Console.WriteLine($"  whole frame  median {frameTimes[frames / 2]:F2} ms, mean {frameTimes.Average():F2}, 95th {frameTimes[(int)(frames * 0.95)]:F2}, max {frameTimes[^1]:F2}");
        Console.WriteLine($"  world.Step   median {stepTimes[frames / 2]:F2} ms, mean {stepTimes.Average():F2}");
        Console.WriteLine($"  allocated    step {stepBytes} B, draw {drawBytes} B in {frames} frames");
        Console.WriteLine($"  shadow map drawn {window.ShadowRedraws} time(s); the player walked {walked:F1} m while measured");
    }
}
