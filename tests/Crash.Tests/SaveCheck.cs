using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Crash.Tests;

/// <summary>
/// Reads a save left by a killed game and checks what must hold at every frame boundary: the money adds up, unlock
/// flags agree with the paid boxes, every count is within what its container holds, and progress never went back.
/// </summary>
public sealed class SaveCheck
{
    private readonly ContentFacts _facts;
    private Dictionary<string, long>? _last;

    public SaveCheck(ContentFacts facts) => _facts = facts;

    /// <summary>Kills that found a cost box paid in part.</summary>
    public int MidPayment { get; private set; }

    /// <summary>Kills that found the player carrying items.</summary>
    public int MidCarry { get; private set; }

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
        cmd.CommandText = "SELECT key, value FROM kv";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            values[reader.GetString(0)] = reader.GetInt64(1);
        }

        return values;
    }

    /// <summary>Checks one save; <paramref name="reset"/> says the run began a new game, so progress may have gone back.</summary>
    public void Check(Dictionary<string, long> save, bool reset, List<string> violations, List<string> losses, bool afterKill = false)
    {
        long Get(string key, long fallback = 0) => save.TryGetValue(key, out var v) ? v : fallback;
        if (save.Count == 0)
        {
            _last = save;
            return;
        }

        // Money: what the player holds, what the cost boxes took and what the upgrades cost, against what the game
        // gave. Coins earned by selling would add to it; nothing on the floor is saved yet.
        var held = Get("PlayerMoneyContainerCount");
        long boxes = 0;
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

            CheckCounts(node.Id, node.Capacity, node.HiddenKinds, save, violations);
            if (!node.IsCostBox)
            {
                continue;
            }

            var paid = Get(node.Id + "MoneyContainerCount");
            var remaining = Get(node.Id + ":CompleteConditionCount", node.Price);
            boxes += paid;
            if (completed ? paid < node.Price || remaining > 0 : paid + remaining != node.Price || remaining <= 0)
            {
                violations.Add($"cost box '{node.Id}' (price {node.Price}, completed {completed}) took {paid} and has {remaining} left");
            }

            if (afterKill && !completed && paid > 0)
            {
                MidPayment++;
            }
        }

        long upgrades = 0;
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            var level = Get($"Upgrade{type}Level", 1);
            upgrades += 1000 * level * (level - 1) / 2;
        }

        var total = held + boxes + upgrades;
        var selling = _facts.Nodes.Exists(n => n.Id.StartsWith("Counter", StringComparison.Ordinal) && Get(n.Id + "IsUnlocked") == 1);
        if (total < _facts.StartMoney || (!selling && total != _facts.StartMoney))
        {
            violations.Add($"money does not add up: held {held} + paid to boxes {boxes} + upgrades {upgrades} = {total}, the game gave {_facts.StartMoney}");
        }

        if (Get("GameProgress") != completedProgress)
        {
            violations.Add($"game progress is {Get("GameProgress")} but {completedProgress} progress nodes are completed");
        }

        var playerLevel = (int)Get("UpgradePlayerCapacityLevel", 1);
        CheckCounts("Player", UpgradeEffects.PlayerCapacity(playerLevel), [StackObjectType.Money], save, violations);
        foreach (var (key, value) in save)
        {
            if (key.EndsWith("ContainerCount", StringComparison.Ordinal) && value < 0)
            {
                violations.Add($"'{key}' is {value}");
            }
        }

        if (Get("PlayerRawMaterialContainerCount") + Get("PlayerDoughContainerCount") + Get("PlayerPizzaBoxContainerCount") + Get("PlayerHamburgerContainerCount") > 0 && afterKill)
        {
            MidCarry++;
        }

        if (_last is not null && !reset)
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

    private static void CheckCounts(string owner, int capacity, List<StackObjectType> hidden, Dictionary<string, long> save, List<string> violations)
    {
        long visible = 0;
        foreach (var kind in Enum.GetValues<StackObjectType>())
        {
            if (!hidden.Contains(kind) && save.TryGetValue($"{owner}{kind}ContainerCount", out var n))
            {
                visible += n;
            }
        }

        if (visible > capacity)
        {
            violations.Add($"'{owner}' holds {visible} items, more than its capacity {capacity}");
        }
    }
}
