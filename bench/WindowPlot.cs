/*
 * Draws benchmark CSV rows as two charts side by side in one PNG. Run picks the paths out of the
 * arguments, Read turns each file into Row records, and IsBare separates the baseline rows from
 * the console ones by name. Series then adds each group to both charts with the same colour and
 * pattern, so a group looks alike in each.
 */
using System.Globalization;
using ScottPlot;

namespace Bench;

/// <summary>
/// The window figures as a picture ("plot" mode): frame time (p99) and CPU cores against the number of devices, the
/// console beside the bare Raylib-cs loop, from the CSV files "window --csv" writes (one after --after, optionally
/// one from before the work after --before), into the PNG after --out.
/// </summary>
internal static class WindowPlot
{
    /// <summary>
    /// Fields follow the CSV's column order, 0 to 4, which Read relies on.
    /// </summary>
    private sealed record Row(string Name, int Devices, double Cores, double MeanMs, double P99Ms);

    public static void Run(string[] args)
    {
        string? before = null, after = null, output = null;
        // Stopping one short keeps args[i + 1] in range, so a flag in last place is ignored. A
        // repeated flag takes its last value.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--before") before = args[i + 1];
            if (args[i] == "--after") after = args[i + 1];
            if (args[i] == "--out") output = args[i + 1];
        }
        if (after == null || output == null)
        {
            Console.WriteLine("plot: --after CSV --out PNG [--before CSV]");
            return;
        }
        var afterRows = Read(after);
        var beforeRows = before != null ? Read(before) : new List<Row>();

        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Columns();
        var frame = multiplot.GetPlot(0);
        var cpu = multiplot.GetPlot(1);
        // These rows keep the file's order, and the scatter line joins points in that order; only
        // the bare rows are sorted by device count.
        Series(frame, cpu, afterRows.Where(r => !IsBare(r)).ToList(), "console", Colors.Blue, LinePattern.Solid);
        if (beforeRows.Count > 0)
            Series(frame, cpu, beforeRows.Where(r => !IsBare(r)).ToList(), "console before", Colors.Gray, LinePattern.Dashed);
        // The baseline comes from the after file alone; bare rows in the before file are filtered
        // out.
        var bare = afterRows.Where(IsBare).OrderBy(r => r.Devices).ToList();
        Series(frame, cpu, bare, "bare Raylib-cs loop (idle at 0, 255 tiles at 255)", Colors.OrangeRed, LinePattern.Dotted);
        frame.Title("Frame time, 99th percentile");
        frame.YLabel("ms per frame");
        cpu.Title("CPU of the process (GL threads included)");
        cpu.YLabel("cores");
        foreach (var p in new[] { frame, cpu })
        {
            p.XLabel("devices (64: with one MEDIUM full screen)");
            p.ShowLegend(Alignment.UpperLeft);
            p.Axes.SetLimitsY(0, double.NaN);
            p.Axes.Margins(bottom: 0);
        }
        multiplot.SavePng(output, 1400, 560);
        Console.WriteLine($"plot written to {output}");
    }

    private static bool IsBare(Row r) => r.Name.StartsWith("bare", StringComparison.Ordinal);

    private static void Series(Plot frame, Plot cpu, List<Row> rows, string label, Color color, LinePattern pattern)
    {
        // An empty group adds no line and no legend entry.
        if (rows.Count == 0) return;
        double[] xs = rows.Select(r => (double)r.Devices).ToArray();
        var f = frame.Add.Scatter(xs, rows.Select(r => r.P99Ms).ToArray(), color);
        var c = cpu.Add.Scatter(xs, rows.Select(r => r.Cores).ToArray(), color);
        foreach (var s in new[] { f, c })
        {
            s.LegendText = label;
            s.LinePattern = pattern;
            s.LineWidth = 2;
            s.MarkerSize = 8;
        }
    }

    private static List<Row> Read(string path)
    {
        var rows = new List<Row>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            // Splits at every comma without regard to quotes, so a name must not contain one.
            var w = line.Split(',');
            if (w.Length < 5) continue;
            double D(int i) => double.Parse(w[i], CultureInfo.InvariantCulture);
            // Without a CPU figure the whole row goes: "console,64,NaN,8.1,9.4" adds no frame time
            // point either.
            if (double.IsNaN(D(2))) continue;
            rows.Add(new Row(w[0], int.Parse(w[1], CultureInfo.InvariantCulture), D(2), D(3), D(4)));
        }
        return rows;
    }
}
