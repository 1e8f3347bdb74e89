/*
 * Runs the SQLite save backend against real files and checks which ones it adopts, sets aside or
 * refuses. A test usually prepares the folder with raw SQL or plain file calls, opens it through
 * SqliteBackend.Open or KeyValueStore.OpenSqlite, then examines the stored values, the exception
 * or recovery message and the files left behind. Raw connections must be closed before the backend
 * opens the same save. Warnings arrive through the Debug.messageLogged event and gather in
 * _warnings, so tests can also demand exactly one warning, or none.
 */
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>What the save file does with files that are not a sound save of ours, and with a folder it cannot use.</summary>
public sealed class SaveFileTests : IDisposable
{
    private const string OurTable = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;";
    private readonly TempFolder _folder = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list starts empty and holds only the
    /// warnings of the running case.
    /// </summary>
    private readonly List<string> _warnings = new();

    public SaveFileTests() => Debug.messageLogged += Listen;

    public void Dispose()
    {
        // The event outlives this instance; without unsubscribing, warnings from later tests would
        // still be delivered here.
        Debug.messageLogged -= Listen;
        _folder.Dispose();
    }

    private void Listen(LogType type, string text)
    {
        if (type == LogType.Warning)
        {
            _warnings.Add(text);
        }
    }

    /// <summary>
    /// Each row pairs a label, used only in a failure message, with the SQL that builds the file.
    /// The last row has no tables at all, just header values, so an empty schema alone does not
    /// make a file count as a new save.
    /// </summary>
    public static TheoryData<string, string> NotOurSave => new()
    {
        { "other columns", "PRAGMA journal_mode=WAL; CREATE TABLE kv (k TEXT PRIMARY KEY, v INTEGER, extra); INSERT INTO kv VALUES ('a', 1, 2);" },
        { "no unique key", "CREATE TABLE kv (key TEXT, value); INSERT INTO kv VALUES ('a', 1), ('a', 2);" },
        { "a view", "CREATE TABLE t (a); CREATE VIEW kv AS SELECT a AS key, a AS value FROM t;" },
        { "an integer key", "PRAGMA journal_mode=WAL; CREATE TABLE kv (key INTEGER PRIMARY KEY, value); INSERT INTO kv VALUES (1, 5);" },
        { "another program's file", "CREATE TABLE contacts (name TEXT, phone TEXT); INSERT INTO contacts VALUES ('Ann', '555');" },
        { "our table and another one", OurTable + " CREATE TABLE extra (x); INSERT INTO kv VALUES ('Money', 1);" },
        { "an empty file of another program", "PRAGMA application_id = 1234; PRAGMA user_version = 3;" },
    };

