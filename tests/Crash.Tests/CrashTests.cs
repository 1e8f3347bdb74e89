using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Crash.Tests;

/// <summary>
/// Plays the real game headless with the autopilot on a real save, kills it at random moments, and after every kill
/// checks the save and that the next start works. TINYPIZZERIA_CRASH_KILLS sets the number of kills (default 8).
/// </summary>
public sealed class CrashTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tp-crash-" + Guid.NewGuid().ToString("N"));

    public CrashTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    [Fact]
    public void Kills_at_random_moments_lose_nothing_but_the_frame_in_flight_and_break_no_invariant()
    {
        var kills = Setting("TINYPIZZERIA_CRASH_KILLS", 8);
        var seed = Setting("TINYPIZZERIA_CRASH_SEED", Environment.TickCount & 0x7FFFFFFF);
        var random = new System.Random(seed);
        var facts = ContentFacts.Load();
        var check = new SaveCheck(facts);
        var violations = new List<string>();
        var losses = new List<string>();
        var save = Path.Combine(_folder, "save.db");

        // How long a start takes and a whole run lasts on this machine. Play is busy only early in a run: later the
        // autopilot waits for what the tree cannot give yet, so most kills aim at the busy part.
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, GameProcess.Run(TimeSpan.FromMinutes(1), "--data-dir", _folder + "-start", "--headless", "--frames", "1").Code);
        var startUp = clock.Elapsed;
        Directory.Delete(_folder + "-start", recursive: true);
        clock.Restart();
        var (first, firstError) = GameProcess.Run(TimeSpan.FromMinutes(5), "--data-dir", _folder, "--headless", "--autopilot", "--reset");
        var whole = clock.Elapsed;
        Assert.True(first is 0 or 4, $"a whole run ended with {first}: {string.Join(" / ", firstError)}");
        check.Check(SaveCheck.Read(save), reset: true, violations, losses);

        var killed = 0;
        var ended = 0;
        var reset = true;
        for (var run = 0; killed < kills && run < kills * 4; run++)
        {
            var args = new List<string> { "--data-dir", _folder, "--headless", "--autopilot" };
            if (reset)
            {
                args.Add("--reset");
            }

            using var game = GameProcess.Start([.. args]);
            var byItself = false;
            var busy = startUp + ((whole - startUp) * 0.08);
            var delay = random.Next(3) == 0 ? whole * (random.NextDouble() * 1.1) : busy * (random.NextDouble() * 1.2);
            if (game.WaitForExit(delay))
            {
                // Ended by itself (finished, or stuck where the tree cannot go on yet): the start worked.
                ended++;
                byItself = true;
                if (game.ExitCode is not (0 or 4))
                {
                    violations.Add($"run {run} ended with {game.ExitCode}: {string.Join(" / ", game.Error)}");
                }
            }
            else
            {
                game.Kill();
                killed++;
            }

            check.Check(SaveCheck.Read(save), reset, violations, losses, afterKill: !byItself);

            // Most runs start a new game, so kills land early in play as well as late.
            reset = byItself || random.Next(2) == 0;
        }

        var (last, lastError) = GameProcess.Run(TimeSpan.FromMinutes(1), "--data-dir", _folder, "--headless", "--frames", "30");
        if (last != 0)
        {
            violations.Add($"the start after the last kill ended with {last}: {string.Join(" / ", lastError)}");
        }

        check.Check(SaveCheck.Read(save), reset: false, violations, losses);
        var report = $"Crash test (seed {seed}): {killed} kills, {ended} runs ended by themselves, a start {startUp.TotalSeconds:0.00} s, a whole run {whole.TotalSeconds:0.0} s; " +
            $"kills mid-payment {check.MidPayment}, while carrying {check.MidCarry}; {losses.Count} losses, {violations.Count} violations.";
        _output.WriteLine(report);
        foreach (var line in violations.Concat(losses))
        {
            _output.WriteLine("  " + line);
        }

        if (Environment.GetEnvironmentVariable("TINYPIZZERIA_CRASH_REPORT") is { Length: > 0 } file)
        {
            File.AppendAllLines(file, [report, .. violations.Concat(losses).Select(l => "  " + l)]);
        }

        Assert.True(killed > 0, report);
        Assert.Empty(violations);
        Assert.Empty(losses);
    }

    public static TheoryData<string, string[]> BrokenSaves => new()
    {
        { "a coin taken from the player that no box received", ["PlayerMoneyContainerCount=20", "CostBoxDoughTableIsUnlocked=1"] },
        { "a box paid in part whose remainder did not move", ["PlayerMoneyContainerCount=20", "CostBoxDoughTableIsUnlocked=1", "CostBoxDoughTableMoneyContainerCount=10"] },
        { "a station shown before its box was paid", ["PlayerMoneyContainerCount=30", "CostBoxDoughTableIsUnlocked=1", "DoughTableIsUnlocked=1"] },
        { "a box completed and its successors still locked", ["PlayerMoneyContainerCount=0", "CostBoxDoughTableIsUnlocked=1", "CostBoxDoughTableIsCompleted=1", "CostBoxDoughTableMoneyContainerCount=30", "CostBoxDoughTable:CompleteConditionCount=0", "GameProgress=1"] },
        { "more items than the player can carry", ["PlayerMoneyContainerCount=30", "PlayerRawMaterialContainerCount=11"] },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void The_check_sees_a_half_done_transfer_and_flags_that_disagree(string what, string[] pairs)
    {
        var save = new Dictionary<string, long> { ["RawMaterialShelfIsUnlocked"] = 1 };
        foreach (var pair in pairs)
        {
            var parts = pair.Split('=');
            save[parts[0]] = long.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        var violations = new List<string>();
        new SaveCheck(ContentFacts.Load()).Check(save, reset: true, violations, []);
        Assert.True(violations.Count > 0, what);
    }
}
