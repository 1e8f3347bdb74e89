using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Engine.Storage;
using Game.Desktop;
using Xunit.Abstractions;

namespace Crash.Tests;

/// <summary>
/// The real scene played by the autopilot on a real save for a long stretch of game time, as fast as the machine
/// goes; memory, open files and the save's size are sampled every game minute and must stay flat.
/// TINYPIZZERIA_SOAK_MINUTES sets the game time (default 10 minutes; 60 for the hour).
/// </summary>
public sealed class SoakTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ITestOutputHelper _output;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tp-soak-" + Guid.NewGuid().ToString("N"));

    public SoakTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("a new game")]
    [InlineData("late in a game")]
    public void Long_play_keeps_memory_open_files_and_the_save_flat(string from)
    {
        // Late in a game every node is open and customers buy from the first minute; the autopilot also buys upgrades.
        var late = from == "late in a game";
        if (late)
        {
            ShopSeed.Create(_folder, ContentFacts.Load());
        }

        var minutes = int.TryParse(Environment.GetEnvironmentVariable("TINYPIZZERIA_SOAK_MINUTES"), NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 10;
        var samples = new List<(int Minute, long Managed, long Resident, int Files, long Save)>();
        var clock = Stopwatch.StartNew();
        var sales = 0;
        var purchases = 0;
        var console = Debug.consoleEnabled;
        Debug.consoleEnabled = false;
        try
        {
            using var store = KeyValueStore.OpenSqlite(_folder);
            using var world = new World(store);
            world.LoadScene(new RestaurantScene());

            // It never gives up: once the tree cannot go on, it waits where the guide arrow points.
            var shopping = Environment.GetEnvironmentVariable(AutopilotShopper.EnvironmentVariable);
            Environment.SetEnvironmentVariable(AutopilotShopper.EnvironmentVariable, late ? "1" : null);
            var pilot = new Autopilot(world) { StuckAfterSeconds = float.MaxValue };
            Environment.SetEnvironmentVariable(AutopilotShopper.EnvironmentVariable, shopping);
            var framesPerMinute = (int)(60f / Frame);
            Engine.Analytics.AnalyticsService.recorded = e =>
            {
                sales += e.name == "sale" ? 1 : 0;
                purchases += e.name == "purchase" ? 1 : 0;
            };
            for (var minute = 0; minute <= minutes; minute++)
            {
                if (minute > 0)
                {
                    for (var i = 0; i < framesPerMinute; i++)
                    {
                        pilot.BeforeFrame();
                        world.Step(Frame);
                    }
                }

                if (minute == 2)
                {
                    _warmFiles = FileTargets();
                }

                samples.Add((minute, GC.GetTotalMemory(forceFullCollection: true), Process.GetCurrentProcess().WorkingSet64, OpenFiles(), SaveSize()));
            }

            var loose = 0;
            foreach (var counter in VendingMachineManager.Instance.VendingMachines)
            {
                loose += counter.LooseCoinCount;
            }

            _output.WriteLine($"Autopilot {from}, after {minutes} game minutes: {pilot.Pacing.Count} nodes unlocked, doing: {pilot.Doing}; {sales} sales, {purchases} purchases, " +
                $"money {PlayerManager.Instance.GetPlayerObjectAmount(StackObjectType.Money)}, coins on the floor {loose}, customers {CustomerManager.Instance.Customers.Count}, workers {WorkerManager.Instance.Workers.Count}.");
        }
        finally
        {
            Engine.Analytics.AnalyticsService.recorded = null;
            Debug.consoleEnabled = console;
        }

        // The first minutes fill pools and caches; from then on nothing may keep growing.
        var warm = samples[Math.Min(2, samples.Count - 1)];
        var last = samples[^1];
        var report = $"Soak ({from}): {minutes} game minutes in {clock.Elapsed.TotalSeconds:0} s; managed heap {Mb(warm.Managed)} -> {Mb(last.Managed)} MB, " +
            $"resident {Mb(warm.Resident)} -> {Mb(last.Resident)} MB, open files {warm.Files} -> {last.Files}, save {warm.Save / 1024} -> {last.Save / 1024} KB " +
            $"(largest {samples.Max(s => s.Save) / 1024} KB); managed heap every 10 minutes: " +
            string.Join(" ", samples.Where(s => s.Minute % 10 == 0).Select(s => Mb(s.Managed))) + " MB.";
        // Name what the game keeps open beyond the warm set: a growing count is found by what it is.
        var extra = FileTargets();
        foreach (var f in _warmFiles)
        {
            extra.Remove(f);
        }

        report += extra.Count == 0 ? string.Empty : " Opened since: " + string.Join(", ", extra) + ".";
        _output.WriteLine(report);
        if (Environment.GetEnvironmentVariable("TINYPIZZERIA_CRASH_REPORT") is { Length: > 0 } file)
        {
            File.AppendAllLines(file, [report]);
        }

        Assert.InRange(last.Managed - warm.Managed, long.MinValue, 8L << 20);
        Assert.InRange(last.Files - warm.Files, int.MinValue, 2);

        // The log of the save is folded back into it every thousand pages, so the files never pass a few MB.
        Assert.InRange(samples.Max(s => s.Save), 0, 8L << 20);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    private List<string> _warmFiles = new();

    private static List<string> FileTargets()
    {
        var targets = new List<string>();
        if (Directory.Exists("/proc/self/fd"))
        {
            foreach (var fd in Directory.GetFiles("/proc/self/fd"))
            {
                try
                {
                    targets.Add(new FileInfo(fd).LinkTarget ?? fd);
                }
                catch (IOException)
                {
                    // Closed while listed.
                }
            }
        }

        return targets;
    }

    // An assembly the runtime loads on first use (System.Console when something first prints) is opened once, not
    // leaked: only the other files count.
    private static int OpenFiles() => FileTargets().Count(t => !t.EndsWith(".dll", StringComparison.Ordinal));

    private long SaveSize()
    {
        long size = 0;
        foreach (var file in Directory.GetFiles(_folder, SqliteBackend.FileName + "*"))
        {
            size += new FileInfo(file).Length;
        }

        return size;
    }
}
