/*
 * Draws the report rows as three PNG charts: win rate against the target, moves used against moves
 * allowed, and which obstacle kinds occur on which level. Write is the entry point; it has one
 * method build each plot and saves the result into a folder that must already exist. The plots
 * share the level number as x axis and take its limits from the first and last row, so the rows
 * must be non-empty and in level order.
 */
using ScottPlot;

namespace Orrivale.Tools.Levels;

/// <summary>The difficulty report's pictures.</summary>
public static class ReportCharts
{
    /// <summary>
    /// Pixels of the saved image.
    /// </summary>
    private const int Width = 1800, Height = 640;

    /// <summary>Names of the obstacle kinds on the chart, one row each (several ids may share a row).</summary>
    private static readonly (string name, int[] ids)[] KindRows =
    {
        ("frost", new[] { 200 }), ("wall", new[] { 201 }), ("crate", new[] { 410 }), ("ice", new[] { 400 }), ("stone", new[] { 415 }),
        ("slab / scroll", new[] { 100, 101 }), ("chest", new[] { 411 }), ("sled", new[] { 405 }), ("portal", new[] { 300, 301 }),
        ("dust", new[] { 413 }), ("belt", new[] { 210, 211, 212, 213 }), ("acorn", new[] { 304, 422 }), ("caged gem", new[] { 421 }),
        ("rune", new[] { 302, 303, 420 }), ("expand", new[] { 310 }), ("slime", new[] { 416 }), ("moss", new[] { 203 }),
        ("paint", new[] { 202 }), ("rug", new[] { 320 }), ("beetle", new[] { 412 }), ("boulder", new[] { 417 }),
        ("bubble", new[] { 305, 306, 423 }),
    };

    /// <summary>
    /// Existing pictures of the same names are replaced. The kinds chart is 120 pixels taller to
    /// make room for its 22 labelled rows.
    /// </summary>
    public static void Write(IReadOnlyList<LevelReportRow> rows, string dir, string bot, int games)
    {
        WinRate(rows, bot, games).SavePng(Path.Combine(dir, "win-rate.png"), Width, Height);
        Moves(rows, bot, games).SavePng(Path.Combine(dir, "moves.png"), Width, Height);
        Kinds(rows).SavePng(Path.Combine(dir, "obstacles.png"), Width, Height + 120);
    }

    private static double[] Xs(IEnumerable<LevelReportRow> rows) => rows.Select(r => (double)r.Level).ToArray();

    /// <summary>The mean of each window of levels, to show the trend through the saw-tooth.</summary>
    private static double[] Rolling(IReadOnlyList<double> v, int window)
    {
        var result = new double[v.Count];
        for (int i = 0; i < v.Count; i++)
        {
            // The window is centred and cut off at the ends. With 21 values, index 50 averages 40
            // to 60, while index 0 has only 0 to 10, so the trend is less smooth near both ends.
            int a = Math.Max(0, i - window / 2), b = Math.Min(v.Count - 1, i + window / 2);
            // NaN values are left out of the mean. A window with nothing else yields NaN, because
            // Average would throw on an empty sequence.
            result[i] = Enumerable.Range(a, b - a + 1).Select(j => v[j]).Where(x => !double.IsNaN(x)).DefaultIfEmpty(double.NaN).Average();
        }
        return result;
    }

    /// <summary>A plot in the font every machine of ours has (the window's font as well).</summary>
    private static Plot NewPlot()
    {
        var plt = new Plot();
        plt.Font.Set("DejaVu Sans");
        return plt;
    }

