/*
 * Checks that KeyValueStore keeps committed integers across a reopen, drops a frame that was
 * abandoned or failed to commit, and copes with damaged files, bad values and a folder already in
 * use. The theories run once on SQLite in a temporary folder and once on a memory backend; both
 * outlive the store, so a second Open finds what the first one committed. A SQLite store has to be
 * disposed or abandoned before its folder is opened again, or the open throws SaveLockedException.
 * Some tests use a raw connection to plant triggers or rows that the store's integer writes could
 * not produce.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees the folder or the memory
    /// backend of another.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly MemoryBackend _memory = new();

    public void Dispose() => _folder.Dispose();

    private KeyValueStore Open(bool sqlite) => sqlite ? KeyValueStore.OpenSqlite(_folder.Path) : KeyValueStore.OpenMemory(_memory);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_that_writes_and_deletes_commits_without_allocating_and_keeps_what_it_wrote(bool sqlite)
    {
        // Keys a frame of play writes again and again (money, a box's remaining price), one that comes and goes.
        const string money = "PlayerMoneyContainerCount";
        const string price = "CostBoxCounter3:CompleteConditionCount";
        const string gone = "Gone";
        using (var store = Open(sqlite))
        {
            store.Reserve(16);
            // Even frames write the third key and odd ones delete it, so the measured stretch
            // covers both inserting and removing.
            void Frame(int i)
            {
                store.SetInt(money, i);
                store.SetInt(price, -i);
                if ((i & 1) == 0)
                {
                    store.SetInt(gone, i);
                }
                else
                {
                    store.DeleteKey(gone);
                }

                store.Commit();
            }

            // Warm-up: both branches run ten times, so one-time costs of first use fall outside
            // the measurement.
            for (var i = 0; i < 20; i++)
            {
                Frame(i);
            }

            // The counter covers this thread only; allocations made on another thread would not
            // show.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 20; i < 120; i++)
            {
                Frame(i);
            }

            // The difference is worked out before Assert is entered, so the assertion's own
            // allocations do not count.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        using var reopened = Open(sqlite);
        // The last frame is i = 119: money 119, price -119, and 119 is odd, so the third key was
        // deleted.
        Assert.Equal((119, -119, false), (reopened.GetInt(money), reopened.GetInt(price), reopened.HasKey(gone)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ValuesSurviveAReopen(bool sqlite)
    {
        // Prefs is static and reaches the store through the current world; each Step ends a frame
        // and commits it.
        using (var world = new World(Open(sqlite)))
        {
            Prefs.SetInt("Money", 1250);
            Prefs.SetInt("Negative", int.MinValue);
            Prefs.SetInt("Gone", 1);
            world.Step(0.02f);
            // This key was committed by the step before, so the delete has to reach the backend
            // and not merely cancel a pending write.
            Prefs.DeleteKey("Gone");
            Prefs.SetInt("Money", 1300);
            world.Step(0.02f);
            // Dispose commits as well and would hide a Step that did not, so the pending count is
            // checked first.
            Assert.Equal(0, world.Store.PendingCount);
            // Closed while the world still exists; the world's own disposal then runs with its
            // store already closed.
            world.Store.Dispose();
        }

        using var store = Open(sqlite);
        Assert.Equal(1300, store.GetInt("Money"));
        Assert.Equal(int.MinValue, store.GetInt("Negative"));
        Assert.False(store.HasKey("Gone"));
        Assert.Equal(-1, store.GetInt("Gone", -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACrashBeforeTheCommitLosesExactlyThatFrame(bool sqlite)
    {
        var store = Open(sqlite);
        using (var world = new World(store))
        {
            Prefs.SetInt("Cheese", 5);
            Prefs.SetInt("Tomato", 5);
            world.Step(0.02f);

            // One frame moves a cheese from one container to the other; the game dies before the frame ends.
            Prefs.SetInt("Cheese", 4);
            Prefs.SetInt("Tomato", 6);
            Prefs.SetInt("New", 1);
            // Reads see the frame's own writes before the commit: 4 here, while the backend still
            // holds 5.
            Assert.Equal(4, Prefs.GetInt("Cheese"));
            // Drops the pending writes and lets go of the save. The store object stays in use by
            // Prefs, so later writes must be swallowed without throwing.
            store.Abandon();

            // Objects still shut down after the crash; what they write goes down with the frame.
            Prefs.SetInt("Late", 1);
            Prefs.DeleteKey("Cheese");
        }

        using var reopened = Open(sqlite);
        // The frame kept the total at 10. Had only half of it been saved, the two would read 4 and
        // 5, or 5 and 6.
        Assert.Equal(5, reopened.GetInt("Cheese"));
        Assert.Equal(5, reopened.GetInt("Tomato"));
        Assert.False(reopened.HasKey("New"));
        Assert.False(reopened.HasKey("Late"));
    }

    [Fact]
    public void AWriteThatFailsHalfwayThroughACommitLeavesNoneOfTheFrame()
    {
        // Disposing commits the value, and opening has created the kv table that the trigger below
        // needs.
        using (var first = KeyValueStore.OpenSqlite(_folder.Path))
        {
            first.SetInt("Cheese", 5);
        }

        using (var raw = RawConnection())
        {
            // The trigger is stored in the database file, so it still acts after this connection
            // closes. ABORT undoes only the failing statement and leaves the transaction open, so
            // undoing the frame's other writes is up to the store.
            Exec(raw, "CREATE TRIGGER poison BEFORE INSERT ON kv WHEN NEW.key = 'Poison' BEGIN SELECT RAISE(ABORT, 'disk gone'); END;");
        }

        var store = KeyValueStore.OpenSqlite(_folder.Path);
        store.SetInt("Cheese", 4);
        store.SetInt("Poison", 1);
        Assert.ThrowsAny<Microsoft.Data.Sqlite.SqliteException>(store.Commit);
        // Abandon and not Dispose, since Dispose would commit what is pending and this frame is
        // meant to be lost.
        store.Abandon();

        using var reopened = KeyValueStore.OpenSqlite(_folder.Path);
        Assert.Equal(5, reopened.GetInt("Cheese"));
        Assert.False(reopened.HasKey("Poison"));
    }

    [Fact]
    public void ADisposeWhoseCommitFailsStillReleasesTheSave()
    {
        using (KeyValueStore.OpenSqlite(_folder.Path))
        {
        }

        using (var raw = RawConnection())
        {
            Exec(raw, "CREATE TRIGGER poison BEFORE INSERT ON kv WHEN NEW.key = 'Poison' BEGIN SELECT RAISE(ABORT, 'disk gone'); END;");
        }

        var store = KeyValueStore.OpenSqlite(_folder.Path);
        store.SetInt("Poison", 1);
        // Dispose commits the pending write, which hits the trigger; the exception must reach the
        // caller, yet the folder must be free afterwards.
        Assert.ThrowsAny<Microsoft.Data.Sqlite.SqliteException>(store.Dispose);

        // This open is the proof: a lock still held would make it throw.
        using var reopened = KeyValueStore.OpenSqlite(_folder.Path);
        Assert.False(reopened.HasKey("Poison"));
    }

    [Fact]
    public void ACorruptSaveIsKeptAsideByteForByteAndANewSaveStarts()
    {
        // The fixed seed gives the same bytes on each run, and they do not form a SQLite database.
        var garbage = new byte[4096];
        new System.Random(7).NextBytes(garbage);
        File.WriteAllBytes(_folder.SaveFile, garbage);
        var messages = new List<string>();
        void Listen(LogType type, string text) => messages.Add(text);
        // The event is static, so the finally block below has to unsubscribe, or the listener
        // would outlive this test.
        Debug.messageLogged += Listen;
        string aside;
        try
        {
            using var backend = SqliteBackend.Open(_folder.Path);
            var moved = Directory.GetFiles(_folder.Path, SqliteBackend.FileName + ".damaged-*");
            aside = Assert.Single(moved);
            Assert.Equal(garbage, File.ReadAllBytes(aside));
            // The message has to name both the save's usual path and the place it was moved to,
            // and the same text must be logged.
            Assert.Contains(_folder.SaveFile, backend.RecoveryMessage);
            Assert.Contains(aside, backend.RecoveryMessage);
            Assert.Contains(backend.RecoveryMessage, messages);

            // Usings close in reverse order: the store first, which commits the value, then the
            // backend.
            using var store = new KeyValueStore(backend);
            store.SetInt("Fresh", 1);
        }
        finally
        {
            Debug.messageLogged -= Listen;
        }

        using var reopened = KeyValueStore.OpenSqlite(_folder.Path);
        Assert.Equal(1, reopened.GetInt("Fresh"));
        Assert.Null(((SqliteBackend)reopened.Backend).RecoveryMessage);

        // A second damaged save never overwrites the first one kept aside.
        reopened.Dispose();
        File.WriteAllBytes(_folder.SaveFile, garbage);
        using (SqliteBackend.Open(_folder.Path))
        {
        }

        // Both damaged saves hold the same bytes, so comparing contents could not reveal an
        // overwrite; the count of two does.
        Assert.Equal(2, Directory.GetFiles(_folder.Path, SqliteBackend.FileName + ".damaged-*").Length);
        Assert.Equal(garbage, File.ReadAllBytes(aside));
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderIsRefusedAndTheFirstKeepsItsSave()
    {
        using var first = KeyValueStore.OpenSqlite(_folder.Path);
        first.SetInt("Money", 10);
        first.Commit();

        var refused = Assert.Throws<SaveLockedException>(() => SqliteBackend.Open(_folder.Path));
        Assert.Contains(_folder.Path, refused.Message);
        Assert.Equal(Path.GetFullPath(_folder.Path), refused.Folder);

        // The refused open must not have loosened the first store's hold or disturbed its data, so
        // it writes and commits once more.
        first.SetInt("Money", 11);
        first.Commit();
        Assert.Equal(11, first.GetInt("Money"));
        first.Dispose();

        using var later = KeyValueStore.OpenSqlite(_folder.Path);
        Assert.Equal(11, later.GetInt("Money"));
    }

    [Theory]
    [InlineData("'lots'", "lots")]
    [InlineData("2.5", "2.5")]
    [InlineData("4294967296", "4294967296")]
    [InlineData("NULL", "NULL")]
    public void AValueThatIsNotA32BitIntegerIsReportedWithItsKeyAndReadAsTheDefault(string sqlValue, string shown)
    {
        using (KeyValueStore.OpenSqlite(_folder.Path))
        {
        }

        using (var raw = RawConnection())
        {
            // The value is spliced in as an SQL literal so that its type can vary. 4294967296 is
            // 2^32, whose low 32 bits are all zero, so a plain cast would read 0 and report
            // nothing. The good row beside it must stay readable.
            Exec(raw, $"INSERT INTO kv(key, value) VALUES ('Money', {sqlValue}), ('Level', 3);");
        }

        var warnings = new List<string>();
        void Listen(LogType type, string text)
        {
            if (type == LogType.Warning)
            {
                warnings.Add(text);
            }
        }

        Debug.messageLogged += Listen;
        try
        {
            using var store = KeyValueStore.OpenSqlite(_folder.Path);
            Assert.Equal(3, store.GetInt("Level"));
            // Two reads with different defaults: each gets its own caller's default, and together
            // with the open they cause a single warning.
            Assert.Equal(77, store.GetInt("Money", 77));
            Assert.Equal(5, store.GetInt("Money", 5));
            var warning = Assert.Single(warnings);
            Assert.Contains("'Money'", warning);
            Assert.Contains(shown, warning);

            // Writing a good value over it repairs the key.
            store.SetInt("Money", 9);
            Assert.Equal(9, store.GetInt("Money"));
        }
        finally
        {
            Debug.messageLogged -= Listen;
        }

        using var reopened = KeyValueStore.OpenSqlite(_folder.Path);
        Assert.Equal(9, reopened.GetInt("Money"));
    }

    /// <summary>
    /// The caller disposes the connection. Without pooling that really closes the file, so no idle
    /// connection keeps hold of the save when a store opens it next.
    /// </summary>
    private Microsoft.Data.Sqlite.SqliteConnection RawConnection()
    {
        var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_folder.SaveFile};Pooling=False");
        c.Open();
        return c;
    }

    private static void Exec(Microsoft.Data.Sqlite.SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
