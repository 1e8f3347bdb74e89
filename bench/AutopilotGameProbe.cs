/*
 * Plays one game per seed and reports what its steps allocate. PlayOne sets up a temporary save,
 * steps the world at a fixed 60 frames a second and compares the game's state before and after
 * each step to name what happened in it. The bytes go to a Phase, one for the game and one for the
 * time after it is finished, which keeps a KindTally per kind of event. With tracing on, a
 * SourceProbe is called back by the world during the step, and its own allocations are subtracted.
 * Static engine state is shared between games, so they run one after another and each cleans up
 * behind itself.
 */
using System.Globalization;
using Engine.Analytics;
using Engine.Storage;
using Game.Desktop;

namespace Bench;

/// <summary>
/// Whole seeded games played by the autopilot without a window, on a real save in a folder under /tmp, counting the
/// bytes each frame's step allocates (the autopilot's own look before the frame is not counted). After a warm-up
/// every frame that allocates is put under what happened in it: an unlock, its close-up, an upgrade bought, a worker
/// hired, a customer come or gone, a sale, or nothing of these; each with the bytes of the first such frame apart
/// from the later ones, since a path's first run may allocate once (a text first shown) while one that allocates each
/// time it runs is a fault. PROBE_TRACE=1 names the source of each allocating part of a frame (the behaviour and its
/// callback, the system, the coroutine's owner) and lists them by how often they allocated.
/// </summary>
public static class AutopilotGameProbe
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Game time, not wall time: at 60 frames a second, about the first 600 steps are left out of
    /// the tallies.
    /// </summary>
    private const float WarmSeconds = 10f;
    private const float GameTimeLimit = 60f * 60f;

    /// <summary>
    /// Both the order of the printed rows and the keys of every tally. A kind passed to Add in
    /// PlayOne but absent here would throw when the phase looks it up.
    /// </summary>
    private static readonly string[] s_kinds = ["unlock", "close-up", "purchase", "hire", "arrival", "departure", "sale", "none"];

    public static void Run(IReadOnlyList<int> seeds, float afterMinutes = 0f)
    {
        var trace = Environment.GetEnvironmentVariable("PROBE_TRACE") is not null;
        long allBytes = 0;
        long allFrames = 0;
        foreach (var seed in seeds)
        {
            var (bytes, frames) = PlayOne(seed, trace, afterMinutes * 60f);
            allBytes += bytes;
            allFrames += frames;
        }

        // The division is guarded because a run can end inside the warm-up, with no measured
        // frames; it then prints 0.00.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"All {seeds.Count} games: {allBytes} B in {allFrames} measured frames ({(double)allBytes / Math.Max(1, allFrames):F2} B a frame)."));
    }

    private static (long Bytes, long Frames) PlayOne(int seed, bool trace, float afterSeconds)
    {
        // The process id keeps runs going on at the same time apart. A seed given twice in one run
        // gets the same path, hence the deletion of what may be left there.
        var folder = Path.Combine(Path.GetTempPath(), $"pizzeria-probe-{Environment.ProcessId}-{seed}");
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        Application.isBatchMode = true;
        Application.SetPersistentDataPath(folder);
        AnalyticsService.OpenLog(Path.Combine(folder, "analytics.csv"));
        var events = new FrameEvents();
        AnalyticsService.recorded = events.Heard;
        try
        {
            using var store = KeyValueStore.OpenSqlite(folder);
            using var world = new World(store);
            world.LoadScene(new RestaurantScene());
            // Seeded after the scene is loaded, so the steps start from the same random state
            // however many numbers loading drew.
            Engine.Random.InitState(seed);
            var pilot = new Autopilot(world) { KeepsPlaying = afterSeconds > 0f };
            var probe = trace ? new SourceProbe() : null;
            world.AllocationProbe = probe;

            var game = new Phase("the game");
            var after = new Phase(string.Create(CultureInfo.InvariantCulture, $"{afterSeconds / 60f:0.#} min after the last unlock, the autopilot playing on"));
            var kindsThisFrame = new List<string>();
            // Minus one means not read yet; the pool is counted once, after the first step.
            var poolAtStart = -1;
            // Taken before the first step, so nodes already open in a fresh game don't count as an
            // unlock.
            var unlocked = Unlocked();
            var closeUp = false;
            var finishedAt = -1f;
            var outcome = "out of time";
            // Bounded by game time, so a pilot that neither finishes nor reports being stuck still
            // ends, with the outcome left at "out of time".
            for (var frame = 0; Time.time < GameTimeLimit; frame++)
            {
                if (pilot.StuckReason is { } why)
                {
                    outcome = $"stuck: {why}";
                    break;
                }

                // Set once only, since Finished may stay true for all the frames played on
                // afterwards.
                if (pilot.Finished && finishedAt < 0f)
                {
                    finishedAt = Time.time;
                    outcome = $"finished at {Clock(finishedAt)}";
                }

                // With no time asked for afterwards this holds in the same pass that notices the
                // finish, so the second phase stays empty and is not printed.
                if (finishedAt >= 0f && Time.time >= finishedAt + afterSeconds)
                {
                    break;
                }

                // Has to come before the byte count is read, or the pilot's own work would be
                // charged to the game.
                pilot.BeforeFrame();

                var customers = CustomerManager.Instance;
                // Remembered from before the step; what happened is worked out below by comparing
                // these with the state after it.
                var (count, last, hired, levels) = (customers.Customers.Count, customers.LastGenerateTime, WorkerManager.Instance.Workers.Count, Levels());
                events.Clear();
                probe?.BeginFrame();
                // The number the coming step will have, matching the one sent at its end. Both
                // events are sent outside the two byte readings, so sending them costs the frame
                // nothing.
                ProbeEvents.Log.StepBegin(Time.frameCount + 1);
                var before = GC.GetAllocatedBytesForCurrentThread();
                world.Step(Frame);
                // Counts this thread only. What the source probe allocated while naming sources
                // falls between the two readings too, so it is taken off: 500 B read with 380 B of
                // overhead leaves 120 B for the game.
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before - (probe?.Overhead ?? 0);
                // Warm-up steps are reported as 0 bytes, which makes the trace reader drop their
                // allocations.
                ProbeEvents.Log.StepEnd(Time.frameCount, Time.time < WarmSeconds ? 0 : bytes, 0);

                // What happened in the frame, read after it (outside the measured bytes).
                kindsThisFrame.Clear();
                var nowUnlocked = Unlocked();
                var nowCloseUp = CameraManager.Instance.IsPlaying;
                Add(kindsThisFrame, "unlock", nowUnlocked != unlocked || events.Unlocks > 0);
                // Only the frame in which the camera starts playing counts, not the ones during
                // which it goes on.
                Add(kindsThisFrame, "close-up", nowCloseUp && !closeUp);
                Add(kindsThisFrame, "purchase", Levels() != levels || events.Purchases > 0);
                Add(kindsThisFrame, "hire", WorkerManager.Instance.Workers.Count > hired);
                // Goes by the time of the last arrival rather than the number of customers, which
                // stays the same when one comes and another leaves in one step.
                Add(kindsThisFrame, "arrival", customers.LastGenerateTime != last);
                Add(kindsThisFrame, "departure", customers.Customers.Count < count);
                Add(kindsThisFrame, "sale", events.Sales > 0);
                // Must be the last of these calls, since it looks at whether the others added
                // anything.
                Add(kindsThisFrame, "none", kindsThisFrame.Count == 0);
                unlocked = nowUnlocked;
                closeUp = nowCloseUp;
                var phase = finishedAt >= 0f ? after : game;
                // Done before the warm-up check, so the peaks include the warm-up although the
                // bytes don't.
                CountInUse(phase.Peaks);

                if (poolAtStart < 0)
                {
                    poolAtStart = StackObjectsManager.Instance.Pool.Count;
                }

                if (Time.time < WarmSeconds)
                {
                    continue;
                }

                // A frame with several kinds is put under each of them but counted once in the
                // phase's total, so the rows can add up to more than the total.
                phase.Add(kindsThisFrame, bytes);
                if (bytes > 0 && trace)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Clock(Time.time)} frame {Time.frameCount}: {bytes} B ({string.Join(", ", kindsThisFrame)}) {probe!.FrameSources()}"));
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Seed {seed}: {outcome}; pool {poolAtStart} items after the first step, {StackObjectsManager.Instance.Pool.Count} at the end"));
            game.Print();
            if (after.Frames > 0)
            {
                after.Print();
            }

            if (probe is not null)
            {
                Console.WriteLine("  sources, by how many frames they allocated in (frames, bytes, first and last game time):");
                probe.Report(Console.Out);
            }

            var total = game.Total + after.Total;
            var measuredFrames = game.Frames + after.Frames;
            world.AllocationProbe = null;
            return (total, measuredFrames);
        }
        finally
        {
            // By now the world and the store are disposed, as their using declarations end with
            // the try block. The log is closed before its folder is deleted, and the handler is
            // taken off so that the next game's events don't reach this one's counters.
            AnalyticsService.recorded = null;
            AnalyticsService.CloseLog();
            Application.isBatchMode = false;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }

    private static void Add(List<string> kinds, string kind, bool happened)
    {
        if (happened)
        {
            kinds.Add(kind);
        }
    }

    // Items of each kind in the world now (stacks, shelves, counters, hands, the floor).
    private static void CountInUse(int[] peaks)
    {
        // On the stack, since this runs after every step and would otherwise make an array each
        // time.
        Span<int> now = stackalloc int[peaks.Length];
        foreach (var item in StackObjectsManager.Instance.Pool)
        {
            if (item.gameObject.activeInHierarchy)
            {
                // The type's numeric value is the index, which is why Peaks is sized by the
                // highest value.
                now[(int)item.type]++;
            }
        }

        for (var i = 0; i < peaks.Length; i++)
        {
            peaks[i] = Math.Max(peaks[i], now[i]);
        }
    }

    private static int Unlocked()
    {
        var n = 0;
        foreach (var node in UnlockManager.Instance.Nodes)
        {
            // Each node adds 0, 1 or 2, so both steps of its progress change the sum: a node
            // unlocked and later completed takes it from 0 to 1 to 2.
            n += (node.IsUnlocked ? 1 : 0) + (node.IsCompleted ? 1 : 0);
        }

        return n;
    }

    /// <summary>
    /// The sum of all upgrade levels, so a change in any one of them shows as a purchase. Listing
    /// the enum's values may allocate, so this is called outside the measured step.
    /// </summary>
    private static int Levels()
    {
        var n = 0;
        foreach (var kind in Enum.GetValues<UpgradeType>())
        {
            n += UpgradeManager.Instance.GetUpgradeData(kind).Level;
        }

        return n;
    }

    /// <summary>
    /// For example, 75.5 seconds become 01:15.50.
    /// </summary>
    private static string Clock(float seconds) => TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss\.ff", CultureInfo.InvariantCulture);

    // The analytics a frame recorded; the handler only counts, so it allocates nothing in the measured step.
    private sealed class FrameEvents
    {
        /// <summary>
        /// Cleared before each step and read after it, so they hold the events of one step only.
        /// </summary>
        public int Unlocks;
        public int Purchases;
        public int Sales;

        public void Clear() => Unlocks = Purchases = Sales = 0;

        public void Heard(AnalyticsEvent e)
        {
            switch (e.name)
            {
                case "unlock":
                    Unlocks++;
                    break;
                case "purchase":
                    Purchases++;
                    break;
                case "sale":
                    Sales++;
                    break;
            }
        }
    }

    // The frames of one part of a run: their bytes by what happened, and the most items in use at once.
    private sealed class Phase(string name)
    {
        private readonly Dictionary<string, KindTally> _tally = NewTally();

        /// <summary>
        /// Enum.GetValues returns the values in ascending order, so the last is the highest: a
        /// highest value of 7 gives 8 slots, and gaps between values only leave slots at zero.
        /// </summary>
        public int[] Peaks { get; } = new int[(int)Enum.GetValues<StackObjectType>()[^1] + 1];

        public long Total { get; private set; }

        public long Frames { get; private set; }

        public void Add(List<string> kinds, long bytes)
        {
            Frames++;
            Total += bytes;
            foreach (var kind in kinds)
            {
                // All kinds of a frame get its full bytes, as nothing here can tell which of them
                // allocated.
                _tally[kind].Add(bytes, Time.time);
            }
        }

        public void Print()
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {Frames} frames measured after {WarmSeconds} s: {Total} B ({(double)Total / Math.Max(1, Frames):F2} B a frame)"));
            Console.WriteLine("    what happened   frames   allocated   first such frame   later frames that allocated");
            foreach (var kind in s_kinds)
            {
                Console.WriteLine($"    {kind,-14} {_tally[kind]}");
            }

            var most = new List<string>();
            foreach (var kind in Enum.GetValues<StackObjectType>())
            {
                if (Peaks[(int)kind] > 0)
                {
                    most.Add(string.Create(CultureInfo.InvariantCulture, $"{kind} {Peaks[(int)kind]} (made ready {StackObjectsManager.Instance.inUseAtMost.GetValueOrDefault(kind)})"));
                }
            }

            Console.WriteLine($"    items in use at once at most: {string.Join(", ", most)}");
        }

        private static Dictionary<string, KindTally> NewTally()
        {
            var tally = new Dictionary<string, KindTally>();
            foreach (var kind in s_kinds)
            {
                tally[kind] = new KindTally();
            }

            return tally;
        }
    }

    private sealed class KindTally
    {
        private int _frames;
        /// <summary>
        /// Minus one until the first frame of this kind is seen, as 0 is a valid result for it.
        /// </summary>
        private long _firstBytes = -1;
        private readonly List<(long Bytes, float At)> _later = new();

        /// <summary>
        /// The first frame is kept apart even if it allocated nothing; later ones are listed only
        /// if they did. Frames of 0, 48, 0 and 32 B give 4 frames, 2 allocated, first 0 B, and 48
        /// and 32 as later ones.
        /// </summary>
        public void Add(long bytes, float at)
        {
            _frames++;
            if (_firstBytes < 0)
            {
                _firstBytes = bytes;
                return;
            }

            if (bytes > 0)
            {
                _later.Add((bytes, at));
            }
        }

        public override string ToString()
        {
            if (_frames == 0)
            {
                return "     0";
            }

            var allocated = _later.Count + (_firstBytes > 0 ? 1 : 0);
            var later = "none";
            if (_later.Count > 0)
            {
                // Sorts a copy, because the list itself must stay in time order for its first
                // entry to give the time of the first later allocation.
                var sorted = _later.ConvertAll(l => l.Bytes);
                sorted.Sort();
                long sum = 0;
                foreach (var b in sorted)
                {
                    sum += b;
                }

                // With an even count the median is the upper of the two middle values: 16, 32, 48
                // and 64 give 48.
                later = string.Create(CultureInfo.InvariantCulture, $"{_later.Count}: median {sorted[sorted.Count / 2]} B, most {sorted[^1]} B, total {sum} B, first at {Clock(_later[0].At)}");
            }

            return string.Create(CultureInfo.InvariantCulture, $"{_frames,6}   {allocated,9}   {_firstBytes,14} B   {later}");
        }
    }

    // Names what allocated: the probe's own bytes are kept apart so that the frame's total stays the game's.
    private sealed class SourceProbe : IAllocationProbe
    {
        private readonly Dictionary<string, SourceTally> _sources = new();
        private readonly List<string> _frame = new();

        public long Overhead { get; private set; }

        /// <summary>
        /// Has to run before the frame's first byte reading, so that neither the overhead nor the
        /// sources of the last frame carry over.
        /// </summary>
        public void BeginFrame()
        {
            Overhead = 0;
            _frame.Clear();
        }

        public void Allocated(object source, string phase, long bytes)
        {
            // Read first, so that the strings, tallies and list growth below all land in Overhead.
            var at = GC.GetAllocatedBytesForCurrentThread();
            if (Time.time < WarmSeconds)
            {
                // Leaves before anything is allocated, so no overhead needs adding for the
                // warm-up.
                return;
            }

            // The object's name is part of the key, so two objects with the same behaviour get
            // separate rows unless they share a name. A string source is used as it is, without
            // the phase.
            var name = source switch
            {
                Behaviour b => $"{phase} {b.GetType().Name} on '{b.gameObject.name}'",
                string s => s,
                _ => $"{phase} {source.GetType().Name}",
            };
            if (!_sources.TryGetValue(name, out var tally))
            {
                tally = new SourceTally { First = Time.time };
                _sources[name] = tally;
            }

            tally.Frames++;
            tally.Bytes += bytes;
            tally.Last = Time.time;
            _frame.Add($"{name} {bytes} B");
            // Added up, as several sources may report within one step.
            Overhead += GC.GetAllocatedBytesForCurrentThread() - at;
        }

        public string FrameSources() => _frame.Count == 0 ? "" : "<- " + string.Join("; ", _frame);

        public void Report(TextWriter output)
        {
            var rows = new List<KeyValuePair<string, SourceTally>>(_sources);
            // Most frequent first, and by bytes where the counts are equal.
            rows.Sort((a, b) => b.Value.Frames != a.Value.Frames ? b.Value.Frames.CompareTo(a.Value.Frames) : b.Value.Bytes.CompareTo(a.Value.Bytes));
            foreach (var (name, t) in rows)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {t.Frames,6} {t.Bytes,10} B  {Clock(t.First)}-{Clock(t.Last)}  {name}"));
            }
        }
    }

    /// <summary>
    /// A class rather than a struct, so that the entry fetched from the dictionary can be changed
    /// in place.
    /// </summary>
    private sealed class SourceTally
    {
        public int Frames;
        public long Bytes;
        public float First;
        public float Last;
    }
}
