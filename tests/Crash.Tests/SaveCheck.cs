using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Crash.Tests;

/// <summary>
/// Reads a save left by a killed game and checks what must hold at every frame boundary: the money adds up to the
/// coin against what was sold, the upgrade levels against what was bought, unlock flags agree with the paid boxes,
/// every stack and belt is within its capacity, and progress never went back.
/// </summary>
public sealed class SaveCheck
{
    private readonly ContentFacts _facts;
    private readonly HashSet<(int Run, float Time)> _phantoms = new();
    private Dictionary<string, long>? _last;
    private long _baseWorth;
    private readonly Dictionary<UpgradeType, long> _baseLevels = new();
    private int _decidedRun;
    private Dictionary<string, long>? _fixedStock;

    public SaveCheck(ContentFacts facts)
    {
        _facts = facts;
        Begin(null);
    }

    /// <summary>Kills that found a cost box paid in part.</summary>
    public int MidPayment { get; private set; }

    /// <summary>Kills that landed in the frame of a sale: its line written, its frame not saved.</summary>
    public int MidSale { get; private set; }

    /// <summary>Kills that landed in the frame of an upgrade purchase: its line written, its frame not saved.</summary>
    public int MidPurchase { get; private set; }

    /// <summary>Kills that found coins lying on the floor.</summary>
    public int CoinsOnFloor { get; private set; }

    /// <summary>Kills that found the player carrying items.</summary>
    public int MidCarry { get; private set; }

    /// <summary>Sales and purchases the checked saves accounted for, at most.</summary>
    public int Sales { get; private set; }

    /// <summary>Upgrade purchases the checked saves accounted for, at most.</summary>
    public int Purchases { get; private set; }

    /// <summary>The most rows of characters' stacks (customers, workers) seen in one save.</summary>
    public int MostCharacterOwners { get; private set; }

    /// <summary>
    /// Says that from now on someone else may move stock (the autopilot plays, workers carry): the check of items
    /// against sales, which holds only while customers alone take from the counters, stops for this game.
    /// </summary>
    public void StockMoves() => _fixedStock = null;

