/*
 * Runs the program in this process through Program.Run, headless for the runs that get as far as
 * play, with tiny scenes and a real SQLite save in a temporary folder. Seed stores some money, Run
 * plays three frames, and Saved reads back what is left. Each helper closes its store before
 * returning, because a store left open makes the next start refuse the folder. The exit codes
 * checked are 0 for a normal end, 1 for a failed start, 2 for a wrong command line and 3 for an
 * error during play.
 */
using System.Xml;
using Engine.Storage;
using Game.Desktop;

namespace Game.Tests.Desktop;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// The random name gives each test its own folder. Only the path is made here; the folder
    /// appears when a test or a store creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tp-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The log lies inside the folder, so it is closed before the delete, which an open file
        // would block on Windows. The data path is static and a run changes it, so it is set back
        // for later tests.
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

        /// <summary>
        /// Runs the delegate while the scene loads, so a delegate that throws acts as a failed
        /// start.
        /// </summary>
        public void Build(World world) => build();
    }

    // Writes one key as it starts and one more as the world shuts down.
    private sealed class Writer : Behaviour
    {
        /// <summary>
        /// Adds to the stored count, so a second run gives 2 on a kept save and 1 after a reset.
        /// </summary>
        protected override void Start() => Prefs.SetInt("started", Prefs.GetInt("started") + 1);

        /// <summary>
        /// Runs while the world is being torn down, so the key is saved only if the store is still
        /// open and is committed afterwards.
        /// </summary>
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
        // Copied because the store is closed on return.
        return new Dictionary<string, int>(store.Values);
    }

    private (int Code, string Error) Run(Func<IScene> scene, params string[] extra)
    {
        var error = new StringWriter();
        var code = Program.Run(["--data-dir", _folder, "--headless", "--frames", "3", .. extra], scene, TextWriter.Null, error);
        return (code, error.ToString());
    }

    /// <summary>
    /// Exceptions of unrelated types, including a plain programming fault, must all end as the same
    /// kind of failed start.
    /// </summary>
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

        // The reset is asked for together with a scene that fails to build, so the old money must
        // still be there afterwards.
        var (code, error) = Run(() => new Scene(() => throw failure), "--reset");

        Assert.True(code == 1, what);
        Assert.StartsWith("TinyPizzeria could not start: ", error);
        // TrimEnd drops the closing line break, which would otherwise count as a second, empty
        // line.
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal(500, Saved()["money"]);
    }

    [Fact]
    public void A_run_commits_what_the_frames_and_the_shutdown_wrote_and_a_reset_starts_a_new_game()
    {
        Seed();

        Assert.Equal(0, Run(() => new Scene(() => new GameObject("Writer").AddComponent<Writer>())).Code);
        // The seeded money stays, "started" goes from 0 to 1, and "closed" shows that the shutdown
        // write was committed too.
        Assert.Equal(new Dictionary<string, int> { ["money"] = 500, ["started"] = 1, ["closed"] = 1 }, Saved());
        Assert.Equal(_folder, Application.persistentDataPath);

        Assert.Equal(0, Run(() => new Scene(() => new GameObject("Writer").AddComponent<Writer>()), "--reset").Code);
        // The money is gone and "started" is 1 again, not 2, so the new game began from an empty
        // save.
        Assert.Equal(new Dictionary<string, int> { ["started"] = 1, ["closed"] = 1 }, Saved());
    }

    [Fact]
    public void A_locked_save_is_refused_and_left_alone_even_with_reset()
    {
        Seed();
        // The store held open here plays the part of the other running copy.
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
        // Checked before the try block, so a folder outside the sandbox fails the test before the
        // finally block could delete it.
        Assert.StartsWith(TestSandbox.Root + Path.DirectorySeparatorChar, folder);
        try
        {
            var code = Program.Run(["--headless", "--frames", "2"], () => new Scene(() => new GameObject("Writer").AddComponent<Writer>()), TextWriter.Null, TextWriter.Null);
            // The finally block deletes this folder before Dispose runs, so the log has to be
            // closed here already.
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

    // Throws in its second frame.
    private sealed class Faulty : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 2)
            {
                // The line break in the message tests that the terminal still gets a single line.
                throw new InvalidOperationException("the oven caught fire\nsecond line");
            }
        }
    }

    // Writes many new keys every frame, to fill a small disk.
    private sealed class Filler : Behaviour
    {
        private int _frame;

        protected override void Update()
        {
            _frame++;
            for (var i = 0; i < 300; i++)
            {
                // The frame number makes the keys new in each frame. A key has 78 characters, so
                // 300 of them add about 23 KB of key text a frame, and 256 KB is passed within 12
                // frames.
                Prefs.SetInt($"filler-{_frame:D5}-{i:D4}-{new string('x', 60)}", i);
            }
        }
    }

    public static TheoryData<string, string> FolderProblems => new()
    {
        { "data folder is a file", "is a file, not a folder" },
        { "log is a folder", "is a folder" },
        { "lock file is a folder", "is a folder" },
        { "save is read-only", "read-only" },
    };

    [Theory]
    [MemberData(nameof(FolderProblems))]
    public void A_data_folder_the_game_cannot_use_is_refused_with_one_line_saying_what_is_wrong(string what, string said)
    {
        var folder = _folder;
        switch (what)
        {
            case "data folder is a file":
                Directory.CreateDirectory(_folder);
                // The file takes the place of the data folder but lies inside the test's own
                // folder, so Dispose still removes it.
                folder = Path.Combine(_folder, "data");
                File.WriteAllText(folder, "x");
                break;
            case "log is a folder":
                Seed();
                Directory.CreateDirectory(Path.Combine(_folder, "log.txt"));
                break;
            case "lock file is a folder":
                Seed();
                // The file has to go first, as a folder cannot be created under a name that a file
                // holds.
                File.Delete(Path.Combine(_folder, "save.lock"));
                Directory.CreateDirectory(Path.Combine(_folder, "save.lock"));
                break;
            default:
                Seed();
                File.SetAttributes(Path.Combine(_folder, SqliteBackend.FileName), FileAttributes.ReadOnly);
                break;
        }

        var error = new StringWriter();
        var code = Program.Run(["--data-dir", folder, "--headless", "--frames", "3", "--reset"], () => new Scene(() => { }), TextWriter.Null, error);
        var save = Path.Combine(_folder, SqliteBackend.FileName);
        // The obstacles are removed before the first assert, so that Saved can open the store and
        // Dispose can delete the folder even when a check fails.
        if (File.Exists(save))
        {
            File.SetAttributes(save, FileAttributes.Normal);
        }

        if (Directory.Exists(Path.Combine(_folder, "save.lock")))
        {
            Directory.Delete(Path.Combine(_folder, "save.lock"));
        }

        Assert.Equal(1, code);
        var line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("TinyPizzeria could not start: ", line);
        Assert.Contains(said, line);
        // The line must explain the problem in the game's own words, without these phrases from
        // system error messages.
        Assert.DoesNotContain("denied", line);
        Assert.DoesNotContain("already exists", line);
        // That case never seeded a save, so there is no money to look for.
        if (what != "data folder is a file")
        {
            Assert.Equal(500, Saved()["money"]);
        }
    }

    [Fact]
    public void An_error_during_play_is_one_line_on_the_terminal_and_the_whole_trace_in_the_log()
    {
        Seed();

        // Catches what is written straight to Console.Error, apart from the writer handed to the
        // program. Console.Error belongs to the whole process, so the finally block puts it back.
        var console = Console.Error;
        var terminal = new StringWriter();
        Console.SetError(terminal);
        int code;
        string error;
        try
        {
            (code, error) = Run(() => new Scene(() => new GameObject("Faulty").AddComponent<Faulty>()));
        }
        finally
        {
            Console.SetError(console);
        }

        Assert.Equal(3, code);
        // " at " marks the lines of a stack trace, which belong in the log and not on the
        // terminal.
        Assert.DoesNotContain(" at ", terminal.ToString());
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        // The line break in the exception's message has become a space.
        Assert.Equal("TinyPizzeria stopped after an error: the oven caught fire second line", line.TrimEnd());
        var log = File.ReadAllText(Path.Combine(_folder, "log.txt"));
        Assert.Contains("the oven caught fire", log);
        Assert.Contains(" at ", log);
        Assert.Equal(500, Saved()["money"]);
    }

    [SkippableFact]
    public void A_full_disk_stops_the_game_with_one_line_and_the_play_error_code_and_keeps_the_save()
    {
        // Gives null where the disk cannot be mounted, and the test is then skipped instead of
        // failing.
        using var disk = Engine.Tests.Storage.SmallDisk.TryMount(256 * 1024);
        Skip.If(disk is null, "mounting a small file system needs root");
        using (var store = KeyValueStore.OpenSqlite(disk.Path))
        {
            store.SetInt("money", 500);
        }

        var error = new StringWriter();
        var code = Program.Run(["--data-dir", disk.Path, "--headless", "--frames", "400"], () => new Scene(() => new GameObject("Filler").AddComponent<Filler>()), TextWriter.Null, error);

        Assert.Equal(3, code);
        var line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("TinyPizzeria stopped after an error: The disk is full", line);
        // Space is freed before the save is opened again. The seeded money must then be there
        // without a recovery message.
        disk.Free();
        using var reopened = KeyValueStore.OpenSqlite(disk.Path);
        Assert.Null(((SqliteBackend)reopened.Backend).RecoveryMessage);
        Assert.Equal(500, reopened.GetInt("money"));
    }

    [Fact]
    public void Another_programs_database_is_set_aside_and_a_new_game_starts_also_with_reset()
    {
        Directory.CreateDirectory(_folder);
        var save = Path.Combine(_folder, SqliteBackend.FileName);
        // Without pooling, disposing the connection really closes the file, so its bytes can be
        // read and the game can move it.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={save};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // The table is called kv but has a whole-number key and an untyped value, so its name
            // alone must not make it pass as a save.
            cmd.CommandText = "CREATE TABLE kv (key INTEGER PRIMARY KEY, value); INSERT INTO kv VALUES (1, 2);";
            cmd.ExecuteNonQuery();
        }

        var original = File.ReadAllBytes(save);

        Assert.Equal(0, Run(() => new Scene(() => new GameObject("Writer").AddComponent<Writer>()), "--reset").Code);

        var aside = Assert.Single(Directory.GetFiles(_folder, SqliteBackend.FileName + ".damaged-*"));
        // The file set aside must match byte for byte, even though --reset was given.
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(1, Saved()["started"]);
        Assert.Contains($"it was kept as '{aside}'", File.ReadAllText(Path.Combine(_folder, "log.txt")));
    }

    [Fact]
    public void A_second_copy_is_refused_even_when_the_lock_file_was_deleted_and_its_reset_wipes_nothing()
    {
        Seed();
        using (var first = KeyValueStore.OpenSqlite(_folder))
        {
            // With the lock file gone while the first store is still open, the refusal cannot rest
            // on that file being there.
            File.Delete(Path.Combine(_folder, "save.lock"));
            var (code, error) = Run(() => new Scene(() => { }), "--reset");
            Assert.Equal(1, code);
            Assert.Contains("Another copy of Tiny Pizzeria is already running", error);
            // The first copy can still write after the refusal, and reading 501 later shows that
            // its database was neither wiped nor replaced.
            first.SetInt("money", 501);
        }

        Assert.Equal(501, Saved()["money"]);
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
        // The factory throws if called, so the arguments must be refused before a scene is built.
        Assert.Equal(2, Program.Run(args, () => throw new InvalidOperationException("no scene expected"), TextWriter.Null, error));
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
    }
}
