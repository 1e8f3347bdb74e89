using System.Xml;
using Engine.Storage;
using Game.Desktop;

namespace Game.Tests.Desktop;

public sealed class ProgramTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tp-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Debug.CloseLogFile();
        Application.SetPersistentDataPath(TestSandbox.DataFolder);
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private sealed class Scene(Action build) : IScene
    {
        public string Name => "Program";

        public void Build(World world) => build();
    }

    // Writes one key as it starts and one more as the world shuts down.
    private sealed class Writer : Behaviour
    {
        protected override void Start() => Prefs.SetInt("started", Prefs.GetInt("started") + 1);

        protected override void OnDestroy() => Prefs.SetInt("closed", 1);
    }

    private void Seed()
    {
        using var store = KeyValueStore.OpenSqlite(_folder);
        store.SetInt("money", 500);
    }

    private IReadOnlyDictionary<string, int> Saved()
    {
        using var store = KeyValueStore.OpenSqlite(_folder);
        return new Dictionary<string, int>(store.Values);
    }

    private (int Code, string Error) Run(Func<IScene> scene, params string[] extra)
    {
        var error = new StringWriter();
        var code = Program.Run(["--data-dir", _folder, "--headless", "--frames", "3", .. extra], scene, TextWriter.Null, error);
        return (code, error.ToString());
    }

    public static TheoryData<string, Exception> StartFailures => new()
    {
        { "damaged content", new XmlException("No node matches 'Root'.") },
        { "a fault in the scene", new NullReferenceException() },
        { "bad data", new InvalidDataException("bad unlock tree") },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_failed_start_says_one_line_exits_1_and_a_reset_does_not_reach_the_save(string what, Exception failure)
    {
        Seed();

        var (code, error) = Run(() => new Scene(() => throw failure), "--reset");

        Assert.True(code == 1, what);
        Assert.StartsWith("TinyPizzeria could not start: ", error);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal(500, Saved()["money"]);
    }

    [Fact]
    public void A_run_commits_what_the_frames_and_the_shutdown_wrote_and_a_reset_starts_a_new_game()
    {
        Seed();

        Assert.Equal(0, Run(() => new Scene(() => new GameObject("Writer").AddComponent<Writer>())).Code);
        Assert.Equal(new Dictionary<string, int> { ["money"] = 500, ["started"] = 1, ["closed"] = 1 }, Saved());
        Assert.Equal(_folder, Application.persistentDataPath);

        Assert.Equal(0, Run(() => new Scene(() => new GameObject("Writer").AddComponent<Writer>()), "--reset").Code);
        Assert.Equal(new Dictionary<string, int> { ["started"] = 1, ["closed"] = 1 }, Saved());
    }

    [Fact]
    public void A_locked_save_is_refused_and_left_alone_even_with_reset()
    {
        Seed();
        using (KeyValueStore.OpenSqlite(_folder))
        {
            var (code, error) = Run(() => new Scene(() => { }), "--reset");
            Assert.Equal(1, code);
            Assert.Equal($"TinyPizzeria could not start: Another copy of Tiny Pizzeria is already running on the save in '{_folder}'. Close it first (its save is untouched).", error.TrimEnd());
        }

        Assert.Equal(500, Saved()["money"]);
    }

    [Fact]
    public void Without_a_data_dir_the_game_keeps_its_save_in_the_default_folder_which_tests_keep_in_their_sandbox()
    {
        var folder = DataFolder.Default(Program.ProductName);
        Assert.StartsWith(TestSandbox.Root + Path.DirectorySeparatorChar, folder);
        try
        {
            var code = Program.Run(["--headless", "--frames", "2"], () => new Scene(() => new GameObject("Writer").AddComponent<Writer>()), TextWriter.Null, TextWriter.Null);
            Debug.CloseLogFile();

            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(folder, SqliteBackend.FileName)));
            Assert.Equal(folder, Application.persistentDataPath);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--headless")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "2", "--screenshot", "a.png")]
    [InlineData("--data-dir")]
    [InlineData("--fast")]
    [InlineData("--autopilot", "--demo")]
    public void A_wrong_command_line_is_refused_with_one_line_and_exit_code_2(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, Program.Run(args, () => throw new InvalidOperationException("no scene expected"), TextWriter.Null, error));
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
    }
}
