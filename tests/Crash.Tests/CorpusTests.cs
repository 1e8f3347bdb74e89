/*
 * Plants a defect per theory row in a temporary folder, starts the game on it, and compares exit
 * code, message and save with what the row expects. Damaged saves go to a separate process through
 * GameProcess.Run, whose message is looked up in log.txt when the game goes on and in its error
 * output when it stops. Damaged trees run inside the test process through Program.Run, because the
 * tree is replaced in memory when the world is created. That second route touches static state,
 * which the test and Dispose have to undo.
 */
using Engine.Storage;
using Game.Desktop;
using Microsoft.Data.Sqlite;

namespace Crash.Tests;

/// <summary>Bad saves given to the real executable, and bad trees given to the real scene: each gets its message.</summary>
public sealed class CorpusTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    /// <summary>
    /// xUnit builds a new instance for each theory row, so the random name gives every row its own
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tp-corpus-" + Guid.NewGuid().ToString("N"));

    public CorpusTests() => Directory.CreateDirectory(_folder);

    private string SaveFile => Path.Combine(_folder, SqliteBackend.FileName);

    /// <summary>
    /// The log is closed before the deletion, since on Windows an open file cannot be deleted. The
    /// read-only flag set by one of the save cases would block it there too, so attributes are
    /// reset first.
    /// </summary>
    public void Dispose()
    {
        Debug.CloseLogFile();
        Resources.OverrideText(UnlockManager.ResourceName, null);
        foreach (var file in Directory.GetFiles(_folder))
        {
            File.SetAttributes(file, FileAttributes.Normal);
        }

        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Opening the connection creates the database when there is none. Pooling is off so that
    /// disposing really closes the file; a pooled handle would stay open while the test rewrites
    /// the bytes or the game starts.
    /// </summary>
    private void Sql(string sql)
    {
        using var raw = new SqliteConnection($"Data Source={SaveFile};Pooling=False");
        raw.Open();
        using var cmd = raw.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The value column has no declared type, so a row can hold an integer or a blob. Cases built
    /// on this table get past the table check and fail on a value, a page or a file attribute
    /// instead.
    /// </summary>
    private const string OurTable = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;";

    /// <summary>
    /// Case name, expected exit code, and a fragment of the message that leaves out variable parts
    /// such as paths. The name selects the setup in the switch below, so the two must match
    /// exactly.
    /// </summary>
    public static TheoryData<string, int, string> BadSaves => new()
    {
        { "random bytes", 0, "could not be read (it is not an SQLite database); it was kept as '" },
        { "another program's database", 0, "could not be read (it is not a save of this game: it holds table 'contacts'); it was kept as '" },
        { "a table with an integer key", 0, "could not be read (it is not a save of this game: it holds table 'kv'); it was kept as '" },
        { "a torn page", 0, "could not be read (" },
        { "a count of 2^31-1 and negative money", 0, "Save key 'PlayerRawMaterialContainerCount' holds 2147483647, outside 0..10; reading 10 instead." },
        { "a level of a million", 0, "Save key 'UpgradePlayerSpeedLevel' holds 1000000, outside 1..4; reading 4 instead." },
        { "a blob for money", 0, "Save key 'PlayerMoneyContainerCount' holds a blob of 3 bytes, which is not a 32-bit integer" },
        { "a read-only save", 1, "TinyPizzeria could not start: The save '" },
        { "a data folder that is a file", 1, "is a file, not a folder" },
        { "a lock file that is a folder", 1, "is a folder; the game needs a file of that name" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_bad_save_gets_its_message_and_the_game_goes_on_or_stops_with_one_line(string what, int code, string message)
    {
        var folder = _folder;
        switch (what)
        {
            case "random bytes":
                // The bytes run 0, 7, 14 and so on, wrapping past 255 (i = 37 gives 259, stored as
                // 3), so the file lacks the SQLite header.
                File.WriteAllBytes(SaveFile, [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7))]);
                break;
            case "another program's database":
                Sql("CREATE TABLE contacts (name TEXT); INSERT INTO contacts VALUES ('Ann');");
                break;
            case "a table with an integer key":
                Sql("CREATE TABLE kv (key INTEGER PRIMARY KEY, value); INSERT INTO kv VALUES (1, 2);");
                break;
            case "a torn page":
                // Journal mode DELETE keeps all data in the main file. The 300 keys of 55
                // characters spread the table over several pages, so there is a second page to
                // overwrite.
                Sql("PRAGMA journal_mode=DELETE; " + OurTable + string.Concat(Enumerable.Range(0, 300).Select(i => $"INSERT INTO kv VALUES ('k{i:D4}{new string('x', 50)}', {i});")));
                var bytes = File.ReadAllBytes(SaveFile);
                // With SQLite's default page size of 4096 this is exactly page 2. Page 1, with the
                // header and schema, stays whole, so the damage shows up as a bad page and not as
                // a foreign file.
                Array.Fill(bytes, (byte)0x5A, 4096, 4096);
                File.WriteAllBytes(SaveFile, bytes);
                break;
            case "a count of 2^31-1 and negative money":
                Sql(OurTable + "INSERT INTO kv VALUES ('PlayerRawMaterialContainerCount', 2147483647), ('PlayerMoneyContainerCount', -5), ('PlayerSetDefaultStackObjects', 1);");
                break;
            case "a level of a million":
                Sql(OurTable + "INSERT INTO kv VALUES ('UpgradePlayerSpeedLevel', 1000000);");
                break;
            case "a blob for money":
                Sql(OurTable + "INSERT INTO kv VALUES ('PlayerMoneyContainerCount', x'0102FF'), ('PlayerSetDefaultStackObjects', 1);");
                break;
            case "a read-only save":
                Sql(OurTable + "INSERT INTO kv VALUES ('GameProgress', 0);");
                File.SetAttributes(SaveFile, FileAttributes.ReadOnly);
                break;
            case "a data folder that is a file":
                // Only the folder given to the game changes. SaveFile still points into the
                // temporary folder, where no save exists, so the byte comparison is skipped.
                folder = Path.Combine(_folder, "data");
                File.WriteAllText(folder, "not a folder");
                break;
            default:
                Directory.CreateDirectory(Path.Combine(_folder, "save.lock"));
                break;
        }

        // Taken after the setup and before the game runs, so it can prove that a refused save, or
        // one set aside, kept its exact bytes.
        var before = File.Exists(SaveFile) ? File.ReadAllBytes(SaveFile) : [];
        var (exit, error) = GameProcess.Run(Limit, "--data-dir", folder, "--headless", "--frames", "20");

        Assert.True(exit == code, $"{what}: exit {exit}, {string.Join(" / ", error)}");
        if (code != 0)
        {
            var line = Assert.Single(error);
            Assert.Contains(message, line);
            if (before.Length > 0)
            {
                Assert.Equal(before, File.ReadAllBytes(SaveFile));
            }

            return;
        }

        var log = File.ReadAllText(Path.Combine(folder, "log.txt"));
        Assert.True(log.Contains(message, StringComparison.Ordinal), $"{what}: the log does not say \"{message}\":\n{log}");
        // Cases that merely correct a value may leave no such file, and then the loop checks
        // nothing. The -wal and -shm companions are skipped because they are not copies of the
        // main file.
        foreach (var aside in Directory.GetFiles(_folder, SqliteBackend.FileName + ".damaged-*"))
        {
            if (!aside.EndsWith("-wal", StringComparison.Ordinal) && !aside.EndsWith("-shm", StringComparison.Ordinal))
            {
                Assert.Equal(before, File.ReadAllBytes(aside));
            }
        }

        // And the next start is a plain one.
        Assert.Equal(0, GameProcess.Run(Limit, "--data-dir", folder, "--headless", "--frames", "5").Code);
    }

    /// <summary>
    /// Case name, change, and expected message. The change is "from|to", split at the first bar
    /// only, so the first row's new list keeps its own bar:
    /// inNodeIdList="CostBoxDoughTable|DoughTable". An empty change means a tree without nodes.
    /// </summary>
    public static TheoryData<string, string, string> BadTrees => new()
    {
        { "a node waiting on itself", "id=\"DoughTable\" name=\"DoughTable\"|inNodeIdList=\"CostBoxDoughTable|DoughTable\"", "node 'DoughTable', attribute 'inNodeIdList': the node lists itself" },
        { "predecessors in a circle", "id=\"CostBoxDoughTable\" name=\"CostBox_DoughTable\"|inNodeIdList=\"DoughTable\"", "node 'CostBoxDoughTable', attribute 'inNodeIdList': its predecessors lead back to it (CostBoxDoughTable -> DoughTable -> CostBoxDoughTable)" },
        { "two nodes on one object", "name=\"DoughTable\"|name=\"RawMaterialShelf\"", "node 'DoughTable', attribute 'name': the object 'RawMaterialShelf' is already the object of node 'RawMaterialShelf'" },
        { "a free cost box", "completeConditionValue=\"30\"|completeConditionValue=\"0\"", "node 'CostBoxDoughTable', attribute 'completeConditionValue': 0 is no price" },
        { "a cost box paid in dough", "completeConditionValueType=\"Money\" completeConditionValue=\"30\"|completeConditionValueType=\"Dough\" completeConditionValue=\"30\"", "node 'CostBoxDoughTable', attribute 'completeConditionValueType': the cost box 'CostBox_DoughTable' takes Money, not Dough" },
        { "a flag of 2", "completeConditionValue=\"30\" addProgressOnCompleted=\"0\"|completeConditionValue=\"30\" addProgressOnCompleted=\"2\"", "node 'CostBoxDoughTable', attribute 'addProgressOnCompleted': '2' cannot be read" },
        { "an empty tree", "", "'Root' has no nodes" },
    };

    [Theory]
    [MemberData(nameof(BadTrees))]
    public void A_bad_tree_stops_the_start_with_its_message_and_the_save_is_not_touched(string what, string change, string message)
    {
        var tree = ReadRealTree();
        if (change.Length == 0)
        {
            tree = "<Root></Root>";
        }
        else
        {
            var (from, to) = (change.Split('|', 2)[0], change.Split('|', 2)[1]);
            var at = tree.IndexOf(from, StringComparison.Ordinal);
            if (what == "a node waiting on itself" || what == "predecessors in a circle")
            {
                // Change the predecessor list of the node that "from" names.
                var end = tree.IndexOf("/>", at, StringComparison.Ordinal);
                // Starts at the id attribute and stops before "/>", so the search for the list
                // cannot run into the next node.
                var node = tree[at..end];
                var list = node.IndexOf("inNodeIdList=\"", StringComparison.Ordinal);
                // 14 is the length of inNodeIdList=" with its opening quote, so this finds the
                // closing quote. The replacement brings its own name and quotes, which is why the
                // text resumes at close + 1.
                var close = node.IndexOf('"', list + 14);
                tree = tree[..at] + node[..list] + to + node[(close + 1)..] + tree[end..];
            }
            else
            {
                var second = what == "two nodes on one object" ? tree.IndexOf(from, StringComparison.Ordinal) : at;
                // Without this, a text no longer found in the tree would break the slicing below
                // instead of naming the case.
                Assert.True(second >= 0, what);
                tree = tree[..second] + to + tree[(second + from.Length)..];
            }
        }

        Sql(OurTable + "INSERT INTO kv VALUES ('PlayerMoneyContainerCount', 25), ('PlayerSetDefaultStackObjects', 1);");
        // A new world drops replaced texts, so the tree is replaced as the game's world is created.
        void Replace() => Resources.OverrideText(UnlockManager.ResourceName, tree);
        // The event is static, so the handler is removed in the finally block; left attached, it
        // would put the bad tree into worlds created by later tests.
        World.Created += Replace;
        var error = new StringWriter();
        int code;
        try
        {
            code = Program.Run(["--data-dir", _folder, "--headless", "--frames", "3"], () => new RestaurantScene(), TextWriter.Null, error);
        }
        finally
        {
            World.Created -= Replace;
        }

        Assert.Equal(1, code);
        var line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("TinyPizzeria could not start: Resource 'Xml/UnlockTreeNodes'", line);
        Assert.Contains(message, line);
        // Compares the full set of values, so a key added by the failed start would fail the test
        // as surely as a changed one.
        using var store = KeyValueStore.OpenSqlite(_folder);
        Assert.Equal(new Dictionary<string, int> { ["PlayerMoneyContainerCount"] = 25, ["PlayerSetDefaultStackObjects"] = 1 }, store.Values);
    }

    /// <summary>
    /// Reads the resource straight from the scene's assembly, so a replaced text cannot leak in.
    /// The query is lazy, so First opens a single stream.
    /// </summary>
    private static string ReadRealTree()
    {
        using var stream = typeof(RestaurantScene).Assembly.GetManifestResourceNames()
            .Where(n => n.EndsWith("UnlockTreeNodes.xml", StringComparison.Ordinal))
            .Select(n => typeof(RestaurantScene).Assembly.GetManifestResourceStream(n)!)
            .First();
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
