/*
 * Turns a recorded event trace into a table of allocation sites. One pass over the events learns
 * type names by id, opens a list of allocations for a thread at StepBegin, fills it from the
 * allocation events on that thread, and at StepEnd folds it into sites keyed by type and stack.
 * When a filter text is given, allocations on threads with no open step are also kept if their
 * stack contains it. The sites are sorted and printed once the whole trace is read.
 */
using System.Globalization;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Bench;

/// <summary>
/// Reads an event trace of the games mode recorded with the runtime's per-object allocation events on (see the
/// README) and lists what the measured frames allocated: each distinct call stack once, with how many frames it
/// allocated in, its bytes, the type and the frames' numbers, most frequent first. The allocations outside a
/// measured step (the autopilot's look, the probe's bookkeeping) are left out.
/// </summary>
public static class AllocationStacks
{
    /// <summary>
    /// Counts the names kept, not the frames walked: skipped frames don't use it up.
    /// </summary>
    private const int StackDepth = 14;

    public static void Run(string path, string? within = null)
    {
        var etlx = TraceLog.CreateFromEventPipeDataFile(path);
        using var log = new TraceLog(etlx);
        // Allocation events carry only a type id; the names come in separate bulk events. An id
        // whose name has not been read yet is shown in hex.
        var types = new Dictionary<ulong, string>();
        // Keyed by thread, so an allocation on another thread during a step is not charged to that
        // step.
        var inFrame = new Dictionary<int, (long Frame, List<(string Type, long Bytes, string Stack)> Allocations)>();
        var sites = new Dictionary<string, Site>(StringComparer.Ordinal);
        long frames = 0;
        long framesAllocating = 0;
        foreach (var e in log.Events)
        {
            switch (e)
            {
                case GCBulkTypeTraceData bulk:
                    for (var i = 0; i < bulk.Count; i++)
                    {
                        var v = bulk.Values(i);
                        types[v.TypeID] = v.TypeName;
                    }

                    break;
                // Has to stand before the filtered case below: that one takes any allocation when
                // a filter is given, and would swallow those belonging to an open step.
                case GCSampledObjectAllocationTraceData a when inFrame.TryGetValue(e.ThreadID, out var open):
                    open.Allocations.Add((types.GetValueOrDefault(a.TypeID, $"type {a.TypeID:X}"), a.TotalSizeForTypeSample, StackOf(e.CallStack())));
                    break;
                case GCSampledObjectAllocationTraceData a when within is not null:
                    // A trace without frame marks (a test run): every allocation whose stack passes through the named code.
                    var whole = StackOf(e.CallStack());
                    if (whole.Contains(within, StringComparison.Ordinal))
                    {
                        // The type is left empty here, so different types allocated from the same
                        // stack share one site.
                        var key = "\n" + whole;
                        if (!sites.TryGetValue(key, out var site))
                        {
                            site = new Site(string.Empty, whole);
                            sites[key] = site;
                        }

                        site.Add(sites.Count, a.TotalSizeForTypeSample);
                    }

                    break;
                default:
                    if (e.ProviderName != "TinyPizzeria-Probe")
                    {
                        break;
                    }

                    if (e.EventName.StartsWith("StepBegin", StringComparison.Ordinal))
                    {
                        // A second begin on the same thread replaces the open step and drops what
                        // it had gathered.
                        inFrame[e.ThreadID] = ((long)e.PayloadByName("frame"), new List<(string, long, string)>());
                    }
                    else if (e.EventName.StartsWith("StepEnd", StringComparison.Ordinal) && inFrame.Remove(e.ThreadID, out var done))
                    {
                        frames++;
                        // The bytes measured by the sender decide. Warm-up steps are sent with 0,
                        // so the allocations gathered for them are dropped here.
                        if ((long)e.PayloadByName("bytes") <= 0)
                        {
                            break;
                        }

                        framesAllocating++;
                        foreach (var (type, bytes, stack) in done.Allocations)
                        {
                            var key = type + "\n" + stack;
                            if (!sites.TryGetValue(key, out var site))
                            {
                                site = new Site(type, stack);
                                sites[key] = site;
                            }

                            site.Add(done.Frame, bytes);
                        }
                    }

                    break;
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {frames} measured frames, {framesAllocating} allocated; {sites.Count} places:"));
        var rows = new List<Site>(sites.Values);
        // Comparing y with x puts the largest first; sites with equal frame counts are ordered by
        // bytes.
        rows.Sort((x, y) => y.Frames.Count != x.Frames.Count ? y.Frames.Count.CompareTo(x.Frames.Count) : y.Bytes.CompareTo(x.Bytes));
        foreach (var site in rows)
        {
            Console.WriteLine(site);
        }
    }

    // The game's and engine's frames of a stack, innermost first, and the runtime's just above the allocation.
    private static string StackOf(TraceCallStack? stack)
    {
        var names = new List<string>();
        for (var s = stack; s is not null && names.Count < StackDepth; s = s.Caller)
        {
            var name = s.CodeAddress.FullMethodName;
            // Frames without a name and the bench's own say nothing about the source, and leaving
            // them out lets the same game path give the same key.
            if (string.IsNullOrEmpty(name) || name.StartsWith("Bench.", StringComparison.Ordinal))
            {
                continue;
            }

            names.Add(name);
        }

        return string.Join("\n      <- ", names);
    }

    private sealed class Site(string type, string stack)
    {
        public List<long> Frames { get; } = new();

        public long Bytes { get; private set; }

        public void Add(long frame, long bytes)
        {
            Bytes += bytes;
            // A step's allocations are added together, so looking at the last entry is enough to
            // avoid duplicates: three allocations of 24 B in frame 120 give one entry and 72 B.
            if (Frames.Count == 0 || Frames[^1] != frame)
            {
                Frames.Add(frame);
            }
        }

        public override string ToString()
        {
            var shown = Frames.Count <= 8 ? string.Join(", ", Frames) : string.Join(", ", Frames.GetRange(0, 8)) + ", ...";
            return string.Create(CultureInfo.InvariantCulture, $"  {Frames.Count} frames, {Bytes} B, {type} (frames {shown})\n      {stack}");
        }
    }
}
