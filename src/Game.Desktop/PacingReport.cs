using System.Globalization;
using System.Text;

namespace Game.Desktop;

/// <summary>Writes what an autopilot run saw: a table of the unlocks and a plot of money over game time.</summary>
public static class PacingReport
{
    /// <summary>Writes "pacing.csv" and "pacing.png" into a folder; returns the two paths.</summary>
    public static (string Table, string Plot) Write(Autopilot pilot, string folder)
    {
        Directory.CreateDirectory(folder);
        var table = Path.Combine(folder, "pacing.csv");
        var plot = Path.Combine(folder, "pacing.png");
        File.WriteAllText(table, Table(pilot.Pacing));
        Plot(pilot, plot);
        return (table, plot);
    }

    /// <summary>The unlocks as CSV: node, game seconds, minutes, seconds since the previous unlock, money at hand.</summary>
    public static string Table(IReadOnlyList<PacingEntry> pacing)
    {
        var text = new StringBuilder("node,game_seconds,game_minutes,wait_seconds,money\n");
        var previous = 0f;
        foreach (var e in pacing)
        {
            text.Append(CultureInfo.InvariantCulture, $"{e.NodeId},{e.GameTime:0.0},{e.GameTime / 60f:0.00},{e.GameTime - previous:0.0},{e.Money}\n");
            previous = e.GameTime;
        }

        return text.ToString();
    }

    private static void Plot(Autopilot pilot, string path)
    {
        var plot = new ScottPlot.Plot();
        var samples = pilot.MoneyOverTime;
        var xs = new double[samples.Count];
        var ys = new double[samples.Count];
        for (var i = 0; i < samples.Count; i++)
        {
            xs[i] = samples[i].X / 60.0;
            ys[i] = samples[i].Y;
        }

        var money = plot.Add.ScatterLine(xs, ys);
        money.LegendText = "money at hand";
        // Nodes that open together (a station and the next box) share one line, named after the first; the names
        // stand over the plot, clear of the time axis.
        var lastLine = float.MinValue;
        foreach (var e in pilot.Pacing)
        {
            if (e.GameTime - lastLine < 1f)
            {
                continue;
            }

            lastLine = e.GameTime;
            var line = plot.Add.VerticalLine(e.GameTime / 60.0);
            line.LineWidth = 1;
            line.LinePattern = ScottPlot.LinePattern.Dotted;
            line.Color = ScottPlot.Colors.Gray;
            line.Text = e.NodeId;
            line.LabelFontSize = 9;
            line.LabelOppositeAxis = true;
        }

        // The node names stand along the top, where a title would be.
        plot.XLabel("game time (minutes); a dotted line for each unlock");
        plot.YLabel("money");
        plot.SavePng(path, 1400, 800);
    }
}
