using System.Globalization;

namespace Crash.Tests;

/// <summary>
/// The game's own record of events (analytics.csv beside the save), read as the witness of what was sold and
/// bought. Each line is written (and flushed) when it happens, before its frame is saved, so after a kill the
/// lines of the last frame may be ahead of the save.
/// </summary>
public sealed class AnalyticsLog
{
    private AnalyticsLog()
    {
    }

    /// <summary>Sales and purchases, in order; each with the run it belongs to and its game time.</summary>
    public List<Entry> Entries { get; } = new();

    /// <summary>The number of runs (a "start" line begins one).</summary>
    public int Runs { get; private set; }

    /// <summary>Reads the file; a missing file has no entries.</summary>
    public static AnalyticsLog Read(string file)
    {
        var log = new AnalyticsLog();
        if (!File.Exists(file))
        {
            return log;
        }

        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            // utc,game_time,event,subject,value; a line cut by the kill has fewer fields and is ignored.
            var f = line.Split(',');
            if (f.Length != 5 || !float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var time)
                || !int.TryParse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                continue;
            }

            if (f[2] == "start")
            {
                log.Runs++;
            }

            log.Entries.Add(new Entry(log.Runs, time, f[2], f[3], value));
        }

        return log;
    }

    /// <summary>One line: its run, game time, event, subject and value.</summary>
    public readonly record struct Entry(int Run, float Time, string Name, string Subject, int Value);
}