    [Theory]
    [MemberData(nameof(NotOurSave))]
    public void A_file_that_is_not_our_save_is_set_aside_byte_for_byte_and_a_new_save_starts(string what, string sql)
    {
        // With pooling off, disposing really closes the file. A pooled connection would keep it
        // open while the test reads it and the backend tries to take it over.
        using (var raw = new SqliteConnection($"Data Source={_folder.SaveFile};Pooling=False"))
        {
            raw.Open();
            Exec(raw, sql);
        }

        // Must be read before the backend opens the file, since this is the only record of the
        // untouched content.
        var original = Snapshot(_folder.SaveFile);

        using (var backend = SqliteBackend.Open(_folder.Path))
        {
            // The pattern also matches companions such as ".damaged-…-wal", so those are filtered
            // out to leave the main file; Snapshot adds the WAL content back for the comparison.
            var aside = Assert.Single(Directory.GetFiles(_folder.Path, SqliteBackend.FileName + ".damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
            Assert.True(original.SequenceEqual(Snapshot(aside)), what);
            Assert.NotNull(backend.RecoveryMessage);
            Assert.StartsWith($"The save '{_folder.SaveFile}' could not be read (", backend.RecoveryMessage);
            Assert.EndsWith($"it was kept as '{aside}' and a new save was started.", backend.RecoveryMessage);
            Assert.Equal(backend.RecoveryMessage, Assert.Single(_warnings));
            using var store = new KeyValueStore(backend);
            Assert.Empty(store.Values);
            // There is no Commit here, so reading 1 after reopening also shows that disposing the
            // store writes pending values.
            store.SetInt("Fresh", 1);
        }

        // The second opening must find the replacement sound; a recovery message here would mean a
        // new save is set aside on every start.
        using var reopened = KeyValueStore.OpenSqlite(_folder.Path);
        Assert.Equal(1, reopened.GetInt("Fresh"));
        Assert.Null(((SqliteBackend)reopened.Backend).RecoveryMessage);
    }

    [Fact]
    public void A_damaged_save_in_rollback_mode_is_kept_exactly_as_it_was()
    {
        // A save whose journal mode is not ours yet: switching it before the check would rewrite its header.
        using (var raw = new SqliteConnection($"Data Source={_folder.SaveFile};Pooling=False"))
        {
            raw.Open();
            Exec(raw, "PRAGMA journal_mode=DELETE; " + OurTable);
            // 400 keys of 48 characters each give about 19 KB of key text, so the file is well
            // past the 8192 bytes that the loop below needs.
            for (var i = 0; i < 400; i++)
            {
                Exec(raw, $"INSERT INTO kv VALUES ('key{i:D4}-{new string('x', 40)}', {i});");
            }
        }

        var bytes = File.ReadAllBytes(_folder.SaveFile);
        // Overwrites only the second 4096-byte block. The first block, with the SQLite header and
        // the schema, stays intact, so the file still looks like a database with the right table
        // and only its content is broken.
        for (var i = 4096; i < 8192; i++)
        {
            bytes[i] = 0x5A;
        }

        File.WriteAllBytes(_folder.SaveFile, bytes);

        using (SqliteBackend.Open(_folder.Path))
        {
            // No filter for companions here: a "-wal" or "-shm" file beside the kept copy would
            // make Assert.Single fail.
            var aside = Assert.Single(Directory.GetFiles(_folder.Path, SqliteBackend.FileName + ".damaged-*"));
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        }
    }

    [Fact]
    public void A_sound_save_is_adopted_and_an_empty_file_is_a_new_save()
    {
        // SQLite treats a file of zero bytes as a valid empty database, unlike the table-less file
        // in NotOurSave, which already carries header values.
        File.WriteAllBytes(_folder.SaveFile, []);
        using (var store = KeyValueStore.OpenSqlite(_folder.Path))
        {
            Assert.Null(((SqliteBackend)store.Backend).RecoveryMessage);
            store.SetInt("Money", 40);
        }

        using (var store = KeyValueStore.OpenSqlite(_folder.Path))
        {
            Assert.Null(((SqliteBackend)store.Backend).RecoveryMessage);
            Assert.Equal(40, store.GetInt("Money"));
        }

        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void The_running_copy_holds_the_save_itself_so_deleting_other_files_lets_no_second_copy_in()
    {
        using var first = KeyValueStore.OpenSqlite(_folder.Path);
        first.SetInt("Money", 10);
        first.Commit();
        // Removes everything beside the save, including any lock file, while the first store is
        // still open. Exclusion resting only on such a file would be gone after this loop.
        foreach (var file in Directory.GetFiles(_folder.Path))
        {
            if (Path.GetFileName(file) != SqliteBackend.FileName)
            {
                File.Delete(file);
            }
        }

        var refused = Assert.Throws<SaveLockedException>(() => SqliteBackend.Open(_folder.Path));
        Assert.Contains(_folder.Path, refused.Message);

        first.SetInt("Money", 11);
        first.Commit();
        // Closed explicitly because the next opening would otherwise be refused; the using
        // declaration disposes it a second time at the end of the test.
        first.Dispose();
        using var later = KeyValueStore.OpenSqlite(_folder.Path);
        Assert.Equal(11, later.GetInt("Money"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_read_only_save_is_refused_at_opening_with_what_is_wrong_and_left_as_it_is()
    {
        using (var store = KeyValueStore.OpenSqlite(_folder.Path))
        {
            store.SetInt("Money", 40);
        }

        File.SetAttributes(_folder.SaveFile, FileAttributes.ReadOnly);
        try
        {
            var before = File.ReadAllBytes(_folder.SaveFile);
            // Assert.Throws accepts only the exact type, so an exception derived from IOException
            // would fail here.
            var refused = Assert.Throws<IOException>(() => SqliteBackend.Open(_folder.Path));
            Assert.Contains(_folder.SaveFile, refused.Message);
            Assert.Contains("read-only", refused.Message);
            Assert.Equal(before, File.ReadAllBytes(_folder.SaveFile));
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        }
        finally
        {
            // Has to be undone before the folder is deleted: on Windows, deleting a read-only file
            // throws UnauthorizedAccessException, which TempFolder.Dispose does not catch.
            File.SetAttributes(_folder.SaveFile, FileAttributes.Normal);
        }
    }

    [SkippableFact]
    public void A_full_disk_fails_the_commit_with_a_plain_message_and_the_save_keeps_the_last_good_frame()
    {
        using var disk = SmallDisk.TryMount(160 * 1024);
        Skip.If(disk is null, "mounting a small file system needs root");
        using (var store = KeyValueStore.OpenSqlite(disk.Path))
        {
            store.SetInt("Money", 40);
            store.Commit();
            IOException? full = null;
            // The bound ends the loop even if no commit ever fails. Each frame adds 200 keys of 77
            // characters, about 15 KB, so the key text alone exceeds the 163,840 bytes of the disk
            // by the eleventh frame.
            for (var frame = 0; frame < 400 && full is null; frame++)
            {
                for (var i = 0; i < 200; i++)
                {
                    store.SetInt($"filler-{frame:D4}-{i:D4}-{new string('x', 60)}", i);
                }

                try
                {
                    store.Commit();
                }
                catch (IOException e)
                {
                    full = e;
                }
            }

            Assert.NotNull(full);
            Assert.Contains("disk is full", full.Message);
            Assert.DoesNotContain('\n', full.Message);
            // Disposing a store writes pending values, as other tests here rely on, and the disk
            // is still full, so Abandon has to come before the using block ends.
            store.Abandon();
        }

        disk.Free();
        // Declared after disk and therefore disposed before it, so the save is closed when the
        // file system is unmounted.
        using var reopened = KeyValueStore.OpenSqlite(disk.Path);
        Assert.Null(((SqliteBackend)reopened.Backend).RecoveryMessage);
        Assert.Equal(40, reopened.GetInt("Money"));
    }

    /// <summary>
    /// The first string selects the setup in the switch below, the second is the text the refusal
    /// must contain. A label without its own case falls into the default branch, which puts a
    /// folder where the save belongs.
    /// </summary>
    public static TheoryData<string, string> FolderProblems => new()
    {
        { "data folder is a file", "is a file, not a folder" },
        { "lock file is a folder", "is a folder" },
        { "save is a folder", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(FolderProblems))]
    public void A_folder_the_save_cannot_use_is_refused_with_what_is_wrong(string what, string said)
    {
        var folder = _folder.Path;
        switch (what)
        {
            case "data folder is a file":
                folder = Path.Combine(_folder.Path, "data");
                File.WriteAllText(folder, "x");
                break;
            case "lock file is a folder":
                Directory.CreateDirectory(Path.Combine(folder, "save.lock"));
                break;
            default:
                Directory.CreateDirectory(_folder.SaveFile);
                break;
        }

        // ThrowsAny also lets derived types through, so the next line has to rule out the "already
        // running" exception separately.
        var refused = Assert.ThrowsAny<IOException>(() => SqliteBackend.Open(folder));
        Assert.IsNotType<SaveLockedException>(refused);
        Assert.Contains(said, refused.Message);
        Assert.DoesNotContain("already exists", refused.Message);
        Assert.DoesNotContain("denied", refused.Message);
    }

    [Fact]
    public void A_blob_is_reported_as_a_blob_and_not_as_a_type_name()
    {
        // Opening and closing at once leaves a valid save with its kv table, which the raw INSERT
        // below needs.
        using (KeyValueStore.OpenSqlite(_folder.Path))
        {
        }

        using (var raw = new SqliteConnection($"Data Source={_folder.SaveFile};Pooling=False"))
        {
            raw.Open();
            Exec(raw, "INSERT INTO kv VALUES ('Money', x'0102FF');");
        }

        using var store = KeyValueStore.OpenSqlite(_folder.Path);
        Assert.Equal(0, store.GetInt("Money"));
        var warning = Assert.Single(_warnings);
        Assert.DoesNotContain("System.", warning);
        Assert.Contains("3 bytes", warning);
    }

    /// <summary>
    /// Joins the main file and its WAL, because committed pages may still be only in the WAL. For a
    /// file set aside this finds the WAL only if it was renamed with the same suffix.
    /// </summary>
    private static byte[] Snapshot(string file)
    {
        var parts = new List<byte>(File.ReadAllBytes(file));
        if (File.Exists(file + "-wal"))
        {
            parts.AddRange(File.ReadAllBytes(file + "-wal"));
        }

        return parts.ToArray();
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
