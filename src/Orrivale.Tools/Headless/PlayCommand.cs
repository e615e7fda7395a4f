using System.Collections.Generic;
using System.CommandLine;
using System.Diagnostics;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Tools.Headless;

/// <summary>Bot play over a range of levels, in parallel, with optional checks after every turn.</summary>
public static class PlayCommand
{
    /// <summary>Most games one run plays (levels × games): each keeps its outcome until the table is printed.</summary>
    public const int MaxGames = 1_000_000;

    /// <summary>Smallest step at which the session looks whether a turn is decided: smaller steps only cost time.</summary>
    public const double MinFrame = 0.001;

    public static Option<double> FrameOption() =>
        Cli.Number("--frame", "how often (virtual seconds) the session looks whether a turn is decided", 0.25, MinFrame, 1);

    /// <summary>The bot that plays: greedy, lookahead or random.</summary>
    public static Option<BotKind> BotOption(BotKind fallback) =>
        Cli.Parsed("--bot", $"greedy, lookahead or random (default {Bot.Name(fallback)})", TryParseBot, "greedy, lookahead or random", fallback, helpName: "greedy|lookahead|random");

    /// <summary>play --levels A-B [--games N] [--seed S] [--bot greedy|lookahead|random] [--jobs J] [--frame S] [--check]</summary>
    public static Command Command()
    {
        var levels = Cli.Parsed<(int from, int to)>("--levels", "levels to play, a range like 1-12 or one level", TryParseRange, "a range like 1-12", default, required: true, helpName: "A-B");
        var games = Cli.Int("--games", "games per level", 1, min: 1, max: 100_000);
        var seed = Cli.Int("--seed", "seed of each level's first game; later games count up", 1);
        var bot = BotOption(BotKind.Greedy);
        var jobs = Cli.Int("--jobs", "games played at once", Environment.ProcessorCount, min: 1, max: 1024);
        var frame = FrameOption();
        var check = new Option<bool>("--check") { Description = "check the board after every turn; failures exit 1 with a replay line each" };
        var c = new Command("play", "Bot play over a range of levels, in parallel") { levels, games, seed, bot, jobs, frame, check };
        c.SetAction(r => Run(r.GetValue(levels), r.GetValue(games), r.GetValue(seed), r.GetValue(bot), r.GetValue(jobs), r.GetValue(check), r.GetValue(frame)));
        return c;
    }

    public static int Run((int from, int to) levels, int games, int seed, BotKind kind, int jobs, bool check, double frame)
    {
        var (from, to) = levels;
        long total = (long)(to - from + 1) * games;
        if (total > MaxGames)
            throw new UsageException($"--levels {from}-{to} with --games {games} is {total} games, more than the {MaxGames} one run plays");
        var content = Content.Load(NullLog.Instance);
        var texts = new Dictionary<int, Level>();
        for (int l = from; l <= to; l++) texts[l] = Level.Of(l, Content.ReadLevel(content.LevelPath(l)));

        // each game is added to its level's tally as it ends, so memory stays flat however many games run
        var tally = new PlayTally(from, to, MaxFailuresShown);
        var options = new BotPlayOptions(kind, check, frame);
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var paused = GC.GetTotalPauseDuration();
        int collections = GC.CollectionCount(0), older = GC.CollectionCount(1);
        long gameNs = 0;
        bool gameCpuKnown = true;
        var sw = Stopwatch.StartNew();
        Levels.ToolProgress.ForEach($"levels {from}-{to}, {games} games each ({Bot.Name(kind)} bot{(check ? ", checked" : "")})",
            Games(from, to, games, seed), jobs, w =>
            {
                var before = MachineFigures.ThreadCpuNanoseconds();
                var outcome = texts[w.level].Play(content.Catalog, w.seed, options);
                if (before is { } b && MachineFigures.ThreadCpuNanoseconds() is { } a) Interlocked.Add(ref gameNs, a - b);
                else gameCpuKnown = false;
                tally.Add(outcome);
            });
        sw.Stop();

        Console.WriteLine($"{"level",5} {"games",6} {"win %",6} {"moves",7} {"score",8} {"turn s",7}");
        foreach (var t in tally.Levels)
            Console.WriteLine($"{t.Level,5} {t.Games,6} {100.0 * t.Wins / t.Games,6:0.0} " +
                              $"{(double)t.Moved / t.Games,7:0.0} {(double)t.Score / t.Games,8:0} " +
                              $"{t.TurnSeconds / Math.Max(1, t.PlayerMoves),7:0.00}");
        long moves = tally.PlayerMoves;
        Console.WriteLine($"total: {tally.Games} games, {moves} player moves in {sw.Elapsed.TotalSeconds:0.00} s wall, " +
                          $"{moves / Math.Max(sw.Elapsed.TotalSeconds, 1e-9):0} moves/s on {jobs} job(s)");
        // CPU of every thread (the collector's too) a move, and what the collector stopped the games for
        process.Refresh();
        double cpuSeconds = (process.TotalProcessorTime - cpu).TotalSeconds;
        double pausedSeconds = (GC.GetTotalPauseDuration() - paused).TotalSeconds;
        var peak = MachineFigures.PeakResidentMiB();
        // many jobs keep many games alive at each collection, so many more collections reach gen 1 than on one job;
        // the games' own threads apart from the rest (collector, compiler): one job borrows other cores for those
        string onGames = gameCpuKnown ? $" ({1e-3 * gameNs / Math.Max(1, moves):0.0} on the games' threads)" : "";
        Console.WriteLine($"cost: {1e6 * cpuSeconds / Math.Max(1, moves):0.0} us CPU a move{onGames}, {cpuSeconds / Math.Max(sw.Elapsed.TotalSeconds, 1e-9):0.0} cores busy, " +
                          $"{GC.CollectionCount(0) - collections} collections ({GC.CollectionCount(1) - older} of them gen 1 or 2) pausing {100 * pausedSeconds / Math.Max(sw.Elapsed.TotalSeconds, 1e-9):0.0} % of the wall time, " +
                          $"{(peak is { } mib ? $"{mib:0} MiB" : "unknown")} resident at most, load {MachineFigures.LoadAverage()}");

        foreach (var f in tally.FirstFailures)
            Console.WriteLine($"FAIL level {f.Level} seed {f.Seed}: {f.Failure}\n  {f.Repro(content.LevelPath(f.Level))}");
        if (tally.Failures > MaxFailuresShown) Console.WriteLine($"... and {tally.Failures - MaxFailuresShown} more failures");
        // a shipped level must be winnable: the checked run fails a level the bot never won
        var unwon = tally.Levels.Where(t => t.Wins == 0).Select(t => t.Level).ToList();
        if (check)
            foreach (var l in unwon) Console.WriteLine($"FAIL level {l}: the {Bot.Name(kind)} bot won none of its {games} games");
        return check && (tally.Failures > 0 || unwon.Count > 0) ? 1 : 0;
    }