    /// <summary>Every value of a save, read without changing it.</summary>
    public static Dictionary<string, long> Read(string saveFile)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!File.Exists(saveFile))
        {
            return values;
        }

        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = saveFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();

        // A first start killed between making the file and its table leaves a database with no table: no values.
        cmd.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'kv'";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
        {
            return values;
        }

        cmd.CommandText = "SELECT key, value FROM kv";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetInt64(1);
        }

        return values;
    }

    /// <summary>
    /// Starts the ledger over: a new game (<paramref name="start"/> null) or play from a prepared save. The
    /// analytics file must start over with it.
    /// </summary>
    public void Begin(Dictionary<string, long>? start)
    {
        _last = null;
        _fixedStock = start;
        _phantoms.Clear();
        _decidedRun = 0;
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            _baseLevels[type] = start is null ? 1 : Level(start, type);
        }

        _baseWorth = start is null ? _facts.StartMoney : Worth(start);
    }

    /// <summary>
    /// Checks one save against the analytics of the same game. After a kill the last frame's lines may be missing
    /// from the save (the kill came between the line and the frame's commit): then they never happened.
    /// </summary>
    public void Check(Dictionary<string, long> save, AnalyticsLog log, List<string> violations, List<string> losses, bool afterKill = false)
    {
        long Get(string key, long fallback = 0) => save.TryGetValue(key, out var v) ? v : fallback;
        if (save.Count == 0)
        {
            // Killed before its first frame was saved: nothing to check, nothing lost.
            _last = save;
            return;
        }

        CheckMoney(save, log, afterKill, violations);
        var completedProgress = 0;
        foreach (var node in _facts.Nodes)
        {
            var unlocked = Get(node.Id + "IsUnlocked") == 1;
            var completed = Get(node.Id + "IsCompleted") == 1;
            if (completed && !unlocked)
            {
                violations.Add($"node '{node.Id}' is completed but not unlocked");
            }

            var predecessorsDone = node.Predecessors.TrueForAll(p => Get(p + "IsUnlocked") == 1 && Get(p + "IsCompleted") == 1);
            if (unlocked && !predecessorsDone)
            {
                violations.Add($"node '{node.Id}' is unlocked before its predecessors are done");
            }

            if (!unlocked && predecessorsDone && node.Unconditional)
            {
                violations.Add($"node '{node.Id}' has every predecessor done but is still locked");
            }

            if (completed && node.AddsProgress)
            {
                completedProgress++;
            }

            if (!node.IsCostBox)
            {
                continue;
            }

            var paid = Get(node.Id + "MoneyContainerCount");
            var remaining = Get(node.Id + ":CompleteConditionCount", node.Price);
            if (completed ? paid < node.Price || remaining > 0 : paid + remaining != node.Price || remaining <= 0)
            {
                violations.Add($"cost box '{node.Id}' (price {node.Price}, completed {completed}) took {paid} and has {remaining} left");
            }

            if (afterKill && !completed && paid > 0)
            {
                MidPayment++;
            }
        }

        if (Get("GameProgress") != completedProgress)
        {
            violations.Add($"game progress is {Get("GameProgress")} but {completedProgress} progress nodes are completed");
        }

        CheckStacks(save, violations);
        if (afterKill && Get("PlayerRawMaterialContainerCount") + Get("PlayerDoughContainerCount") + Get("PlayerPizzaBoxContainerCount") + Get("PlayerHamburgerContainerCount") > 0)
        {
            MidCarry++;
        }

        if (afterKill && _facts.Counters.Exists(c => Get(c + ":LooseMoney") > 0))
        {
            CoinsOnFloor++;
        }

        if (_last is not null)
        {
            foreach (var (key, value) in _last)
            {
                var now = Get(key, long.MinValue);
                var progress = key.EndsWith("IsUnlocked", StringComparison.Ordinal) || key.EndsWith("IsCompleted", StringComparison.Ordinal)
                    || key.EndsWith("Level", StringComparison.Ordinal) || key == "GameProgress";
                if (progress && now < value)
                {
                    losses.Add($"'{key}' went back from {value} to {(now == long.MinValue ? "nothing" : now.ToString(CultureInfo.InvariantCulture))}");
                }
            }
        }

        _last = save;
    }

    // Held + paid to cost boxes + spent on upgrades + lying on the floor: every coin the game ever gave is in one of them.
    private long Worth(Dictionary<string, long> save)
    {
        long Get(string key) => save.TryGetValue(key, out var v) ? v : 0;
        var worth = Get("PlayerMoneyContainerCount");
        foreach (var node in _facts.Nodes)
        {
            if (node.IsCostBox)
            {
                worth += Get(node.Id + "MoneyContainerCount");
            }
        }

        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            var level = Level(save, type);

            // Each level costs 1000 times the level it is bought at.
            worth += 1000 * level * (level - 1) / 2;
        }

        foreach (var counter in _facts.Counters)
        {
            worth += Get(counter + ":LooseMoney");
        }

        return worth;
    }

    private static long Level(Dictionary<string, long> save, UpgradeType type) => save.TryGetValue($"Upgrade{type}Level", out var v) ? v : 1;

    private void CheckMoney(Dictionary<string, long> save, AnalyticsLog log, bool afterKill, List<string> violations)
    {
        // The lines of the newest frame of the newest run, which the save may not have yet.
        var lastRun = log.Runs;
        var lastTime = float.NaN;
        for (var i = log.Entries.Count - 1; i >= 0; i--)
        {
            if (log.Entries[i].Run == lastRun)
            {
                lastTime = log.Entries[i].Time;
                break;
            }
        }

        long sold = 0, soldLast = 0;
        int sales = 0, salesLast = 0;
        var bought = new Dictionary<UpgradeType, long>();
        var boughtLast = new Dictionary<UpgradeType, long>();
        var purchasesLast = 0;
        var purchases = 0;
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            bought[type] = boughtLast[type] = 0;
        }

        foreach (var e in log.Entries)
        {
            if (_phantoms.Contains((e.Run, e.Time)))
            {
                continue;
            }

            var inLast = e.Run == lastRun && e.Time == lastTime && lastRun > _decidedRun;
            if (e.Name == "sale")
            {
                var money = _facts.Thrown(e.Value);
                sold += money;
                sales++;
                if (inLast)
                {
                    soldLast += money;
                    salesLast++;
                }
            }
            else if (e.Name == "purchase" && Enum.TryParse<UpgradeType>(e.Subject, out var type))
            {
                bought[type]++;
                purchases++;
                if (inLast)
                {
                    boughtLast[type]++;
                    purchasesLast++;
                }
            }
        }

        var worth = Worth(save);
        var undecided = lastRun > _decidedRun;
        _decidedRun = lastRun;
        bool Holds(int dropped)
        {
            if (worth != _baseWorth + sold - (dropped * soldLast))
            {
                return false;
            }

            foreach (var type in Enum.GetValues<UpgradeType>())
            {
                if (Level(save, type) != _baseLevels[type] + bought[type] - (dropped * boughtLast[type]))
                {
                    return false;
                }
            }

            return true;
        }

        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            var level = Level(save, type);
            if (level is < UpgradeData.MinLevel or > UpgradeData.MaxLevel)
            {
                violations.Add($"upgrade {type} is at level {level}");
            }
        }

        if (Holds(0))
        {
            CheckStock(save, sales, violations);
            Sales = Math.Max(Sales, sales);
            Purchases = Math.Max(Purchases, purchases);
            return;
        }

        if (afterKill && undecided && (soldLast > 0 || purchasesLast > 0) && Holds(1))
        {
            // The kill came inside that frame: the save is the frame before, whole. Those lines never happened.
            _phantoms.Add((lastRun, lastTime));
            CheckStock(save, sales - salesLast, violations);
            MidSale += salesLast > 0 ? 1 : 0;
            MidPurchase += purchasesLast > 0 ? 1 : 0;
            Sales = Math.Max(Sales, sales - salesLast);
            Purchases = Math.Max(Purchases, purchases - purchasesLast);
            return;
        }

        var levels = string.Join(", ", Enum.GetValues<UpgradeType>().Select(t => $"{t} {Level(save, t)} (from {_baseLevels[t]}, bought {bought[t]})"));
        violations.Add($"money does not add up: held, paid, spent and on the floor come to {worth}, the game gave {_baseWorth} and {sales} sales made {sold}" +
            $" (the last frame's {salesLast} sales and {purchasesLast} purchases may be unsaved); levels {levels}");
    }

    // While only customers take stock, every item that left a counter was sold (one line each) and nothing else moved.
    private void CheckStock(Dictionary<string, long> save, int sales, List<string> violations)
    {
        if (_fixedStock is null)
        {
            return;
        }

        long Sum(Dictionary<string, long> values, bool counters)
        {
            long sum = 0;
            foreach (var (key, value) in values)
            {
                var owner = key.EndsWith("ContainerCount", StringComparison.Ordinal) ? _facts.Counters.Find(c => key.StartsWith(c, StringComparison.Ordinal)) : null;
                var belt = key.EndsWith("BeltInputCount", StringComparison.Ordinal) || key.EndsWith("BeltOutputCount", StringComparison.Ordinal);
                // Generators go on filling their shelves by themselves: only the kinds the counters sell are counted.
                var sold = _facts.SoldKinds.Any(k => key.Contains(k.ToString(), StringComparison.Ordinal));
                if (sold && (counters ? owner is not null : owner is null && !IsCharacter(key) && (belt || key.EndsWith("ContainerCount", StringComparison.Ordinal))))
                {
                    sum += value;
                }
            }

            return sum;
        }

        var was = Sum(_fixedStock, counters: true);
        var now = Sum(save, counters: true);
        if (now + sales != was)
        {
            violations.Add($"the counters held {was} items, hold {now} and {sales} were sold");
        }

        if (Sum(save, counters: false) != Sum(_fixedStock, counters: false))
        {
            violations.Add($"items moved outside the counters while only customers played: {Sum(_fixedStock, counters: false)} before, {Sum(save, counters: false)} now");
        }
    }

    private static bool IsCharacter(string key) => key.Length > 36 && Guid.TryParseExact(key[..36], "D", out _);

    private void CheckStacks(Dictionary<string, long> save, List<string> violations)
    {
        long Get(string key) => save.TryGetValue(key, out var v) ? v : 0;
        foreach (var (key, value) in save)
        {
            if ((key.EndsWith("ContainerCount", StringComparison.Ordinal) || key.EndsWith("BeltInputCount", StringComparison.Ordinal)
                || key.EndsWith("BeltOutputCount", StringComparison.Ordinal) || key.EndsWith(":LooseMoney", StringComparison.Ordinal)) && value < 0)
            {
                violations.Add($"'{key}' is {value}");
            }
        }

        foreach (var (owner, stacks) in _facts.Stacks)
        {
            var capacity = 0;
            foreach (var s in stacks)
            {
                capacity += s.Capacity;
            }

            var visible = Visible(save, owner, kind => stacks.TrueForAll(s => s.HiddenKinds.Contains(kind)));
            if (visible > capacity)
            {
                violations.Add($"'{owner}' holds {visible} items, more than its capacity {capacity}");
            }
        }

        var player = Visible(save, "Player", kind => kind == StackObjectType.Money);
        var playerCapacity = UpgradeEffects.PlayerCapacity((int)Math.Clamp(Level(save, UpgradeType.PlayerCapacity), 1, 4));
        if (player > playerCapacity)
        {
            violations.Add($"the player carries {player} items, more than its capacity {playerCapacity}");
        }

        // A machine takes input only while its output stack and its belt together have room.
        foreach (var belt in _facts.Belts)
        {
            long onBelt = 0;
            foreach (var kind in Enum.GetValues<StackObjectType>())
            {
                onBelt += Get($"{belt.Owner}{kind}BeltInputCount") + Get($"{belt.Owner}{kind}BeltOutputCount");
            }

            var stacked = Get($"{belt.TargetOwner}{belt.Product}ContainerCount");
            if (onBelt + stacked > belt.TargetCapacity)
            {
                violations.Add($"the belt of '{belt.Owner}' carries {onBelt} with {stacked} in its output, more than the output's capacity {belt.TargetCapacity}");
            }
        }

        // Customers and workers keep their stacks under an id of their own.
        var characterCapacity = Math.Max(_facts.CustomerCapacity, UpgradeEffects.WorkerCapacity((int)Math.Clamp(Level(save, UpgradeType.WorkerCapacity), 1, 4)));
        var owners = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in save.Keys)
        {
            if (key.EndsWith("ContainerCount", StringComparison.Ordinal) && IsCharacter(key))
            {
                owners.Add(key[..36]);
            }
        }

        foreach (var owner in owners)
        {
            var visible = Visible(save, owner, _ => false);
            if (visible > characterCapacity)
            {
                violations.Add($"the character '{owner}' carries {visible} items, more than any character can");
            }
        }

        MostCharacterOwners = Math.Max(MostCharacterOwners, owners.Count);
    }

    private static long Visible(Dictionary<string, long> save, string owner, Func<StackObjectType, bool> hidden)
    {
        long visible = 0;
        foreach (var kind in Enum.GetValues<StackObjectType>())
        {
            if (!hidden(kind) && save.TryGetValue($"{owner}{kind}ContainerCount", out var n))
            {
                visible += n;
            }
        }

        return visible;
    }
}
