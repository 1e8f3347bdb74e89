using System.Diagnostics;
using Engine.Raylib;
using Engine.Storage;
using RL = Raylib_cs;

namespace Game.Tests.Desktop;

/// <summary>
/// The game run as its own process in a real window (these need a display): what someone who starts it from an
/// icon sees when the start fails, and how it ends when the window manager takes the window away.
/// </summary>
public sealed class WindowedRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tp-windowed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static Process Launch(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TinyPizzeria.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static (int Code, string Output) Finish(Process process)
    {
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail("the game did not end");
        }

        return (process.ExitCode, output.Result + error.Result);
    }

    private static RL.Color Pixel(string png, int x, int y)
    {
        var image = RL.Raylib.LoadImage(png);
        try
        {
            return RL.Raylib.GetImageColor(image, x, y);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_second_copy_says_so_in_its_window_with_a_quit_button()
    {
        Skip.If(RaylibWindow.DisplayProblem() is not null, "needs a display");
        var shot = Path.Combine(_folder, "refused.png");
        using (KeyValueStore.OpenSqlite(_folder))
        {
            var (code, output) = Finish(Launch("--data-dir", _folder, "--frames", "5", "--screenshot", shot));
            Assert.Equal(1, code);
            Assert.Contains("Another copy of Tiny Pizzeria is already running", output);
        }

        // The message screen: a light panel in the middle and the red Quit button below the text.
        Assert.True(File.Exists(shot), "the message screen was not drawn");
        var red = 0;
        for (var y = 300; y < 800; y += 4)
        {
            var c = Pixel(shot, 270, y);
            red += c.R > 180 && c.G < 110 && c.B < 100 ? 1 : 0;
        }

        Assert.True(red > 3, "no Quit button on the message screen");
    }

    [SkippableFact]
    public void A_damaged_save_is_announced_over_the_game()
    {
        Skip.If(RaylibWindow.DisplayProblem() is not null, "needs a display");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, SqliteBackend.FileName), "this is not a save");
        var shot = Path.Combine(_folder, "banner.png");
        var (code, _) = Finish(Launch("--data-dir", _folder, "--frames", "5", "--screenshot", shot));
        Assert.Equal(0, code);

        // The banner's dark plate lies across the top of the game, under the money counter.
        var plate = 0;
        for (var x = 40; x < 500; x += 20)
        {
            var c = Pixel(shot, x, 120);
            plate += c.R < 80 && c.B > c.R ? 1 : 0;
        }

        Assert.True(plate > 15, $"no banner at the top ({plate} dark points)");
    }

    private bool HasStarted()
    {
        try
        {
            var events = Path.Combine(_folder, "analytics.csv");
            return File.Exists(events) && File.ReadAllText(events).Contains(",start,", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    [SkippableFact]
    public void A_window_destroyed_by_the_window_manager_ends_as_a_normal_quit_with_the_save_kept()
    {
        Skip.If(RaylibWindow.DisplayProblem() is not null, "needs a display");
        using var process = Launch("--data-dir", _folder, "--reset", "--frames", "100000");
        var destroyed = 0;
        var playingSince = -1;
        for (var i = 0; i < 600 && destroyed == 0 && !process.HasExited; i++)
        {
            Thread.Sleep(100);

            // The window opens before the scene loads; on a busy machine the first frame can come seconds later,
            // so wait until the game has started playing (its first frame records the start) and a little more.
            if (playingSince < 0 && HasStarted())
            {
                playingSince = i;
            }

            if (playingSince >= 0 && i - playingSince >= 10)
            {
                destroyed = X11Windows.Destroy("Tiny Pizzeria");
            }
        }

        Assert.Equal(1, destroyed);
        var (code, output) = Finish(process);
        Assert.DoesNotContain("X Error", output);
        Assert.Equal(0, code);
        using var store = KeyValueStore.OpenSqlite(_folder);
        Assert.True(store.HasKey("PlayerMoneyContainerCount"), "the game's progress was not saved");
    }
}