    private static Plot WinRate(IReadOnlyList<LevelReportRow> rows, string bot, int games)
    {
        var plt = NewPlot();
        // Levels without a target are dropped, so the line runs straight across any gap they
        // leave.
        var made = rows.Where(r => !double.IsNaN(r.Target)).ToList();
        if (made.Count > 0)
        {
            var target = plt.Add.Scatter(Xs(made), made.Select(r => r.Target).ToArray());
            target.LegendText = "target";
            // A marker size of 0 leaves only the connecting line.
            target.MarkerSize = 0;
            target.LineWidth = 1;
            target.Color = Colors.Gray;
        }
        // Hard levels become a separate series so they get their own marker and legend entry.
        var ordinary = rows.Where(r => !r.Document.isHard).ToList();
        var hard = rows.Where(r => r.Document.isHard).ToList();
        var a = plt.Add.ScatterPoints(Xs(ordinary), ordinary.Select(r => r.Result.WinRate).ToArray());
        a.LegendText = "win rate";
        a.MarkerSize = 4;
        a.Color = Colors.SteelBlue;
        if (hard.Count > 0)
        {
            var h = plt.Add.ScatterPoints(Xs(hard), hard.Select(r => r.Result.WinRate).ToArray());
            h.LegendText = "win rate, hard level";
            h.MarkerSize = 6;
            h.MarkerShape = MarkerShape.FilledTriangleDown;
            h.Color = Colors.Crimson;
        }
        // Runs over all rows, hard levels included. The window of 21 is repeated in the legend
        // text, so change both together.
        var trend = plt.Add.Scatter(Xs(rows), Rolling(rows.Select(r => r.Result.WinRate).ToList(), 21));
        trend.LegendText = "win rate, mean of 21 levels";
        trend.MarkerSize = 0;
        trend.LineWidth = 2;
        trend.Color = Colors.DarkOrange;
        plt.Title($"Win rate per level against the target ({bot} bot, {games} games a level)");
        plt.XLabel("level");
        plt.YLabel("win rate");
        // The space above 1 keeps the marks of levels won every time from being cut off at the
        // border.
        plt.Axes.SetLimitsY(0, 1.05);
        // One level of margin on each side keeps the outermost marks off the frame, and a report
        // of a single level still gets an axis with some width.
        plt.Axes.SetLimitsX(rows[0].Level - 1, rows[^1].Level + 1);
        plt.ShowLegend(Alignment.LowerLeft);
        return plt;
    }

    private static Plot Moves(IReadOnlyList<LevelReportRow> rows, string bot, int games)
    {
        var plt = NewPlot();
        var allowed = plt.Add.Scatter(Xs(rows), rows.Select(r => (double)r.Document.moveCount).ToArray());
        allowed.LegendText = "moves allowed";
        allowed.MarkerSize = 0;
        allowed.LineWidth = 1;
        allowed.Color = Colors.Gray;
        // A level without a median has no point to draw, though its allowed moves still show in
        // the grey line.
        var won = rows.Where(r => r.Result.MovesUsedMedian != null).ToList();
        var median = plt.Add.ScatterPoints(Xs(won), won.Select(r => r.Result.MovesUsedMedian!.Value).ToArray());
        median.LegendText = "moves used in won games, median";
        median.MarkerSize = 4;
        median.Color = Colors.SteelBlue;
        // Filtered by the median alone, so this relies on the 90th percentile being set whenever
        // the median is.
        var p90 = plt.Add.ScatterPoints(Xs(won), won.Select(r => r.Result.MovesUsedP90!.Value).ToArray());
        p90.LegendText = "moves used in won games, 90th percentile";
        p90.MarkerSize = 3;
        p90.Color = Colors.DarkOrange;
        plt.Title($"Moves used against moves allowed ({bot} bot, {games} games a level)");
        plt.XLabel("level");
        plt.YLabel("moves");
        plt.Axes.SetLimitsX(rows[0].Level - 1, rows[^1].Level + 1);
        plt.ShowLegend(Alignment.UpperLeft);
        return plt;
    }

    /// <summary>
    /// Each entry of KindRows gets a horizontal line of marks, one for each level that has any of
    /// its ids.
    /// </summary>
    private static Plot Kinds(IReadOnlyList<LevelReportRow> rows)
    {
        var plt = NewPlot();
        var palette = new ScottPlot.Palettes.Category20();
        var ticks = new List<Tick>();
        for (int k = 0; k < KindRows.Length; k++)
        {
            var (name, ids) = KindRows[k];
            // One shared id is enough: a level with only id 212 still counts for "belt".
            var with = rows.Where(r => r.Kinds.Overlaps(ids)).ToList();
            // The y axis grows upwards, so counting down puts the first entry on top: with 22
            // entries "frost" lands at 22 and "bubble" at 1.
            double y = KindRows.Length - k;
            // Added before the empty check, so a kind that no level uses keeps its label and its
            // blank row.
            ticks.Add(new Tick(y, name));
            if (with.Count == 0) continue;
            // All marks of a kind share the same y, which must equal its tick position to line up
            // with the name.
            var m = plt.Add.ScatterPoints(Xs(with), Enumerable.Repeat(y, with.Count).ToArray());
            m.MarkerShape = MarkerShape.FilledSquare;
            m.MarkerSize = 3;
            m.Color = palette.GetColor(k);
        }
        // Replaces the numeric y axis labels with the kind names.
        plt.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plt.Title("Obstacle kinds over the levels (a mark on each level that has the kind)");
        plt.XLabel("level");
        plt.Axes.SetLimitsX(rows[0].Level - 1, rows[^1].Level + 1);
        // Rows sit at whole numbers from 1 to 22, so limits of 0.3 and 22.7 leave 0.7 of a row
        // free at the bottom and the top.
        plt.Axes.SetLimitsY(0.3, KindRows.Length + 0.7);
        return plt;
    }
}
