/*
 * Times the same batch of integer writes through the key-value store and through a hand-written
 * SQLite baseline, then prints both medians and their ratio. Run takes one batch size at a time:
 * it opens both databases under a new temp folder, commits to the store and then to the baseline
 * in each iteration, and deletes the folder at the end. Raw keeps one connection and one prepared
 * upsert that its commits reuse, so it has to be disposed before the folder goes.
 */
using System.Diagnostics;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Bench.Storage;

/// <summary>
/// A frame's save commit through the store against raw SQLite doing the same writes (the same pragmas, table and
/// prepared upsert in one transaction), for 10 to 500 changed keys a frame: many stacks changing at once. Rounds
/// alternate between the two so a busy disk or machine weighs on both alike. No window needed.
/// </summary>
public static class CommitTable
{
    /// <summary>
    /// Ten rounds of frames / 10 iterations are kept, so frames must be at least 10 for there to be
    /// a median. With 200, each round has 20 iterations: 240 run and 200 are kept.
    /// </summary>
    public static void Run(int frames)
    {
        Console.WriteLine($"Save commit of one frame, store against raw SQLite (median of {frames} frames, us):");
        Console.WriteLine("  keys a frame      store       raw     ratio");
        foreach (var n in new[] { 10, 100, 500 })
        {
            var keys = new string[n];
            for (var i = 0; i < n; i++)
            {
                // Quotient and remainder together keep the keys distinct, five to a station: i = 7
                // gives station 1 with enum value 3.
                keys[i] = $"Station{i / 5}{(StackObjectType)(1 + (i % 5))}ContainerCount";
            }

            var root = Path.Combine(Path.GetTempPath(), "tinypizzeria-commit-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var store = KeyValueStore.OpenSqlite(Path.Combine(root, "store"));
                using var raw = new Raw(Path.Combine(root, "raw"));
                var storeTimes = new List<double>();
                var rawTimes = new List<double>();
                var sw = new Stopwatch();
                var value = 0;
                for (var round = 0; round < 10 + 2; round++)
                {
                    for (var f = 0; f < frames / 10; f++)
                    {
                        // A new value each iteration means no write repeats what is already
                        // stored.
                        value++;
                        sw.Restart();
                        foreach (var key in keys)
                        {
                            store.SetInt(key, value);
                        }

                        store.Commit();
                        var t = sw.Elapsed.TotalMicroseconds;
                        sw.Restart();
                        raw.Commit(keys, value);
                        var r = sw.Elapsed.TotalMicroseconds;

                        // The first two rounds warm up.
                        if (round >= 2)
                        {
                            storeTimes.Add(t);
                            rawTimes.Add(r);
                        }
                    }
                }

                storeTimes.Sort();
                rawTimes.Sort();
                var s = storeTimes[storeTimes.Count / 2];
                var q = rawTimes[rawTimes.Count / 2];
                Console.WriteLine($"  {n,12}   {s,8:F0}  {q,8:F0}     {s / q:F2}x");
            }
            finally
            {
                // The using declarations end with the try block, so both databases are closed
                // before their folder is deleted.
                SqliteConnection.ClearAllPools();
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private sealed class Raw : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _upsert;
        private readonly SqliteParameter _key;
        private readonly SqliteParameter _value;

        public Raw(string folder)
        {
            Directory.CreateDirectory(folder);
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "raw.db"), Pooling = false }.ToString());
            _connection.Open();
            // Exclusive locking is set before WAL is entered, so SQLite needs no shared-memory
            // index file. With synchronous NORMAL, a WAL commit does not wait for a disk sync.
            foreach (var sql in new[] { "PRAGMA locking_mode=EXCLUSIVE;", "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=NORMAL;", "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;" })
            {
                using var c = _connection.CreateCommand();
                c.CommandText = sql;
                c.ExecuteNonQuery();
            }

            _upsert = _connection.CreateCommand();
            _upsert.CommandText = "INSERT INTO kv(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            _key = _upsert.Parameters.Add("$k", SqliteType.Text);
            _value = _upsert.Parameters.Add("$v", SqliteType.Integer);
            _upsert.Prepare();
        }

        public void Commit(string[] keys, int value)
        {
            using var tx = _connection.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to run a command whose Transaction is not the
            // connection's open one, so the reused command is pointed at each new transaction. If
            // a write throws, disposing the uncommitted transaction rolls it back.
            _upsert.Transaction = tx;
            foreach (var key in keys)
            {
                _key.Value = key;
                _value.Value = value;
                _upsert.ExecuteNonQuery();
            }

            tx.Commit();
        }

        public void Dispose()
        {
            _upsert.Dispose();
            _connection.Dispose();
        }
    }
}
