using Engine.Raylib;
using Engine.Storage;
using Game.Desktop.Demo;

namespace Game.Desktop;

/// <summary>The executable's entry point.</summary>
public static class Program
{
    /// <summary>The product name: the name of the default data folder.</summary>
    public const string ProductName = "TinyPizzeria";

    /// <summary>Runs the game in the restaurant scene.</summary>
    public static int Main(string[] args) => Run(args, () => new RestaurantScene(), Console.Out, Console.Error);

    /// <summary>Runs the game on a scene (the demo scene with --demo); returns the process exit code.</summary>
    public static int Run(string[] args, Func<IScene> sceneFactory, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(sceneFactory);
        if (!LaunchOptions.TryParse(args, out var options, out var problem))
        {
            error.WriteLine($"TinyPizzeria: {problem} (see --help)");
            return 2;
        }

        if (options.Help)
        {
            output.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        KeyValueStore? store = null;
        RaylibWindow? window = null;
        World? world = null;
        try
        {
            Application.productName = ProductName;
            var folder = options.DataDir ?? DataFolder.Default(ProductName);
            Application.SetPersistentDataPath(folder);
            store = OpenSave(folder);
            Debug.OpenLogFile(Path.Combine(folder, "log.txt"));
            HostFacts(folder, options.Headless);
            if (options.Reset)
            {
                // Left pending: the first frame commits it, and a start that fails drops it with the store.
                foreach (var entry in store.Backend.LoadAll())
                {
                    store.DeleteKey(entry.Key);
                }

                Debug.Log("The save was reset: a new game starts.");
            }

            if (!options.Headless)
            {
                window = RaylibWindow.Open(GameWindow());
            }

            world = new World(store);
            world.LoadScene(options.Demo ? new DemoScene() : sceneFactory());
            if (store.Backend is SqliteBackend { RecoveryMessage: { } note } && !options.Demo)
            {
                NoticeBanner.Show(note);
            }
        }
        catch (Exception e)
        {
            // Nothing of a failed start reaches the save; the log file (when open) keeps the whole trace.
            LogToFileOnly(e);
            error.WriteLine($"TinyPizzeria could not start: {OneLine(e.Message)}");
            store?.Abandon();
            world?.Dispose();
            store?.Dispose();
            ShowStartFailure(ref window, options, e.Message);
            window?.Dispose();
            ReleaseHostFacts();
            Debug.CloseLogFile();
            return 1;
        }

        try
        {
            if (options.Autopilot)
            {
                var code = AutopilotRun.Play(world, window, options.Frames, Application.persistentDataPath, output, error, options.Screenshot);
                world.Dispose();
                store.Dispose();
                return code;
            }

            if (window is null)
            {
                world.Step(1f / 60f, options.Frames ?? 1);
            }
            else if (options.Frames is { } n)
            {
                for (var i = 0; i < n && !window.CloseRequested; i++)
                {
                    if (i == n - 1 && options.Screenshot is { } shot)
                    {
                        ScreenCapture.CaptureScreenshot(shot);
                    }

                    window.Frame(world);
                }
            }
            else
            {
                window.Run(world);
            }

            world.Dispose();
            store.Dispose();
            return 0;
        }
        catch (Exception e)
        {
            // The frame's own writes are lost with it; what earlier frames committed stays. The terminal gets one
            // line, the log the whole trace.
            LogToFileOnly(e);
            error.WriteLine($"TinyPizzeria stopped after an error: {OneLine(e.Message)}");
            store.Abandon();
            return 3;
        }
        finally
        {
            window?.Dispose();
            ReleaseHostFacts();
            Debug.CloseLogFile();
        }
    }

    // Analytics go beside the save; without a window nobody takes screenshots.
    private static void HostFacts(string folder, bool headless)
    {
        Application.isBatchMode = headless;
        Engine.Analytics.AnalyticsService.OpenLog(Path.Combine(folder, "analytics.csv"));
        CrashTestHold.Install();
    }

    private static void ReleaseHostFacts()
    {
        Engine.Analytics.AnalyticsService.CloseLog();
        Engine.Analytics.AnalyticsService.recorded = null;
        Application.isBatchMode = false;
    }

    private static KeyValueStore OpenSave(string folder)
    {
        try
        {
            return KeyValueStore.OpenSqlite(folder);
        }
        catch (SaveLockedException e)
        {
            throw new SaveLockedException(e.Folder, $"Another copy of Tiny Pizzeria is already running on the save in '{e.Folder}'. Close it first (its save is untouched).", e);
        }
    }

    // TINYPIZZERIA_CARDS=0 draws dough, coins and pizza boxes as meshes instead of cards, to compare the two.
    private static WindowOptions GameWindow() => new()
    {
        Title = "Tiny Pizzeria",
        Icon = GameIcon.Pixels,
        IconSize = GameIcon.Size,
        Cards = Environment.GetEnvironmentVariable("TINYPIZZERIA_CARDS") != "0",
    };

    // Someone who started the game from an icon sees no terminal: the window says it too, with a Quit button.
    private static void ShowStartFailure(ref RaylibWindow? window, LaunchOptions options, string message)
    {
        if (options.Headless || RaylibWindow.DisplayProblem() is not null)
        {
            return;
        }

        try
        {
            window ??= RaylibWindow.Open(GameWindow());
            window.ShowMessage("Tiny Pizzeria could not start", OneLine(message), options.Frames, options.Screenshot);
        }
        catch (WindowOpenException)
        {
            // The terminal line stands alone.
        }
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ");

    private static void LogToFileOnly(Exception e)
    {
        var console = Debug.consoleEnabled;
        Debug.consoleEnabled = false;
        try
        {
            Debug.LogError(e.ToString());
        }
        finally
        {
            Debug.consoleEnabled = console;
        }
    }
}
