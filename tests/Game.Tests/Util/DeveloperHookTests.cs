/*
 * Checks the developer and platform hooks in a simulated engine world: the screenshot key, the
 * pause it causes, the start and recording of analytics, and the full-screen key chord. Most tests
 * add one component to a bare object, step the world by fixed frames and then read static state
 * such as Screen, Time or AnalyticsService. The constructor redirects paths, product name and
 * logging before each test, and Dispose resets them, since they belong to the whole process. A
 * screenshot takes two sides: the component queues a request in the world, and the test must take
 * it and report the outcome before anything about it is logged.
 */
using Engine.Analytics;
using Engine.Storage;

namespace Game.Tests.Util;

public sealed class DeveloperHookTests : IDisposable
{
    private const float Frame = 0.02f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// folder and the screenshot count starts from nothing.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hooks-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the platform and product
    /// fields hold the values from before the test changes them. Read later, they would make
    /// Dispose restore the test's own settings.
    /// </summary>
    private readonly string _previousData = Application.persistentDataPath;
    private readonly RuntimePlatform _previousPlatform = Application.platform;
    private readonly string _previousProduct = Application.productName;
    private readonly List<(LogType Type, string Text)> _log = new();
    private readonly World _world = new();

    public DeveloperHookTests()
    {
        Application.SetPersistentDataPath(_folder);
        Application.productName = "TinyPizzeria";
        Debug.messageLogged += OnLog;
        Debug.consoleEnabled = false;
    }

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this instance alive and go on
        // filling its list during later tests.
        Debug.messageLogged -= OnLog;
        Debug.consoleEnabled = true;
        Application.isBatchMode = false;
        Application.platform = _previousPlatform;
        Application.productName = _previousProduct;
        Application.SetPersistentDataPath(_previousData);
        _world.Dispose();
        // A test that writes nothing may leave no folder, and Directory.Delete throws when the
        // folder is missing.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private void OnLog(LogType type, string text) => _log.Add((type, text));

    /// <summary>
    /// Holds the key down for exactly one frame. The release is only fed in, not stepped, so a
    /// caller's assertions see the world right after the frame in which the key was down.
    /// </summary>
    private void Press(KeyCode key)
    {
        _world.InputFeed.SetKey(key, true);
        _world.Step(Frame);
        _world.InputFeed.SetKey(key, false);
    }

    // What a backend does after drawing: write each requested file and report it.
    private List<string> Serve()
    {
        var requests = new List<string>();
        _world.TakeCaptureRequests(requests);
        foreach (var path in requests)
        {
            // The content is irrelevant, as the tests read only file names and the number of
            // files. The file is written before the report, so it already exists when the success
            // line with its count is logged; null as the second argument of the report means no
            // error.
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
            _world.ReportCapture(path, null);
        }

        return requests;
    }

    /// <summary>
    /// A data path ending in Assets puts the folder beside Assets and ignores the data folder;
    /// other data paths use the data folder. The trailing slash in "/data/" must not be doubled,
    /// and width comes first: 800 and 600 give "800x600".
    /// </summary>
    [Theory]
    [InlineData("/home/dev/Pizzeria/Assets", "/data", 1080, 1920, "/home/dev/Pizzeria/TinyPizzeria_Screenshot/1080x1920")]
    [InlineData("/opt/game/", "/home/u/.local/share/TinyPizzeria", 540, 960, "/home/u/.local/share/TinyPizzeria/TinyPizzeria_Screenshot/540x960")]
    [InlineData("/opt/game", "/data/", 800, 600, "/data/TinyPizzeria_Screenshot/800x600")]
    public void The_screenshot_folder_is_named_after_the_product_and_the_screen_size(string dataPath, string dataFolder, int w, int h, string folder)
        => Assert.Equal(folder, ScreenShot.FolderFor(dataPath, dataFolder, "TinyPizzeria", w, h));

