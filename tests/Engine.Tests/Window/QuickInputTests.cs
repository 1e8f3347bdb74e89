using System.Diagnostics;
using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>
/// Key taps and clicks quicker than a frame, sent to the real window through the X server by xdotool (another process,
/// as a person's keyboard and mouse would be): each one reaches the game, also while game time stands still.
/// </summary>
public sealed class QuickInputTests
{
    private const int TapCount = 5;

    private sealed class PressCounter : Behaviour
    {
        public int Clicks;
        public int Escapes;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0))
            {
                Clicks++;
            }

            if (Input.GetKeyDown(KeyCode.Escape))
            {
                Escapes++;
            }
        }
    }

    // One window for every case: each window a test process opens and closes adds to the chance that the host dies.
    [SkippableFact]
    public void A_key_tap_between_two_frames_is_seen_and_a_scripted_pointer_is_kept()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null || !OperatingSystem.IsLinux(), $"No window test here: {problem}");
        Skip.If(!File.Exists("/usr/bin/xdotool"), "needs xdotool (.ci/run installs it)");

        // Windows of other test processes on the same display (a whole solution run at once) lose taps now and then;
        // .ci/run gives each test project a display of its own and says so.
        Skip.If(Environment.GetEnvironmentVariable("TINYPIZZERIA_OWN_DISPLAY") != "1", "needs a display of its own (TINYPIZZERIA_OWN_DISPLAY=1, as .ci/run sets)");

        var title = "Quick input " + Guid.NewGuid().ToString("N");
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, Resizable = false, Title = title });
        foreach (var (stopped, feedsPointer) in new[] { (true, true), (false, true), (false, false) })
        {
            Taps(window, title, stopped, feedsPointer);
        }
    }

    private static void Taps(RaylibWindow window, string title, bool stopped, bool feedsPointer)
    {
        using var world = new World();
        var counter = new GameObject("Counter").AddComponent<PressCounter>();
        Time.timeScale = stopped ? 0f : 1f;

        // A script that holds the pointer keeps it through the real mouse's clicks; the keys still come through.
        window.FeedsPointer = feedsPointer;
        if (!feedsPointer)
        {
            world.InputFeed.PressPointer(new Vector2(10, 10));
        }

        for (var i = 0; i < 5; i++)
        {
            window.Frame(world);
        }

        var id = XdoTool("search", "--name", "^" + title + "$").Trim().Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(id), "the window was not found");

        // Sent to the window itself, so another test's window holding the focus does not take them.
        XdoTool("mousemove", "--window", id, "100", "100");
        for (var i = 0; i < TapCount; i++)
        {
            // A tap's press and release reach the window together, between two frames; a click spans frames.
            window.Frame(world);
            XdoTool("key", "--window", id, "Escape");
            window.Frame(world);
            XdoTool("mousedown", "--window", id, "1");
            window.Frame(world);
            XdoTool("mouseup", "--window", id, "1");
            window.Frame(world);
        }

        window.Frame(world);
        window.Frame(world);
        var slowClicks = counter.Clicks;

        // A click as quick as a person's on a slow frame: press and release come through the pointer device itself
        // (not sent to the window) and both arrive before the window's next read of the events.
        for (var i = 0; i < TapCount; i++)
        {
            window.Frame(world);
            XdoTool("click", "1");
            window.Frame(world);
            window.Frame(world);
            window.Frame(world);
        }

        var what = $"stopped {stopped}, window feeds the pointer {feedsPointer}";
        Assert.True((feedsPointer ? TapCount : 1, TapCount) == (slowClicks, counter.Escapes), $"{what}: clicks {slowClicks}, escapes {counter.Escapes}");
        Assert.True(counter.Clicks - slowClicks == (feedsPointer ? TapCount : 0), $"{what}: {counter.Clicks - slowClicks} of {TapCount} quick clicks seen");
        Assert.True(!feedsPointer == Input.GetMouseButton(0), what);
        window.FeedsPointer = true;
        Time.timeScale = 1f;
    }

    private static string XdoTool(params string[] args)
    {
        var start = new ProcessStartInfo("/usr/bin/xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool hung");
        return output;
    }
}
