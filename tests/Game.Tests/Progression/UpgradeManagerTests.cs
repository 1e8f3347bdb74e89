/*
 * Checks the levels, prices, callbacks and stored values of the upgrade kinds. The tests share a
 * world and an UpgradeManager on one in-memory backend; Restart replaces world and manager but
 * keeps the backend, so what the new manager reads comes from the save. Upgrade data must be
 * fetched again after Restart, as an earlier object belongs to the old manager.
 */
using Engine.Storage;

public sealed class UpgradeManagerTests : IDisposable
{
    private readonly MemoryBackend _backend = new();
    private World _world;
    private UpgradeManager _manager;

    public UpgradeManagerTests()
    {
        _world = new World(KeyValueStore.OpenMemory(_backend));
        _manager = new GameObject("Upgrades").AddComponent<UpgradeManager>();
    }

    public void Dispose() => _world.Dispose();

    private void Restart()
    {
        // Runs a frame while the old world is still alive, so that writes made just before are in
        // the backend when the next world opens it.
        _world.Step(0.02f);
        _world.Dispose();
        _world = new World(KeyValueStore.OpenMemory(_backend));
        _manager = new GameObject("Upgrades").AddComponent<UpgradeManager>();
    }

    [Fact]
    public void A_fresh_save_reads_level_one_for_every_kind_and_writes_nothing()
    {
        foreach (var type in Enum.GetValues<UpgradeType>())
        {
            Assert.Equal(1, _manager.GetUpgradeData(type).Level);
            Assert.Equal(1000, _manager.GetUpgradeData(type).Price);
        }

        _world.Step(0.02f);
        // Level 1 is a default for a missing key; reading it does not store it.
        Assert.Empty(_backend.Committed);
    }

    [Fact]
    public void Callbacks_run_at_registration_then_in_order_after_each_level_up_seeing_the_new_level()
    {
        var data = _manager.GetUpgradeData(UpgradeType.WorkerSpeed);
        data.LevelUp();
        data.LevelUp();
        var calls = new List<string>();
        _manager.RegisterOnLevelUpgrade(UpgradeType.WorkerSpeed, l => calls.Add($"a{l}:{data.Price}"));
        _manager.RegisterOnLevelUpgrade(UpgradeType.WorkerSpeed, l => calls.Add($"b{l}:{data.Level}"));
        _manager.RegisterOnLevelUpgrade(UpgradeType.Worker, l => calls.Add($"w{l}"));

        data.LevelUp();

        // Two level-ups from 1 give level 3, so registration reports 3 at once and the Worker
        // callback its own 1. The third level-up calls a, then b, with 4, and Price and Level read
        // inside them already show 4000 and 4. The Worker callback stays silent, as its kind did
        // not change.
        Assert.Equal(["a3:3000", "b3:3", "w1", "a4:4000", "b4:4"], calls);
    }

    [Fact]
    public void Levels_survive_a_restart_under_their_keys()
    {
        _manager.GetUpgradeData(UpgradeType.PlayerCapacity).LevelUp();
        _manager.GetUpgradeData(UpgradeType.WorkerSpeed).LevelUp();
        _manager.GetUpgradeData(UpgradeType.WorkerSpeed).LevelUp();

        Restart();

        Assert.Equal(2, _backend.Committed["UpgradePlayerCapacityLevel"]);
        Assert.Equal(3, _backend.Committed["UpgradeWorkerSpeedLevel"]);
        Assert.Equal(2, _manager.GetUpgradeData(UpgradeType.PlayerCapacity).Level);
        Assert.Equal(3, _manager.GetUpgradeData(UpgradeType.WorkerSpeed).Level);
        Assert.Equal(1, _manager.GetUpgradeData(UpgradeType.PlayerSpeed).Level);
    }

    [Theory]
    [InlineData(7, 4)]
    [InlineData(5, 4)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void A_stored_level_outside_one_to_four_plays_at_the_nearest_end_logs_once_and_stays_in_the_save(int stored, int played)
    {
        // Written past the manager, and before Restart, so the new manager meets the value as part
        // of the save.
        Engine.Storage.Prefs.SetInt("UpgradeWorkerLevel", stored);
        Restart();
        var lines = new List<string>();
        void Capture(LogType type, string message) => lines.Add(message);
        // The event outlives the test, so the handler is removed in the finally block even when a
        // check fails.
        Debug.messageLogged += Capture;
        try
        {
            var data = _manager.GetUpgradeData(UpgradeType.Worker);
            Assert.Equal(played, data.Level);
            Assert.Equal(played * 1000, data.Price);
            // Reads the level a second time, so the single log line below also proves that
            // repeated reads do not log again.
            Assert.Equal(played, data.Level);
        }
        finally
        {
            Debug.messageLogged -= Capture;
        }

        var line = Assert.Single(lines);
        Assert.Contains("'UpgradeWorkerLevel'", line);
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), line);
        _world.Step(0.02f);
        // The correction applies to play alone: a stored 7 plays as level 4 at price 4000, yet 7
        // remains in the save.
        Assert.Equal(stored, _backend.Committed["UpgradeWorkerLevel"]);
    }

    [Theory]
    [InlineData(UpgradeType.PlayerCapacity, "Capacity")]
    [InlineData(UpgradeType.PlayerSpeed, "Speed")]
    [InlineData(UpgradeType.Worker, "Worker")]
    [InlineData(UpgradeType.WorkerCapacity, "")]
    [InlineData(UpgradeType.WorkerSpeed, "")]
    public void Descriptions(UpgradeType type, string text) => Assert.Equal(text, _manager.GetUpgradeData(type).Description);
}
