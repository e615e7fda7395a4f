using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools.Bench;

/// <summary>How the cost of a move grows with the board: greedy games on empty boards of several sizes, each
/// move an ordinary one (the mission is never met), beside the work the rules do on each board. A bigger
/// board breaks and refills more pieces a move, and its cascades run longer; what a move costs beyond that
/// is what the engine spends on the board's size itself.</summary>
public static class CellsBench
{
    /// <summary>cells-bench [--sizes 9,12,16] [--games N] [--moves N] [--runs N] [--seed S] [--colours N] [--frame S]</summary>
    public static Command Command()
    {
        var sizes = Cli.Parsed("--sizes", "board sizes (columns = rows), the first the one the others are compared with",
            TryParseSizes, "sizes from 3 to 32 like 9,12,16", new BoardSizes(new List<int> { 9, 12, 16 }), helpName: "N,N,...");
        var games = Cli.Int("--games", "games per size in a run", 50, min: 1, max: 100_000);
        var moves = Cli.Int("--moves", "moves a game", 30, min: 1, max: 1000);
        var runs = Cli.Int("--runs", "timed runs (the median is printed)", 3, min: 1, max: 100);
        var seed = Cli.Int("--seed", "seed of the first game; later games count up", 1);
        var colours = Cli.Int("--colours", "colours of pieces", 5, min: 3, max: 6);
        var frame = PlayCommand.FrameOption();
        var warmUp = Cli.Number("--warm-up", "seconds of untimed games first, to let the JIT settle", 1.5, 0, 60);
        var c = new Command("cells-bench", "CPU a move on empty boards of several sizes, beside the pieces the rules break and make there")
            { sizes, games, moves, runs, seed, colours, frame, warmUp };
        c.SetAction(r => Run(r.GetValue(sizes)!.Sizes, r.GetValue(games), r.GetValue(moves), r.GetValue(runs), r.GetValue(seed),
            r.GetValue(colours), r.GetValue(frame), r.GetValue(warmUp)));
        return c;
    }

    /// <summary>Board sizes as given on the command line (the help shows the default so).</summary>
    internal sealed record BoardSizes(List<int> Sizes)
    {
        public override string ToString() => string.Join(",", Sizes);
    }

