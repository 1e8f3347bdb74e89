using System.Diagnostics;
using Game.Desktop;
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
        var analytics = Path.Combine(_folder, "analytics.csv");
        var shop = _folder + "-shop";
        ShopSeed.Create(shop, facts);
        var shopSave = SaveCheck.Read(Path.Combine(shop, "save.db"));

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
        check.Check(SaveCheck.Read(save), AnalyticsLog.Read(analytics), violations, losses);

        var killed = 0;
        var ended = 0;
        var aimed = new Dictionary<string, int> { ["time"] = 0, ["unlock"] = 0, ["sale"] = 0, ["purchase"] = 0 };
        var inShop = false;
        for (var run = 0; killed < kills && run < kills * 4; run++)
        {
            // A third of the runs go on from the last save; the others start a new game or play from the shop seed.
            if (run == 0 || random.Next(3) != 0)
            {
                inShop = random.Next(2) == 0;
                Clear(_folder);
                if (inShop)
                {
                    foreach (var seeded in Directory.GetFiles(shop, "save.db*"))
                    {
                        File.Copy(seeded, Path.Combine(_folder, Path.GetFileName(seeded)));
                    }
                }

                check.Begin(inShop ? shopSave : null);
            }

            // In the shop, kills aim at the moment a sale or a purchase is made (the game holds still right after
            // writing its line, before the frame is saved); elsewhere at random moments.
            // A new game's first boxes are paid within its first second: a third of those kills aim at the frame whose
            // payment completes a box (its unlock line), a third at a sale the autopilot's stock made.
            var aim = inShop ? (random.Next(3) switch { 0 => "sale", 1 => "purchase", _ => "time" }) : (random.Next(3) switch { 0 => "unlock", 1 => "sale", _ => "time" });
            var environment = new Dictionary<string, string> { [AutopilotShopper.EnvironmentVariable] = "1" };
            if (aim != "time")
            {
                environment[CrashTestHold.EnvironmentVariable] = aim;
            }

            if (aim != "sale" || !inShop)
            {
                check.StockMoves();
            }

            // Sales need no player: customers buy the stock while the game runs by itself.
            using var game = aim == "sale" && inShop
                ? GameProcess.Start(environment, "--data-dir", _folder, "--headless", "--frames", "60000")
                : GameProcess.Start(environment, "--data-dir", _folder, "--headless", "--autopilot", "--frames", "60000");
            bool byItself;
            if (aim == "time")
            {
                var busy = startUp + ((whole - startUp) * 0.08);
                var delay = random.Next(3) == 0 ? whole * (random.NextDouble() * 1.1) : busy * (random.NextDouble() * 1.2);
                byItself = game.WaitForExit(delay);
            }
            else
            {
                byItself = !WaitForLine(game, analytics, aim, 1 + random.Next(aim == "unlock" ? 2 : 4));
            }

            if (byItself)
            {
                // Ended by itself (finished, or stuck where the tree cannot go on yet): the start worked.
                ended++;
                game.WaitForExit(TimeSpan.FromMinutes(1));
                if (game.ExitCode is not (0 or 4))
                {
                    violations.Add($"run {run} ended with {game.ExitCode}: {string.Join(" / ", game.Error)}");
                }
            }
            else
            {
                game.Kill();
                killed++;
                aimed[aim]++;
            }

            check.Check(SaveCheck.Read(save), AnalyticsLog.Read(analytics), violations, losses, afterKill: !byItself);
        }

        var (last, lastError) = GameProcess.Run(TimeSpan.FromMinutes(1), "--data-dir", _folder, "--headless", "--frames", "30");
        if (last != 0)
        {
            violations.Add($"the start after the last kill ended with {last}: {string.Join(" / ", lastError)}");
        }

        check.Check(SaveCheck.Read(save), AnalyticsLog.Read(analytics), violations, losses);
        var report = $"Crash test (seed {seed}): {killed} kills ({aimed["time"]} at random moments, {aimed["unlock"]} aimed at a box's last payment, {aimed["sale"]} at a sale, {aimed["purchase"]} at a purchase), " +
            $"{ended} runs ended by themselves, a start {startUp.TotalSeconds:0.00} s, a whole run {whole.TotalSeconds:0.0} s; " +
            $"kills mid-payment {check.MidPayment}, mid-sale {check.MidSale}, mid-purchase {check.MidPurchase}, with coins on the floor {check.CoinsOnFloor}, " +
            $"while carrying {check.MidCarry}; sales accounted {check.Sales}, purchases {check.Purchases}, most characters' stacks in a save {check.MostCharacterOwners}; " +
            $"{losses.Count} losses, {violations.Count} violations.";
        _output.WriteLine(report);
        foreach (var line in violations.Concat(losses))
        {
            _output.WriteLine("  " + line);
        }

        if (Environment.GetEnvironmentVariable("TINYPIZZERIA_CRASH_REPORT") is { Length: > 0 } file)
        {
            File.AppendAllLines(file, [report, .. violations.Concat(losses).Select(l => "  " + l)]);
        }

        Directory.Delete(shop, recursive: true);
        Assert.True(killed > 0, report);
        Assert.Empty(violations);
        Assert.Empty(losses);
    }

    // A new game: no save and no record of an earlier one.
    private static void Clear(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith("save.db", StringComparison.Ordinal) || name == "analytics.csv")
            {
                File.Delete(file);
            }
        }
    }

    // Waits until the game records the n-th new line of an event; false when it ends first or takes too long.
    private static bool WaitForLine(GameProcess game, string analytics, string name, int n)
    {
        var marker = "," + name + ",";
        var before = Count(analytics, marker);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (game.HasExited)
            {
                return false;
            }

            if (Count(analytics, marker) >= before + n)
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    private static int Count(string file, string marker)
    {
        if (!File.Exists(file))
        {
            return 0;
        }

        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var text = new StreamReader(stream).ReadToEnd();
        var count = 0;
        for (var i = text.IndexOf(marker, StringComparison.Ordinal); i >= 0; i = text.IndexOf(marker, i + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    public static TheoryData<string, string[]> BrokenSaves => new()
    {
        { "a coin taken from the player that no box received", ["PlayerMoneyContainerCount=20", "CostBoxDoughTableIsUnlocked=1"] },
        { "a box paid in part whose remainder did not move", ["PlayerMoneyContainerCount=20", "CostBoxDoughTableIsUnlocked=1", "CostBoxDoughTableMoneyContainerCount=10"] },
        { "a station shown before its box was paid", ["PlayerMoneyContainerCount=30", "CostBoxDoughTableIsUnlocked=1", "DoughTableIsUnlocked=1"] },
        { "a box completed and its successors still locked", ["PlayerMoneyContainerCount=0", "CostBoxDoughTableIsUnlocked=1", "CostBoxDoughTableIsCompleted=1", "CostBoxDoughTableMoneyContainerCount=30", "CostBoxDoughTable:CompleteConditionCount=0", "GameProgress=1"] },
        { "more items than the player can carry", ["PlayerMoneyContainerCount=30", "PlayerRawMaterialContainerCount=11"] },
        { "coins on the floor that no sale threw", ["PlayerMoneyContainerCount=30", "Counter1:LooseMoney=10"] },
        { "an upgrade level nobody paid for", ["PlayerMoneyContainerCount=30", "UpgradePlayerSpeedLevel=2"] },
        { "an upgrade paid for and not raised", ["PlayerMoneyContainerCount=0", "UpgradeWorkerLevel=1"] },
        { "an upgrade level past the last", ["PlayerMoneyContainerCount=30", "UpgradeWorkerLevel=5"] },
    };

    public static TheoryData<string, string, string[], bool> Ledgers => new()
    {
        { "a sale that was saved whole", "sale", ["Counter1PizzaBoxContainerCount=9", "Counter1:LooseMoney=10"], true },
        { "a pizza gone from the counter that nobody paid for", "", ["Counter1PizzaBoxContainerCount=9"], false },
        { "a sale whose coins never came", "sale", ["Counter1PizzaBoxContainerCount=9"], false },
        { "a sale paid and its pizza still on the counter", "sale", ["Counter1PizzaBoxContainerCount=10", "Counter1:LooseMoney=10"], false },
        { "a purchase saved whole", "purchase", ["UpgradeWorkerLevel=2", "PlayerMoneyContainerCount=0"], true },
        { "a purchase paid and not raised", "purchase", ["PlayerMoneyContainerCount=0"], false },
        { "a purchase raised and not paid", "purchase", ["UpgradeWorkerLevel=2"], false },
    };

    [Theory]
    [MemberData(nameof(Ledgers))]
    public void The_check_holds_sales_and_purchases_to_the_coin_and_the_item(string what, string recorded, string[] pairs, bool holds)
    {
        // The start: a counter of ten pizzas and the price of a worker at hand.
        var start = new Dictionary<string, long> { ["RawMaterialShelfIsUnlocked"] = 1, ["CostBoxDoughTableIsUnlocked"] = 1, ["PlayerMoneyContainerCount"] = 1000, ["Counter1PizzaBoxContainerCount"] = 10 };
        var save = new Dictionary<string, long>(start);
        foreach (var pair in pairs)
        {
            var parts = pair.Split('=');
            save[parts[0]] = long.Parse(parts[1], CultureInfo.InvariantCulture);
        }

        var csv = Path.Combine(_folder, "analytics.csv");
        Directory.CreateDirectory(_folder);
        var lines = new List<string> { "utc,game_time,event,subject,value", "2026-01-01T00:00:00Z,0.017,start,TinyPizzeria,0" };
        if (recorded == "sale")
        {
            lines.Add("2026-01-01T00:00:01Z,1.5,sale,PizzaBox,1");
        }
        else if (recorded == "purchase")
        {
            lines.Add("2026-01-01T00:00:01Z,1.5,purchase,Worker,2");
        }

        File.WriteAllLines(csv, lines);
        var check = new SaveCheck(ContentFacts.Load());
        check.Begin(start);
        var violations = new List<string>();
        check.Check(save, AnalyticsLog.Read(csv), violations, []);
        Assert.True(holds == (violations.Count == 0), $"{what}: {string.Join(" / ", violations)}");

        // After a kill the save may also be the frame before the last line, whole, but never half of it.
        if (recorded.Length > 0)
        {
            var before = new List<string>();
            var again = new SaveCheck(ContentFacts.Load());
            again.Begin(start);
            again.Check(new Dictionary<string, long>(start), AnalyticsLog.Read(csv), before, [], afterKill: true);
            Assert.Empty(before);
        }
    }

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
        new SaveCheck(ContentFacts.Load()).Check(save, AnalyticsLog.Read(string.Empty), violations, []);
        Assert.True(violations.Count > 0, what);
    }
}