    private const int MaxFailuresShown = 20;

    /// <summary>Every game of a run, levels interleaved: a few long games (a long last-move bonus) must not
    /// all land on one core.</summary>
    internal static List<(int level, int seed)> Games(int from, int to, int games, int seed)
    {
        var work = new List<(int level, int seed)>();
        for (int g = 0; g < games; g++)
            for (int l = from; l <= to; l++) work.Add((l, seed + g));
        return work;
    }

    internal static bool TryParseBot(string text, out BotKind kind)
    {
        var parsed = Bot.Parse(text);
        kind = parsed ?? BotKind.Greedy;
        return parsed != null;
    }

    /// <summary>"A-B" or "A": an inclusive range of level numbers from 1.</summary>
    internal static bool TryParseRange(string text, out (int from, int to) range)
    {
        range = default;
        var parts = text.Split('-');
        if (parts.Length is not (1 or 2) || !int.TryParse(parts[0], out var a)) return false;
        int b = a;
        if (parts.Length == 2 && !int.TryParse(parts[1], out b)) return false;
        if (a < 1 || b < a) return false;
        range = (a, b);
        return true;
    }
}

/// <summary>What a run of bot games adds up to, level by level, taken as each game ends (from any thread):
/// only the first failures in level and seed order are kept whole, for their replay lines.</summary>
internal sealed class PlayTally
{
    internal sealed class LevelTally
    {
        public int Level;
        public int Games, Wins;
        public long Moved, Score, PlayerMoves;
        public double TurnSeconds;
    }

    private readonly int _from;
    private readonly LevelTally[] _levels;
    private readonly int _keep;
    private readonly List<GameOutcome> _failures = new();

    public PlayTally(int from, int to, int keepFailures)
    {
        _from = from;
        _keep = keepFailures;
        _levels = new LevelTally[to - from + 1];
        for (int i = 0; i < _levels.Length; i++) _levels[i] = new LevelTally { Level = from + i };
    }

    public int Games { get; private set; }
    public long PlayerMoves { get; private set; }
    public int Failures { get; private set; }

    /// <summary>Levels that have at least one game, in order.</summary>
    public IEnumerable<LevelTally> Levels => _levels.Where(t => t.Games > 0);

    /// <summary>The kept failures, by level and then seed.</summary>
    public IReadOnlyList<GameOutcome> FirstFailures => _failures;

    public void Add(GameOutcome o)
    {
        lock (_levels)
        {
            var t = _levels[o.Level - _from];
            t.Games++;
            if (o.Result == LevelResult.Clear) t.Wins++;
            t.Moved += o.Moved;
            t.Score += o.Score;
            t.TurnSeconds += o.TurnSeconds;
            t.PlayerMoves += o.PlayerMoves;
            Games++;
            PlayerMoves += o.PlayerMoves;
            if (o.Failure == null) return;
            Failures++;
            int at = _failures.FindIndex(f => (f.Level, f.Seed).CompareTo((o.Level, o.Seed)) > 0);
            if (at < 0) at = _failures.Count;
            if (at >= _keep) return;
            _failures.Insert(at, o);
            if (_failures.Count > _keep) _failures.RemoveAt(_keep);
        }
    }
}