    [Fact]
    public void Two_presses_of_P_write_two_files_in_one_folder_each_logged_once_written_with_the_running_count()
    {
        Screen.SetResolution(1080, 1920);
        new GameObject("Hooks").AddComponent<ScreenShot>();
        _world.Step(Frame);

        Press(KeyCode.P);
        Assert.Equal(0f, Time.timeScale);
        // The request is only queued at this point, so a success line here would announce a file
        // that does not exist yet.
        Assert.DoesNotContain(_log, l => l.Text.Contains("截图成功", StringComparison.Ordinal));
        var first = Serve();
        // Time is already stopped by the first press, so this one proves that the key and the
        // capture work at a time scale of zero.
        Press(KeyCode.P);
        Assert.Equal(0f, Time.timeScale);
        var second = Serve();

        var folder = Path.Combine(_folder, "TinyPizzeria_Screenshot", "1080x1920");
        Assert.Equal(2, Directory.GetFiles(folder).Length);
        var names = first.Concat(second).Select(Path.GetFileName).ToList();
        Assert.NotEqual(names[0], names[1]);
        // The size prefix is followed by a lower-case GUID in its dashed form, which keeps two
        // shots of the same size from overwriting each other.
        Assert.All(names, n => Assert.Matches("^1080x1920_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.png$", n!));
        Assert.All(first.Concat(second), p => Assert.Equal(folder, Path.GetDirectoryName(p)));

        var lines = _log.Where(l => l.Text.StartsWith("***截图成功:", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(2, lines.Count);
        // The count belongs to the folder for this size: 1 after the first report and 2 after the
        // second.
        Assert.Equal($"***截图成功:{names[0]}  |***存放路径{folder}  |***该尺寸数量1", lines[0]);
        Assert.EndsWith("  |***该尺寸数量2", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_capture_that_fails_or_that_no_window_takes_logs_a_failure_naming_the_folder_and_waits_for_nothing()
    {
        var shot = new GameObject("Hooks").AddComponent<ScreenShot>();
        shot.Capture();
        var requests = new List<string>();
        _world.TakeCaptureRequests(requests);
        // A text instead of null marks the capture as failed, and that text must reach the warning
        // together with the folder.
        _world.ReportCapture(requests[0], "the disk is full");
        var folder = Path.GetDirectoryName(requests[0])!;
        Assert.Contains(_log, l => l.Type == LogType.Warning && l.Text.Contains(folder, StringComparison.Ordinal) && l.Text.Contains("the disk is full", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Text.Contains("截图成功", StringComparison.Ordinal));

        // Without clearing, the warning from the first half would satisfy the last assertion of
        // the second.
        _log.Clear();
        Application.isBatchMode = true;
        shot.Capture();
        // In batch mode nothing may be queued, because no backend would ever take the request; the
        // warning has to come straight from the call.
        Assert.Equal(0, _world.PendingCaptures);
        Assert.Contains(_log, l => l.Type == LogType.Warning && l.Text.Contains(folder, StringComparison.Ordinal));
    }

    [Fact]
    public void P_in_the_restaurant_pauses_without_the_overlay_in_the_shot_and_Esc_resumes()
    {
        _world.LoadScene(new RestaurantScene());
        _world.Step(Frame, 10);
        Press(KeyCode.P);
        Assert.True(PauseManager.Instance.IsPaused);
        // The game is paused at once, but the overlay stays hidden while the capture is pending,
        // or it would be in the picture. It appears in the frame after the capture is reported.
        Assert.False(PauseManager.Instance.overlay!.activeSelf);
        Assert.Equal(1, _world.PendingCaptures);
        Serve();
        _world.Step(Frame);
        Assert.True(PauseManager.Instance.overlay.activeSelf);

        Press(KeyCode.Escape);
        Assert.False(PauseManager.Instance.IsPaused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.NotDetermined)]
    [InlineData(TrackingAuthorizationStatus.Restricted)]
    [InlineData(TrackingAuthorizationStatus.Denied)]
    [InlineData(TrackingAuthorizationStatus.Authorized)]
    public void On_iOS_analytics_start_only_after_the_tracking_answer_whatever_it_is(TrackingAuthorizationStatus answer)
    {
        // Set before the component runs its first frame, since the platform decides whether
        // permission is asked for first.
        Application.platform = RuntimePlatform.IPhonePlayer;
        new GameObject("Hooks").AddComponent<MyScript>();
        _world.Step(Frame, 3);
        Assert.True(AnalyticsService.isAuthorizationPending);
        Assert.False(AnalyticsService.isInitialized);

        // The answer is accepted once: it returns true while a request is pending and false
        // afterwards. Even a denial starts analytics.
        Assert.True(AnalyticsService.AnswerAuthorization(answer));
        Assert.True(AnalyticsService.isInitialized);
        Assert.Equal(1, AnalyticsService.initializeCalls);
        Assert.False(AnalyticsService.AnswerAuthorization(answer));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.OSXPlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void Elsewhere_analytics_start_on_the_first_frame_without_a_request(RuntimePlatform platform)
    {
        Application.platform = platform;
        new GameObject("Hooks").AddComponent<MyScript>();
        // Adding the component is not enough; the start happens in the first step.
        Assert.False(AnalyticsService.isInitialized);
        _world.Step(Frame);
        Assert.True(AnalyticsService.isInitialized);
        Assert.False(AnalyticsService.isAuthorizationPending);
        Assert.Equal("start", AnalyticsService.recent.First().name);
    }

    [Fact]
    public void Analytics_record_locally_to_a_csv_file_only_after_start()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "analytics.csv");
        AnalyticsService.OpenLog(file);
        try
        {
            // Recorded before Initialize, so it must be dropped from both the file and the recent
            // list.
            AnalyticsService.Record("sale", "early");
            AnalyticsService.Initialize();
            AnalyticsService.Record("unlock", "Dough,Table \"2\"", 0);
            AnalyticsService.Record("purchase", "PlayerSpeed", 2);
        }
        finally
        {
            // Closed even when a call above throws, so that the file is released before it is read
            // here or its folder is deleted in Dispose.
            AnalyticsService.CloseLog();
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal(AnalyticsService.CsvHeader, lines[0]);
        // The header, the start event written by Initialize, then the unlock and the purchase; the
        // early sale would make five.
        Assert.Equal(4, lines.Length);
        Assert.Contains(",start,TinyPizzeria,0", lines[1], StringComparison.Ordinal);
        // A subject with a comma or quotes is wrapped in quotes and its inner quotes are doubled,
        // so "2" becomes ""2"" and the row keeps its columns.
        Assert.EndsWith(",unlock,\"Dough,Table \"\"2\"\"\",0", lines[2], StringComparison.Ordinal);
        Assert.EndsWith(",purchase,PlayerSpeed,2", lines[3], StringComparison.Ordinal);
        Assert.DoesNotContain(AnalyticsService.recent, e => e.subject == "early");
    }

    [Fact]
    public void Completing_a_node_is_recorded()
    {
        using var scene = new UnlockScene(UnlockScene.Tree(UnlockScene.Node("Box1"), UnlockScene.Node("S", pre: "Box1")));
        scene.Add("Box1");
        scene.Add("S");
        scene.Start();
        AnalyticsService.Initialize();
        scene.NodeOf("Box1").Complete();
        Assert.Contains(AnalyticsService.recent, e => e is { name: "unlock", subject: "Box1" });
    }

    [Fact]
    public void Buying_an_upgrade_is_recorded()
    {
        using var game = new GameFixture();
        AnalyticsService.Initialize();
        game.Upgrades.GetUpgradeData(UpgradeType.PlayerCapacity).LevelUp();
        Assert.Contains(AnalyticsService.recent, e => e is { name: "purchase", subject: "PlayerCapacity", value: 2 });
    }

    [Fact]
    public void The_full_screen_choice_is_read_from_the_save_and_kept_there()
    {
        // The backend outlives the store opened on it, so the value committed by the first store
        // is what the second world reads, as after a restart.
        var save = new MemoryBackend();
        using (var earlier = KeyValueStore.OpenMemory(save))
        {
            earlier.SetInt(FullScreenToggle.PrefsKey, 1);
            earlier.Commit();
        }

        using var world = new World(KeyValueStore.OpenMemory(save));
        new GameObject("Hooks").AddComponent<FullScreenToggle>();
        world.Step(Frame);
        Assert.True(Screen.fullScreen);

        // Alt goes down one frame earlier than Enter, so the chord is recognised with Alt already
        // held.
        world.InputFeed.SetKey(KeyCode.RightAlt, true);
        world.Step(Frame);
        world.InputFeed.SetKey(KeyCode.Return, true);
        world.Step(Frame);
        Assert.False(Screen.fullScreen);
        Assert.Equal(0, save.Committed[FullScreenToggle.PrefsKey]);

        // Enter alone is not the toggle.
        world.InputFeed.SetKey(KeyCode.RightAlt, false);
        // A frame with both keys up makes the next Enter a new press; otherwise the last check
        // would pass merely because Enter was still held.
        world.InputFeed.SetKey(KeyCode.Return, false);
        world.Step(Frame);
        world.InputFeed.SetKey(KeyCode.Return, true);
        world.Step(Frame);
        Assert.False(Screen.fullScreen);
    }
}
