/*
 * Plays the restaurant with Autopilot on an in-memory save, in fixed frames of 1/60 s, so the
 * limits are in game time and not in machine time. Open builds a world on a given save, Play
 * alternates the pilot's BeforeFrame with World.Step, and the tests then read the pilot's records
 * and the managers' static instances. Those instances follow the current world, so values to
 * compare across a restart are read before the first world is disposed.
 */
using Engine.Storage;
using Game.Desktop;

namespace Game.Tests.Desktop;

/// <summary>The autopilot plays the whole restaurant from the empty floor to the last node.</summary>
public sealed class AutopilotPlaythroughTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The whole game must take 15 to 35 game minutes, with at most 300 s between one unlock and
    /// the next.
    /// </summary>
    private const float MinMinutes = 15f, MaxMinutes = 35f, MaxWaitSeconds = 5f * 60f;

    // Plays until every node is unlocked, the pilot is stuck, or the game time passes a limit; returns the pilot.
    private static Autopilot Play(World world, float untilGameSeconds = MaxMinutes * 60f)
    {
        var pilot = new Autopilot(world);
        while (!pilot.Finished && pilot.StuckReason is null && Time.time < untilGameSeconds)
        {
            pilot.BeforeFrame();
            world.Step(Frame);
        }

        // The loop can end right after a Step, so this extra call lets the pilot take in that last
        // frame before the caller reads its records.
        pilot.BeforeFrame();
        return pilot;
    }

    /// <summary>
    /// The caller keeps the backend, which lets a second world be opened on what the first one
    /// saved.
    /// </summary>
    private static World Open(MemoryBackend save)
    {
        var world = new World(KeyValueStore.OpenMemory(save));
        world.LoadScene(new RestaurantScene());
        return world;
    }

    [Fact]
    public void It_opens_every_node_within_the_planned_time_and_no_node_waits_too_long()
    {
        // Seeded before the world is built, so that loading the scene and playing draw the same
        // random numbers on each run.
        Random.InitState(5);
        using var world = Open(new MemoryBackend());
        var pilot = Play(world);
        Assert.True(pilot.Finished, pilot.StuckReason ?? $"not finished after {Time.time / 60f:0.0} game minutes while {pilot.Doing}");
        var minutes = Time.time / 60f;
        Assert.InRange(minutes, MinMinutes, MaxMinutes);
        Assert.Equal(UnlockManager.Instance.Nodes.Count, pilot.Pacing.Count);
        // Starting from zero counts the first node's wait from the start of the game. Unlocks at
        // 200 s and 520 s would fail at the second, which waited 320 s.
        var previous = 0f;
        foreach (var e in pilot.Pacing)
        {
            Assert.True(e.GameTime - previous <= MaxWaitSeconds, $"{e.NodeId} waited {e.GameTime - previous:0} s");
            previous = e.GameTime;
        }

        // Upgrades are part of the road: the first worker is hired soon after the staff zone opens, and the player
        // buys an upgrade of its own after that.
        var staffOpen = pilot.Pacing.Single(e => e.NodeId == "StaffUpgradeZone").GameTime;
        var hire = pilot.Purchases.FirstOrDefault(p => p.Type == UpgradeType.Worker);
        // One level above the minimum means this purchase is the first step of the upgrade.
        Assert.True(hire.Level == UpgradeData.MinLevel + 1 && hire.GameTime > staffOpen && hire.GameTime - staffOpen < MaxWaitSeconds,
            $"first worker at {hire.GameTime:0} s, the staff zone opened at {staffOpen:0} s");
        Assert.Contains(pilot.Purchases, p => p.Type is UpgradeType.PlayerCapacity or UpgradeType.PlayerSpeed && p.GameTime > hire.GameTime);
    }

    [Fact]
    public void A_restart_half_way_keeps_everything_and_the_game_still_runs_to_the_end()
    {
        Random.InitState(9);
        var save = new MemoryBackend();
        var firstWorld = Open(save);
        // Eight minutes is below the 15-minute minimum for a full game, so the pilot must stop
        // here unfinished.
        var first = Play(firstWorld, untilGameSeconds: 8f * 60f);
        Assert.Null(first.StuckReason);
        Assert.False(first.Finished);
        var money = PlayerManager.Instance.GetPlayerObjectAmount(StackObjectType.Money);
        var opened = new List<string>();
        foreach (var node in UnlockManager.Instance.Nodes)
        {
            if (node.IsUnlocked)
            {
                opened.Add(node.id);
            }
        }

        var levels = Enum.GetValues<UpgradeType>().Select(t => UpgradeManager.Instance.GetUpgradeData(t).Level).ToArray();
        var firstPart = Time.time;
        // Disposed before the save is opened again, so the second world knows only what reached
        // the backend.
        firstWorld.Dispose();

        using var world = Open(save);
        // One frame runs without a pilot: the restored scene gets going, but nothing has been
        // earned or spent when the values are compared.
        world.Step(Frame);
        Assert.Equal(money, PlayerManager.Instance.GetPlayerObjectAmount(StackObjectType.Money));
        Assert.All(opened, id => Assert.True(UnlockManager.Instance.TryGetNode(id, out var n) && n.IsUnlocked, id));
        Assert.Equal(levels, Enum.GetValues<UpgradeType>().Select(t => UpgradeManager.Instance.GetUpgradeData(t).Level).ToArray());

        var second = Play(world);
        Assert.True(second.Finished, second.StuckReason ?? $"not finished after the restart while {second.Doing}");
        // The clock starts again with the second world, so the planned time is checked on the sum
        // of both parts.
        Assert.InRange((firstPart + Time.time) / 60f, MinMinutes, MaxMinutes);
    }

    [Fact]
    public void A_run_cut_short_by_its_frame_count_says_it_stopped_and_succeeds_while_none_is_called_stuck()
    {
        Random.InitState(5);
        using var world = Open(new MemoryBackend());
        var folder = Directory.CreateTempSubdirectory("autopilot-stop-").FullName;
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // 120 frames of 1/60 s make the 2 s that the message reports as 00:02.
            var code = AutopilotRun.Play(world, window: null, frames: 120, folder, output, error);
            Assert.Equal(0, code);
            Assert.Equal(string.Empty, error.ToString());
            Assert.Contains("Autopilot: stopped after 00:02 of game time (the 120 frames asked for ran out) while ", output.ToString());
            // The pacing file is expected even though the run ended before the last node.
            Assert.True(File.Exists(Path.Combine(folder, "pacing.csv")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
