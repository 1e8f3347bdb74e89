using System.Diagnostics;
using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>
/// Key taps quicker than a frame, sent to the real window through the X server by xdotool (another process, as a
/// person's keyboard would be): each one reaches the game, also while game time stands still.
/// </summary>
public sealed class QuickInputTests
{
    private const int Taps = 5;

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

    [SkippableTheory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_key_tap_between_two_frames_is_seen_and_a_scripted_pointer_is_kept(bool stopped, bool feedsPointer)
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null || !OperatingSystem.IsLinux(), $"No window test here: {problem}");
        Skip.If(!File.Exists("/usr/bin/xdotool"), "needs xdotool (.ci/run installs it)");

        using var world = new World();
        var title = "Quick input " + Guid.NewGuid().ToString("N");
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, Resizable = false, Title = title });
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

        // Without a window manager nobody gives the new window the keyboard; the pointer goes over it once.
        XdoTool("mousemove", "--window", id, "100", "100");
        for (var i = 0; i < Taps; i++)
        {
            // A tap's press and release reach the window together, between two frames; a click spans frames.
            XdoTool("windowfocus", id);
            window.Frame(world);
            XdoTool("key", "Escape");
            window.Frame(world);
            XdoTool("mousedown", "1");
            window.Frame(world);
            XdoTool("mouseup", "1");
            window.Frame(world);
        }

        window.Frame(world);
        window.Frame(world);

        Assert.Equal((feedsPointer ? Taps : 1, Taps), (counter.Clicks, counter.Escapes));
        Assert.Equal(!feedsPointer, Input.GetMouseButton(0));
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