    internal static bool TryParseSizes(string text, out BoardSizes sizes)
    {
        var list = new List<int>();
        sizes = new BoardSizes(list);
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 3 || n > 32) return false;
            list.Add(n);
        }
        return list.Count > 0;
    }

    private sealed class Figures
    {
        public long Moves;
        public ResolutionWork Work;
        public string Checksum = "";
    }

    public static int Run(List<int> sizes, int games, int moves, int runs, int seed, int colours, double frame, double warmUpSeconds)
    {
        // the same collector as bench, for the same reason: its pauses fall on the playing thread
        if (BenchCommand.RanUnderWorkstationCollector("cells-bench", out int exit)) return exit;

        var content = Content.Load(NullLog.Instance);
        var levels = sizes.Select(n => EmptyBoard(content.Catalog, n, colours, moves)).ToList();

        // untimed games let the JIT settle on every size
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < warmUpSeconds)
            foreach (var level in levels) Play(content.Catalog, level, seed, Math.Min(games, 5), frame);

        Console.WriteLine($"cells-bench: {games} greedy games of {moves} moves a size and run, {colours} colours, " +
                          $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, load {MachineFigures.LoadAverage()}");
        var cpu = sizes.Select(_ => new List<double>()).ToList();
        var figures = new Figures[sizes.Count];
        var process = Process.GetCurrentProcess();
        for (int r = 0; r < runs; r++)
            for (int i = 0; i < sizes.Count; i++)
            {
                process.Refresh();
                var before = process.TotalProcessorTime;
                var f = Play(content.Catalog, levels[i], seed, games, frame);
                process.Refresh();
                cpu[i].Add((process.TotalProcessorTime - before).TotalSeconds * 1e6 / Math.Max(1, f.Moves));
                // the games are the same each run: a different figure would mean the engine is not deterministic
                if (figures[i] is { } last && (last.Checksum != f.Checksum || last.Work != f.Work))
                    throw new InvalidOperationException($"the {sizes[i]}x{sizes[i]} games came out differently in run {r + 1}");
                figures[i] = f;
            }

        Console.WriteLine($"{"board",7} {"moves",6} {"us/move",8} {"best",8} {"polls",7} {"looks",7} {"broken",7} {"made",7} {"us/broken",9} " +
                          $"{"cost x",7} {"cells x",7} {"broken x",8} {"checksum",16}");
        double baseCost = 0, baseBroken = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            var f = figures[i];
            double m = Math.Max(1, f.Moves);
            double cost = BenchCommand.Median(cpu[i]);
            double broken = f.Work.Destroyed / m;
            if (i == 0) (baseCost, baseBroken) = (cost, broken);
            Console.WriteLine(FormattableString.Invariant(
                $"{sizes[i] + "x" + sizes[i],7} {f.Moves,6} {cost,8:0.0} {cpu[i].Min(),8:0.0} {f.Work.Polls / m,7:0.0} {f.Work.Looks / m,7:0.0} {broken,7:0.0} {f.Work.Spawned / m,7:0.0} ")
                + FormattableString.Invariant(
                $"{cost / Math.Max(broken, 1e-9),9:0.00} {cost / baseCost,7:0.00} {(double)sizes[i] * sizes[i] / (sizes[0] * sizes[0]),7:0.00} ")
                + FormattableString.Invariant($"{broken / Math.Max(baseBroken, 1e-9),8:0.00} {f.Checksum,16}"));
        }
        Console.WriteLine($"cells-bench: us/move is the median of {runs} run(s) of CPU time (all threads), best the fastest run; polls are wake-ups of the " +
                          "resolution loop, looks those that looked at the board; broken and made are pieces a move; the x columns " +
                          $"are ratios to {sizes[0]}x{sizes[0]}; the checksum covers every game's score, moves and final board. " +
                          $"Load {MachineFigures.LoadAverage()}");
        return 0;
    }

    /// <summary>An empty square board filled at the start, with a score mission no game of these moves meets.</summary>
    internal static LevelData EmptyBoard(ObstacleCatalog catalog, int size, int colours, int moves)
    {
        var rows = string.Join("\n", Enumerable.Repeat(new string('.', size), size));
        var level = BoardText.ParseLevel(catalog, colours, moves, rows);
        level.mapData[0].missions = new List<MissionData> { new(Define.OBSTACLE_ID_SCORE, 1_000_000_000) };
        return level;
    }

    private static Figures Play(ObstacleCatalog catalog, LevelData level, int seed, int games, double frame)
    {
        var f = new Figures();
        var digest = new StringBuilder();
        long polls = 0, looks = 0, spawned = 0, destroyed = 0;
        for (int g = 0; g < games; g++)
        {
            GameSession? session = null;
            var o = BotGame.Play(catalog, level, seed + g, new BotPlayOptions(BotKind.Greedy, false, frame) { Opened = s => session = s });
            if (o.Failure != null) throw new InvalidOperationException($"a {level.mapData[0].cells.Count}-row game of seed {seed + g} failed: {o.Failure}");
            f.Moves += o.PlayerMoves;
            var w = session!.Puzzle.Work;
            polls += w.Polls; looks += w.Looks; spawned += w.Spawned; destroyed += w.Destroyed;
            digest.Append(CultureInfo.InvariantCulture, $"{seed + g}:{o.Result}:{o.Score}:{o.Moved}:{o.TurnSeconds:R}:")
                  .Append(session.Board().ToJson(false)).Append('\n');
        }
        f.Work = new ResolutionWork(polls, looks, spawned, destroyed);
        f.Checksum = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(digest.ToString())), 0, 8);
        return f;
    }
}
