/*
 * Plays a range of levels with a bot and turns the outcomes into a CSV table, charts and a text
 * summary. Command parses the options and hands them to Run, which reads all level documents
 * first, plays the games in parallel, then condenses each level's outcomes into one
 * LevelReportRow. Csv, Summary and ReportCharts.Write work from that same list, which is in
 * ascending level order without gaps. Csv and Summary only build strings; Run does the writing and
 * picks the exit code.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools.Levels;

/// <summary>One level's line of the difficulty report.</summary>
public sealed record LevelReportRow(int Level, LevelData Document, DifficultyResult Result)
{
    /// <summary>
    /// NaN marks a level without a target, so averages and charts filter it out first and the CSV
    /// leaves the field empty.
    /// </summary>
    public double Target => Curve.TargetWin(Level);

    /// <summary>Obstacle and goal ids on any map of the level (walls, belts and other structure included).</summary>
    public SortedSet<int> Kinds
    {
        // Scans all maps again on each access, so keep the result in a local if it is needed
        // repeatedly. The set is sorted, which gives the CSV its ascending ids.
        get
        {
            var kinds = new SortedSet<int>();
            foreach (var map in Document.mapData)
            foreach (var row in map.cells)
            foreach (var c in row)
            {
                // The length test must come first, because a short record has no c[5] to read.
                // MapGrid.Cells sets c[5] to 1 for active cells and leaves it 0 for holes.
                if (c.Length < Define.CELL_RECORD_LENGTH || c[5] == 0) continue;
                // These four slots hold the ids of the piece obstacle, base, mid and tile layers,
                // in the order MapGrid.Cells writes them. The 100 threshold also drops the empty
                // markers -1 and 0.
                foreach (var id in new[] { c[1], c[6], c[8], c[11] })
                    if (id >= 100) kinds.Add(id);
            }
            return kinds;
        }
    }
}

/// <summary>
/// level-report: plays every level of a range with a bot and writes the difficulty report: a table (CSV)
/// and charts of the win rate and moves used against the target curve, and of the obstacle kinds over
/// the levels.
/// </summary>
public static class LevelReportCommand
{
    /// <summary>level-report --levels A-B --games N --out DIR [--seed S] [--bot B] [--jobs J]</summary>
    public static Command Command()
    {
        var levels = Cli.Parsed<(int from, int to)>("--levels", "levels to report, a range like 1-1000", PlayCommand.TryParseRange, "a range like 1-1000", default, required: true, helpName: "A-B");
        var games = Cli.Int("--games", "games per level", 20, min: 1, max: 10_000);
        var seed = Cli.Int("--seed", "seed of each level's first game; later games count up", 1);
        var bot = PlayCommand.BotOption(BotKind.Lookahead);
        var jobs = Cli.Int("--jobs", "games played at once", Environment.ProcessorCount, min: 1, max: 1024);
        var outDir = Cli.Text("--out", "folder for the table and the charts", required: true);
        var c = new Command("level-report", "Plays levels with a bot and writes the difficulty report (CSV and PNG charts)") { levels, games, seed, bot, jobs, outDir };
        // The value Run returns becomes the exit code of the command.
        c.SetAction(r => Run(r.GetValue(levels), r.GetValue(games), r.GetValue(seed), r.GetValue(bot), r.GetValue(jobs), r.GetValue(outDir)!));
        return c;
    }

    /// <summary>
    /// Returns 1 if any game failed and 0 otherwise; losing games does not affect it. Bad input
    /// ends in a UsageException before the first game is played.
    /// </summary>
    public static int Run((int from, int to) range, int games, int seed, BotKind bot, int jobs, string outDir)
    {
        var (from, to) = range;
        // The product is taken in 64 bits: 1,000,000 levels at 10,000 games make 10,000,000,000,
        // which would overflow an int.
        if ((long)(to - from + 1) * games > PlayCommand.MaxGames)
            throw new UsageException($"--levels {from}-{to} with --games {games} is more than the {PlayCommand.MaxGames} games one run plays");
        var content = Content.Load(NullLog.Instance);
        // Filled completely before play starts and only read by the worker threads afterwards, so
        // a plain dictionary needs no lock.
        var docs = new Dictionary<int, LevelData>();
        for (int l = from; l <= to; l++)
        {
            var path = content.LevelPath(l);
            var problems = new List<string>();
            docs[l] = LevelReader.Read(Content.ReadLevel(path), $"level {l}", problems)
                      ?? throw new UsageException($"level {l} cannot be read: {problems.FirstOrDefault()}");
        }
        // Made before the games, so an unusable path stops the run at once instead of after all
        // the playing.
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot make the report folder '{outDir}': {e.Message}");
        }

        // Workers finish games of the same level at the same time, so both the map and the bag for
        // each level must accept concurrent adds.
        var outcomes = new ConcurrentDictionary<int, ConcurrentBag<GameOutcome>>();
        var sw = Stopwatch.StartNew();
        var options = new BotPlayOptions(bot);
        // Blocks until all games are done, so the code after it sees complete outcomes.
        ToolProgress.ForEach($"levels {from}-{to}, {games} games each ({Bot.Name(bot)} bot)", PlayCommand.Games(from, to, games, seed), jobs, w =>
        {
            var o = BotGame.Play(content.Catalog, docs[w.level], w.seed, options);
            outcomes.GetOrAdd(w.level, _ => new ConcurrentBag<GameOutcome>()).Add(o);
        });
        sw.Stop();

        // A bag has no dependable order, so sorting by seed makes the input to Summarize
        // independent of thread timing. The lookup outcomes[l] throws for a level without
        // outcomes, so games must be at least 1.
        var rows = Enumerable.Range(from, to - from + 1)
            .Select(l => new LevelReportRow(l, docs[l], Difficulty.Summarize(docs[l], outcomes[l].OrderBy(o => o.Seed).ToList(), bot, 0)))
            .ToList();
        File.WriteAllText(Path.Combine(outDir, "levels.csv"), Csv(rows), new UTF8Encoding(false));
        ReportCharts.Write(rows, outDir, Bot.Name(bot), games);
        var summary = Summary(rows, Bot.Name(bot), games, seed, sw.Elapsed.TotalSeconds, jobs);
        File.WriteAllText(Path.Combine(outDir, "summary.txt"), summary, new UTF8Encoding(false));
        Console.Write(summary);
        // The console lists at most 20 failing levels, but the exit code counts them all.
        var failed = rows.Where(r => r.Result.Failures > 0).ToList();
        foreach (var r in failed.Take(20)) Console.WriteLine($"FAIL level {r.Level}: {r.Result.Failures} game(s) failed, {r.Result.FirstFailure}");
        return failed.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Null and NaN both become an empty field. The invariant culture keeps the decimal point,
    /// since a decimal comma would split the CSV column.
    /// </summary>
    private static string F(double? v, string format = "0.###") => v is { } x && !double.IsNaN(x) ? x.ToString(format, CultureInfo.InvariantCulture) : "";

    public static string Csv(IReadOnlyList<LevelReportRow> rows)
    {
        var sb = new StringBuilder();
        // These names must stay in step with the order of values joined for each row below.
        sb.Append("level,hard,maps,colours,moves,target_win,win_rate,verdict,moves_used_median,moves_used_p90,stars1,stars2,stars3,most_missed,missions,obstacles,bot,games\n");
        foreach (var r in rows)
        {
            var d = r.Document;
            var res = r.Result;
            // Missions of one map are joined by "+" and maps by a space, so two maps could give
            // "410x12+400x5 421x2". No comma appears, so the field needs no quotes.
            var missions = string.Join(" ", d.mapData.Select(m => string.Join("+", m.missions.Select(x => $"{x.id}x{x.target}"))));
            sb.Append(string.Join(",", r.Level, d.isHard ? 1 : 0, d.mapCount, d.blockCount, d.moveCount, F(r.Target), F(res.WinRate), res.Verdict,
                F(res.MovesUsedMedian), F(res.MovesUsedP90), F(res.StarShares[0]), F(res.StarShares[1]), F(res.StarShares[2]),
                res.FailedOn.Count > 0 ? res.FailedOn[0].Id.ToString(CultureInfo.InvariantCulture) : "", missions, string.Join(" ", r.Kinds), res.Bot, res.Games));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Needs at least one row, in level order, because the heading takes its range from the first
    /// and last row.
    /// </summary>
    public static string Summary(IReadOnlyList<LevelReportRow> rows, string bot, int games, int seed, double seconds, int jobs)
    {
        // A single NaN would turn the whole average into NaN, so only levels with a target count
        // here.
        var made = rows.Where(r => !double.IsNaN(r.Target)).ToList();
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"level-report: levels {rows[0].Level}-{rows[^1].Level}, {games} games each from seed {seed}, {bot} bot, {seconds:0} s on {jobs} job(s)\n");
        sb.Append(CultureInfo.InvariantCulture, $"mean win rate {rows.Average(r => r.Result.WinRate):P1}");
        if (made.Count > 0)
            sb.Append(CultureInfo.InvariantCulture, $"; made levels: target {made.Average(r => r.Target):P1}, mean gap to the target {made.Average(r => Math.Abs(r.Result.WinRate - r.Target)):P1}");
        sb.Append('\n');
        var hard = rows.Where(r => r.Document.isHard).ToList();
        if (hard.Count > 0)
        {
            var byLevel = rows.ToDictionary(r => r.Level);
            // Strictly greater, so a tie with a neighbour does not count. A hard level at the edge
            // of the range is compared only with the neighbour that was played.
            int harder = hard.Count(h => Neighbours(byLevel, h.Level).All(n => n.Result.WinRate > h.Result.WinRate));
            double hardWin = hard.Average(r => r.Result.WinRate);
            var others = rows.Where(r => !r.Document.isHard).ToList();
            // Average throws on an empty list, so a range of only hard levels shows 0 for the
            // others.
            sb.Append(CultureInfo.InvariantCulture, $"hard levels: {hard.Count}, mean win rate {hardWin:P1} against {(others.Count > 0 ? others.Average(r => r.Result.WinRate) : 0):P1} for the others; " +
                                                    $"{harder} of them won less often than both neighbours\n");
        }
        // Sorting by verdict keeps the order the same between runs, whichever verdict occurs
        // first.
        sb.Append(CultureInfo.InvariantCulture, $"verdicts: {string.Join(", ", rows.GroupBy(r => r.Result.Verdict).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}"))}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Looks up by level number, not list position, and yields nothing for a level outside the
    /// report.
    /// </summary>
    private static IEnumerable<LevelReportRow> Neighbours(Dictionary<int, LevelReportRow> rows, int level)
    {
        if (rows.TryGetValue(level - 1, out var a)) yield return a;
        if (rows.TryGetValue(level + 1, out var b)) yield return b;
    }
}
